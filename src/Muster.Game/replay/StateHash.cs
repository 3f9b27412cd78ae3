using System.Numerics;

namespace Muster.Game;

/// <summary>
/// A stable digest of the match state: the shared random generator's state, the countdown, every
/// army with its soldiers and their positions, every building with its health and owner, and every
/// shot in flight. Two runs with the same seed, frame times and input give the same digest frame
/// for frame, on every machine; the first frame where two digests differ is where two runs parted.
/// Floats are hashed by their bits, so a difference in the last bit shows.
/// </summary>
public static class StateHash
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    /// <summary>The digest of the running world's match state. It looks the objects up, so it is meant for every N frames, not a hot path.</summary>
    public static ulong Compute()
    {
        ulong h = OFFSET;
        Random.State r = Random.state;
        h = Mix(h, r.x);
        h = Mix(h, r.y);
        h = Mix(h, r.z);
        h = Mix(h, r.w);

        GameTimer[] timers = Object.FindObjectsOfType<GameTimer>();
        for (int i = 0; i < timers.Length; i++)
        {
            h = Mix(h, timers[i].remainingTime);
            h = Mix(h, timers[i].canPlay ? 1u : 0u);
        }

        ArmyGridController[] armies = Object.FindObjectsOfType<ArmyGridController>();
        h = Mix(h, (uint)armies.Length);
        for (int i = 0; i < armies.Length; i++)
        {
            ArmyGridController army = armies[i];
            h = Mix(h, (uint)army.colorIndex);
            h = Mix(h, army.isPlayer ? 1u : 0u);
            List<SoldierBase> soldiers = army.Soldiers;
            h = Mix(h, (uint)soldiers.Count);
            for (int s = 0; s < soldiers.Count; s++)
            {
                SoldierBase soldier = soldiers[s];
                h = soldier == null ? Mix(h, 0xDEADu) : Mix(h, soldier.transform.position);
            }
        }

        BuildingController[] buildings = Object.FindObjectsOfType<BuildingController>();
        h = Mix(h, (uint)buildings.Length);
        for (int i = 0; i < buildings.Length; i++)
        {
            BuildingController b = buildings[i];
            h = Mix(h, b.transform.position);
            h = Mix(h, b.buildingHealth);
            h = Mix(h, (uint)b.colorIndex);
            h = Mix(h, b.armyToGiveSoldiers == null ? uint.MaxValue : (uint)b.armyToGiveSoldiers.colorIndex);
        }

        BulletComponent[] shots = Object.FindObjectsOfType<BulletComponent>();
        h = Mix(h, (uint)shots.Length);
        for (int i = 0; i < shots.Length; i++) h = Mix(h, shots[i].transform.position);
        return h;
    }

    /// <summary>The digest as 16 hexadecimal digits, as the log prints it.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= PRIME;
        }
        return h;
    }

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
}
