using System;

namespace Muster.Engine;

/// <summary>
/// Hands the frame's walk's long runs of worker-safe updates (<see cref="IWorkerUpdate"/>) to the
/// job system. A run is the awake entries of one such type that follow each other in the walk,
/// resting ones aside, and those of types it may pass over (<see cref="WorkerRunPassesOverAttribute"/>); each of its updates is offered to the workers, and the ones done there are
/// marked on the list (<see cref="UpdateList.HANDED"/>) so the walk steps over them. Which worker
/// does an update never changes it, so the frame is the same for any worker count; with one
/// worker nothing is handed out and every update runs on the main thread.
/// </summary>
internal sealed class WorkerUpdates : IJob
{
    private UpdateList? _list;

    // The run in progress on this thread, and the place in it of the update being done.
    [ThreadStatic] private static WorkerUpdates? s_running;
    [ThreadStatic] private static int s_position;

    // Per worker (JobSystem.currentWorker): the colliders its updates moved out of their loose
    // squares, with the place in the run of the update that moved each, to be listed in the
    // walk's order once the run is over.
    private readonly OffList[] _offLists = new OffList[JobSystem.MAX_WORKERS];
    private long[] _offOrder = new long[4 * OFF_LIST_START];

    // Room each worker's list of colliders to list starts with: a small scene's runs fit.
    private const int OFF_LIST_START = 1024;

    private sealed class OffList
    {
        public int count;
        public int[] positions = new int[OFF_LIST_START];
        public int[] slots = new int[OFF_LIST_START];
        public BroadPhase?[] physics = new BroadPhase?[OFF_LIST_START];
    }

    /// <summary>
    /// Makes room for runs over a list of <paramref name="updates"/> entries and for each worker's
    /// list of moved colliders, so that a scene's first runs allocate nothing in play.
    /// </summary>
    public void EnsureCapacity(int updates)
    {
        if (_slots.Length < updates) _slots = new int[updates];
        for (int w = 0; w < JobSystem.workerCount; w++) _offLists[w] ??= new OffList();
    }

    /// <summary>
    /// A worker update moved a collider out of its loose square (see
    /// <see cref="Transform.TryMoveOnWorker"/>): it is listed after the run, in the walk's order;
    /// outside a run, at once.
    /// </summary>
    internal static void ListAfterRun(BroadPhase physics, int slot)
    {
        WorkerUpdates? run = s_running;
        if (run is null)
        {
            physics.ListMovedOffList(slot);
            return;
        }
        int w = JobSystem.currentWorker;
        OffList list = run._offLists[w] ??= new OffList();
        if (list.count == list.slots.Length)
        {
            int size = list.count * 2;
            Array.Resize(ref list.positions, size);
            Array.Resize(ref list.slots, size);
            Array.Resize(ref list.physics, size);
        }
        list.positions[list.count] = s_position;
        list.slots[list.count] = slot;
        list.physics[list.count] = physics;
        list.count++;
    }

    // Lists the colliders the run's updates moved out of their squares, by their updates' places.
    private void ListMovedOff()
    {
        int total = 0;
        OffList?[] lists = _offLists;
        for (int w = 0; w < lists.Length; w++) total += lists[w]?.count ?? 0;
        if (total == 0) return;
        if (_offOrder.Length < total) _offOrder = new long[Math.Max(total, _offOrder.Length * 2)];
        int n = 0;
        for (int w = 0; w < lists.Length; w++)
        {
            OffList? list = lists[w];
            if (list is null) continue;
            for (int i = 0; i < list.count; i++) _offOrder[n++] = ((long)list.positions[i] << 32) | ((long)w << 24) | (uint)i;
        }
        Array.Sort(_offOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            long key = _offOrder[k];
            OffList list = lists[(int)((key >> 24) & 0xFF)]!;
            int i = (int)(key & 0xFFFFFF);
            list.physics[i]!.ListMovedOffList(list.slots[i]);
            list.physics[i] = null;
        }
        for (int w = 0; w < lists.Length; w++)
        {
            if (lists[w] is { } list) list.count = 0;
        }
    }
    private int[] _slots = Array.Empty<int>();

    /// <summary>
    /// The walk came to entry <paramref name="start"/>, of a type that may update on workers:
    /// the run of awake entries of that type from there (before <paramref name="end"/>) is
    /// offered to the workers when it is worth their wake-up (<see cref="JobSystem.WorthWaking"/>). Returns the run's last entry; the walk offers again only
    /// past it. Returns how many updates the workers did in <paramref name="done"/>.
    /// </summary>
    public int Offer(UpdateList list, int start, int end, out int done)
    {
        done = 0;
        BehaviourTypeInfo? type = list.workerTypes[start];
        if (_slots.Length < list.items.Length) _slots = new int[list.items.Length];
        int[] slots = _slots;
        BehaviourTypeInfo?[] types = list.workerTypes;
        int count = 0;
        int last = start;
        for (int i = start; i < end; i = list.NextAwake(i))
        {
            if (!ReferenceEquals(types[i], type))
            {
                // An update the run may pass over runs in its place when the walk comes to it.
                if (type!.PassesOver(list.items[i].TypeInfo)) continue;
                break;
            }
            slots[count++] = i;
            last = i;
        }
        if (!JobSystem.WorthWaking(count)) return last;
        _list = list;
        JobSystem.Run(this, count);
        _list = null;
        ListMovedOff();
        for (int k = 0; k < count; k++)
        {
            if (list.IsHanded(slots[k])) done++;
        }
        if (done > 0) list.NoteHanded(start);
        return last;
    }

    public void Execute(int start, int end)
    {
        UpdateList list = _list!;
        Behaviour[] items = list.items;
        byte[] skips = list.skips;
        int[] slots = _slots;
        s_running = this;
        try
        {
            Work(items, skips, slots, start, end);
        }
        finally
        {
            s_running = null;
        }
    }

    private static void Work(Behaviour[] items, byte[] skips, int[] slots, int start, int end)
    {
        for (int k = start; k < end; k++)
        {
            // The same hints ahead as the ordered walk's (see UpdateList.HintNext).
            if (k + UpdateList.OBJECT_AHEAD < end) MemoryHints.Prefetch(items[slots[k + UpdateList.OBJECT_AHEAD]]);
            if (k + UpdateList.FIELDS_AHEAD < end) UpdateList.HintFieldsOf(items[slots[k + UpdateList.FIELDS_AHEAD]]);
            if (k + UpdateList.DEEP_AHEAD < end) UpdateList.HintDeepOf(items[slots[k + UpdateList.DEEP_AHEAD]]);
            int slot = slots[k];
            Behaviour b = items[slot];
            s_position = k;
            try
            {
                // Each entry's mark is its own byte, so workers marking theirs never meet.
                if (b.CanRun && ((IWorkerUpdate)b).TryUpdateOnWorker()) skips[slot] |= UpdateList.HANDED;
            }
            catch (Exception)
            {
                // Declined: the update runs on the main thread in its place, and a failure there
                // goes to the frame's exception handler as any update's does.
            }
        }
    }
}
