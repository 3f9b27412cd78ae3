using System.Diagnostics;

namespace Muster.Game;

/// <summary>
/// Sorts the colliders of an enemy query into soldiers and buildings on the workers, one slot per
/// collider, so the attack state can take the first of each in query order. In a battle the
/// query holds the whole enemy army, and looking up each collider's parts was the scan's cost.
/// </summary>
internal sealed class EnemyScanJob : IJob
{
    /// <summary>The frame profile's name for this sorting.</summary>
    public const string SECTION = "attack state: sorting the enemy query";

    private const byte SOLDIER = 1;
    private const byte BUILDING = 2;

    private ArmyScan _scan = null!;
    private byte[] _kinds = new byte[64];

    /// <summary>Finds, in query order, the first soldier and the first building of <paramref name="scan"/>'s colliders.</summary>
    public void FindFirst(ArmyScan scan, out SoldierBase? soldier, out BuildingController? building)
    {
        soldier = null;
        building = null;
        int n = scan.count;
        if (n == 0) return;
        if (_kinds.Length < n) _kinds = new byte[Math.Max(n, _kinds.Length * 2)];
        FrameProfile? profile = FrameProfile.active;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        _scan = scan;
        JobSystem.Run(this, n);
        _scan = null!;
        byte[] kinds = _kinds;
        int firstSoldier = -1, firstBuilding = -1;
        for (int i = 0; i < n && (firstSoldier < 0 || firstBuilding < 0); i++)
        {
            byte k = kinds[i];
            if (firstSoldier < 0 && (k & SOLDIER) != 0) firstSoldier = i;
            if (firstBuilding < 0 && (k & BUILDING) != 0) firstBuilding = i;
        }
        if (firstSoldier >= 0) soldier = scan[firstSoldier].GetComponent<SoldierBase>();
        if (firstBuilding >= 0) building = scan[firstBuilding].GetComponent<BuildingController>();
        profile?.AddSection(SECTION, Stopwatch.GetTimestamp() - start);
    }

    public void Execute(int start, int end)
    {
        ArmyScan scan = _scan;
        byte[] kinds = _kinds;
        for (int i = start; i < end; i++)
        {
            Collider c = scan[i];
            byte k = 0;
            if (c.GetComponent<SoldierBase>() != null) k |= SOLDIER;
            if (c.GetComponent<BuildingController>() != null) k |= BUILDING;
            kinds[i] = k;
        }
    }
}
