namespace Muster.Game;

/// <summary>
/// Marks, on the workers, which soldiers of an army have no live target, one slot per soldier,
/// so handing out targets (which draws from the shared random generator) walks only those, in
/// list order, on the main thread.
/// </summary>
internal sealed class TargetNeedJob : IJob
{
    private List<SoldierBase> _soldiers = null!;
    private bool[] _needs = new bool[64];

    /// <summary>Slot i is set when soldier i of the last <see cref="Mark"/> had no live target.</summary>
    public bool[] needs => _needs;

    /// <summary>Fills <see cref="needs"/> for <paramref name="soldiers"/>.</summary>
    public void Mark(List<SoldierBase> soldiers)
    {
        int n = soldiers.Count;
        if (_needs.Length < n) _needs = new bool[Math.Max(n, _needs.Length * 2)];
        _soldiers = soldiers;
        JobSystem.Run(this, n);
        _soldiers = null!;
    }

    public void Execute(int start, int end)
    {
        List<SoldierBase> soldiers = _soldiers;
        bool[] needs = _needs;
        for (int i = start; i < end; i++) needs[i] = soldiers[i].Target == null;
    }
}
