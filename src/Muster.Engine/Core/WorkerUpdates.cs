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
    private const int OBJECT_AHEAD = 8;
    private const int FIELDS_AHEAD = 4;
    private const int DEEP_AHEAD = 2;

    private UpdateList? _list;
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
        for (int k = start; k < end; k++)
        {
            // The same hints ahead as the ordered walk's (see UpdateList.HintNext).
            if (k + OBJECT_AHEAD < end) MemoryHints.Prefetch(items[slots[k + OBJECT_AHEAD]]);
            if (k + FIELDS_AHEAD < end)
            {
                Behaviour ahead = items[slots[k + FIELDS_AHEAD]];
                MemoryHints.Prefetch(ahead.ownTransform);
                if (ahead is IMemoryHint hint) hint.HintMemory(0);
            }
            if (k + DEEP_AHEAD < end && items[slots[k + DEEP_AHEAD]] is IMemoryHint deep) deep.HintMemory(1);
            int slot = slots[k];
            Behaviour b = items[slot];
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
