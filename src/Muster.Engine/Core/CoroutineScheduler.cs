using System;
using System.Collections;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// Runs the routines of every behaviour. Routines resume in the routine step of the frame
/// (end-of-frame waits after drawing, fixed-step waits in the fixed phase). A routine ends when it
/// returns, when it is stopped, or when its behaviour is destroyed or its object deactivated.
/// A routine's record is reused for a later routine once it has ended and is in no list.
/// <para>
/// The routine step resumes its routines in one fixed order: the order in which each entered the
/// step's waits (a routine that waits again keeps its place; one back from an end-of-frame or
/// fixed-step wait goes to the back). Routines waiting for a time sit in a queue by due time and
/// cost nothing until due; the rest (the next frame, a condition, an object's keepWaiting,
/// another routine) are looked at every frame from one dense list. The due ones are merged into
/// that list's order, so where a routine waits never changes when it resumes.
/// </para>
/// </summary>
internal sealed partial class CoroutineScheduler
{
    // A routine looked at every frame. A "wait, then call" routine waiting for its condition
    // carries the condition here, so looking at it reads this entry and the condition's own data.
    private struct PollEntry
    {
        public Routine co;
        public int id;
        public int token;
        public long seq;
        public Behaviour owner;
        public Delegate? until;
        public object? arg;
        public Func<Delegate, object?, bool>? test;
        public Delegate? peek;
        public Func<Delegate, object?, bool?>? peekTest;
    }

    // A routine waiting for a time, in a queue ordered by due time, then by place in the order.
    private struct TimedEntry
    {
        public double at;
        public long seq;
        public Routine co;
    }

    // A routine whose time came this frame, waiting its turn in the routine step.
    private struct DueEntry
    {
        public Routine co;
        public int token;
        public long seq;
    }

    private readonly World _world;
    private readonly List<Routine> _endOfFrame = new(8);
    private readonly List<Routine> _fixed = new(8);
    private int _liveCount;

    // The step's frame-by-frame waits in order. An entry whose routine ended or now waits
    // otherwise stays in place, known stale by its token, until enough are stale to close up
    // the list: a frame in which few routines change writes nothing here.
    private PollEntry[] _poll = new PollEntry[64];
    private int _pollCount;

    // Routines whose time came this frame and that wait frame by frame from now on, in order:
    // they join the list at their place after the step. _merged is where that is written.
    private PollEntry[] _joining = new PollEntry[16];
    private int _joiningCount;
    private PollEntry[] _merged = new PollEntry[64];

    private TimedEntry[] _gameTimed = new TimedEntry[16];
    private int _gameTimedCount;
    private TimedEntry[] _realTimed = new TimedEntry[16];
    private int _realTimedCount;

    private DueEntry[] _due = new DueEntry[16];
    private int _dueCount;

    private long _nextSeq;

    // Per record, by its id: changes whenever the record's routine ends or leaves the
    // frame-by-frame list, so a list entry made before is known stale without reading the record.
    private int[] _tokens = new int[64];

    // Ended records waiting to be reused, linked through nextLive.
    private Routine? _free;

    // Ended "wait, then call" routines waiting to be reused.
    private readonly Stack<DelayedCall> _freeCalls = new();

    // Kept, so sorting makes no delegate of its own.
    private static readonly Comparison<DueEntry> s_bySeq = static (a, b) => a.seq.CompareTo(b.seq);

    public CoroutineScheduler(World world) => _world = world;

    public int Count => _liveCount;

    // Routine records and "wait, then call" records made so far, running or ended and kept.
    private int _made;
    private int _madeCalls;

    /// <summary>
    /// Makes room for <paramref name="routines"/> routines running at once: list room, and ended
    /// records ready (of routines and of "wait, then call"), so a battle that starts them all
    /// allocates nothing for them.
    /// </summary>
    public void EnsureCapacity(int routines)
    {
        if (_poll.Length < routines) Array.Resize(ref _poll, routines);
        if (_verdicts.Length < routines) _verdicts = new byte[routines];
        if (_merged.Length < routines) _merged = new PollEntry[routines];
        if (_gameTimed.Length < routines) Array.Resize(ref _gameTimed, routines);
        if (_due.Length < routines) Array.Resize(ref _due, routines);
        while (_made < routines)
        {
            Routine co = NewRecord();
            co.finished = true;
            co.nextLive = _free;
            _free = co;
        }
        for (; _madeCalls < routines; _madeCalls++) _freeCalls.Push(new DelayedCall());
    }

    private Routine NewRecord()
    {
        var co = new Routine { id = _made++ };
        if (co.id >= _tokens.Length) Array.Resize(ref _tokens, Math.Max(co.id + 1, _tokens.Length * 2));
        return co;
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine on {owner} could not start: its object is inactive or destroyed.");
            return default;
        }
        Routine co = Take(owner, routine);
        var handle = new Coroutine(co);
        _liveCount++;
        co.nextLive = owner.firstLiveRoutine;
        owner.firstLiveRoutine = co;
        Advance(co);
        if (!co.finished) ParkByWait(co, _nextSeq++, From.Outside);
        return handle;
    }

    /// <summary>A "wait, then call" routine from the kept ones, or a new one.</summary>
    public DelayedCall TakeDelayedCall()
    {
        if (_freeCalls.Count > 0) return _freeCalls.Pop();
        _madeCalls++;
        return new DelayedCall();
    }

    private Routine Take(Behaviour owner, IEnumerator routine)
    {
        Routine? co = _free;
        if (co is null)
        {
            co = NewRecord();
        }
        else
        {
            _free = co.nextLive;
            co.nextLive = null;
            co.finished = false;
        }
        co.owner = owner;
        co.routine = routine;
        co.wait = CoroutineWait.NextFrame;
        return co;
    }

    /// <summary>
    /// An ended record that no list holds any more goes back for reuse; handles on it see it done.
    /// The frame-by-frame list may still name it: its entries know the run has ended by its token.
    /// </summary>
    private void ReleaseIfFree(Routine co)
    {
        if (!co.finished || co.waitListed || co.busy) return;
        if (co.routine is DelayedCall call)
        {
            call.Clear();
            _freeCalls.Push(call);
        }
        co.version++;
        co.owner = null!;
        co.routine = null!;
        co.waitObject = null;
        co.waitRun = null;
        co.nextLive = _free;
        _free = co;
    }

    public void Stop(Routine co)
    {
        if (co.finished) return;
        Finish(co);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < _pollCount; i++)
        {
            PollEntry e = _poll[i];
            if (e.co is not null && _tokens[e.id] == e.token) StopIfMatching(e.co, owner, routine);
        }
        for (int i = 0; i < _joiningCount; i++)
        {
            PollEntry e = _joining[i];
            if (e.co is not null && _tokens[e.id] == e.token) StopIfMatching(e.co, owner, routine);
        }
        StopMatchingTimed(_gameTimed, ref _gameTimedCount, owner, routine);
        StopMatchingTimed(_realTimed, ref _realTimedCount, owner, routine);
        for (int i = 0; i < _dueCount; i++)
        {
            DueEntry e = _due[i];
            if (e.co is not null && _tokens[e.co.id] == e.token) StopIfMatching(e.co, owner, routine);
        }
        StopMatching(_endOfFrame, owner, routine);
        StopMatching(_fixed, owner, routine);
    }

    private void StopMatchingTimed(TimedEntry[] heap, ref int count, Behaviour owner, IEnumerator routine)
    {
        // Finishing takes an entry out of the queue and moves others, so look again from the
        // front after each one (a routine is rarely in the queue more than once by this name).
        int i = 0;
        while (i < count)
        {
            Routine co = heap[i].co;
            if (!co.finished && ReferenceEquals(co.owner, owner) && ReferenceEquals(co.routine, routine))
            {
                Finish(co);
                i = 0;
                continue;
            }
            i++;
        }
    }

    private void StopMatching(List<Routine> list, Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < list.Count; i++) StopIfMatching(list[i], owner, routine);
    }

    private void StopIfMatching(Routine? co, Behaviour owner, IEnumerator routine)
    {
        if (co is not null && !co.finished && ReferenceEquals(co.owner, owner) && ReferenceEquals(co.routine, routine)) Finish(co);
    }

    /// <summary>Stops every routine of <paramref name="owner"/>; each behaviour keeps its own live routines, so this never scans the others.</summary>
    public void StopAll(Behaviour owner)
    {
        // Finish takes each one off the owner's chain.
        while (owner.firstLiveRoutine is { } co) Finish(co);
    }

    /// <summary>Stops the routines of every behaviour on the object (it was deactivated or destroyed).</summary>
    public void StopAllOn(GameObject go)
    {
        if (_liveCount == 0) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.firstLiveRoutine is not null) StopAll(b);
        }
    }

    // A routine may be stopped from inside its own last step (it switches its object off) and then
    // end as well; it is counted off once.
    private void Finish(Routine co)
    {
        if (co.finished) return;
        co.finished = true;
        _tokens[co.id]++;
        if (co.heapIndex >= 0)
        {
            if (co.wait == CoroutineWait.RealTime) RemoveTimed(_realTimed, ref _realTimedCount, co.heapIndex);
            else RemoveTimed(_gameTimed, ref _gameTimedCount, co.heapIndex);
        }
        co.waitObject = null;
        co.waitRun = null;
        _liveCount--;
        Unlink(co);
        ReleaseIfFree(co);
    }

    /// <summary>The routine step: resumes every routine whose wait is over.</summary>
    public void ResumeFrame()
    {
        TakeDue(_gameTimed, ref _gameTimedCount, _world.time.time);
        TakeDue(_realTimed, ref _realTimedCount, _world.time.unscaledTime);
        if (_pollCount == 0 && _dueCount == 0) return;
        // Due times picked them; the order of the step resumes them.
        if (_dueCount > 1) _due.AsSpan(0, _dueCount).Sort(s_bySeq);

        // Routines that start while the step runs join the end of the list and wait for the next frame.
        int count = _pollCount;
        int due = 0;
        int stale = 0;
        // Many conditions with worker-safe readings: the workers read them first (see ReadPeeks).
        byte[]? verdicts = ReadPeeks(count) ? _verdicts : null;
        for (int i = 0; i < count; i++)
        {
            long seq = _poll[i].seq;
            while (due < _dueCount && _due[due].seq < seq) ResumeDue(due++);
            if (verdicts is null)
            {
                HintAhead(i, count);
                if (!ResumePolled(i, NO_VERDICT)) stale++;
            }
            else if (!ResumePolled(i, verdicts[i]))
            {
                stale++;
            }
        }
        while (due < _dueCount) ResumeDue(due++);
        Array.Clear(_due, 0, _dueCount);
        _dueCount = 0;
        if (_joiningCount > 0) MergeJoining();
        else if (stale >= 16 && stale * 4 >= _pollCount) CloseUp();
    }

    // How far ahead of the step the memory of the conditions to come is hinted: the condition's
    // argument first, then what the argument names (see IMemoryHint), then what those point at.
    private const int ARG_AHEAD = 12;
    private const int FIELDS_AHEAD = 6;
    private const int DEEP_AHEAD = 2;

    private void HintAhead(int i, int count)
    {
        int at = i + ARG_AHEAD;
        if (at < count) MemoryHints.Prefetch(_poll[at].arg);
        at = i + FIELDS_AHEAD;
        if (at < count)
        {
            // As the update walk does for a behaviour: a component's transform, and what it names.
            object? arg = _poll[at].arg;
            if (arg is Component c) MemoryHints.PrefetchTransformOf(c);
            if (arg is IMemoryHint hint) hint.HintMemory(0);
        }
        at = i + DEEP_AHEAD;
        if (at < count && _poll[at].arg is IMemoryHint deep) deep.HintMemory(1);
    }

    private bool Live(in PollEntry e) => e.co is not null && _tokens[e.id] == e.token;

    // Drops the stale entries, keeping the order.
    private void CloseUp()
    {
        int w = 0;
        for (int r = 0; r < _pollCount; r++)
        {
            if (!Live(_poll[r])) continue;
            if (w != r) _poll[w] = _poll[r];
            w++;
        }
        Array.Clear(_poll, w, _pollCount - w);
        _pollCount = w;
    }

    // Puts the joining routines at their places in the list, dropping the stale entries.
    private void MergeJoining()
    {
        if (_merged.Length < _pollCount + _joiningCount) _merged = new PollEntry[Math.Max(_poll.Length, _pollCount + _joiningCount)];
        int w = 0, j = 0;
        for (int r = 0; r < _pollCount; r++)
        {
            if (!Live(_poll[r])) continue;
            while (j < _joiningCount && _joining[j].seq < _poll[r].seq) TakeJoining(ref w, j++);
            _merged[w++] = _poll[r];
        }
        while (j < _joiningCount) TakeJoining(ref w, j++);
        Array.Clear(_poll, 0, _pollCount);
        Array.Clear(_joining, 0, _joiningCount);
        _joiningCount = 0;
        (_poll, _merged) = (_merged, _poll);
        _pollCount = w;
    }

    private void TakeJoining(ref int w, int j)
    {
        if (Live(_joining[j])) _merged[w++] = _joining[j];
    }

    // Looks at one entry of the list; false when the entry is stale afterwards.
    private bool ResumePolled(int i, byte verdict)
    {
        PollEntry e = _poll[i];
        if (!Live(e)) return false;
        if (e.test is not null) return ResumeCondition(e, verdict);
        Routine co = e.co;
        bool ready;
        try
        {
            ready = IsReady(co);
        }
        catch (Exception ex)
        {
            // A wait object that throws ends its routine like a step that throws.
            Finish(co);
            Debug.LogException(ex);
            return false;
        }
        if (!ready) return true;
        Advance(co);
        if (co.finished) return false;
        return ParkByWait(co, e.seq, From.List);
    }

    // A "wait, then call" routine waiting for its condition: looked at from its entry alone; once
    // it holds, the call is made and the routine ends.
    private bool ResumeCondition(in PollEntry e, byte verdict)
    {
        if (e.owner.isDestroyed)
        {
            Finish(e.co);
            return false;
        }
        bool met;
        try
        {
            if (verdict == NO_VERDICT)
            {
                met = e.test!(e.until!, e.arg);
            }
            else
            {
                met = verdict == VERDICT_MET;
                conditionsReadOnWorkers++;
            }
        }
        catch (Exception ex)
        {
            if (_tokens[e.id] == e.token) Finish(e.co);
            Debug.LogException(ex);
            return false;
        }
        // Stopped by its own condition.
        if (_tokens[e.id] != e.token) return false;
        if (!met) return true;
        Routine co = e.co;
        co.busy = true;
        try
        {
            ((DelayedCall)co.routine).RunCall();
        }
        catch (Exception ex)
        {
            End(co);
            Debug.LogException(ex);
            return false;
        }
        End(co);
        return false;
    }

    // The end of a step that was the routine's last, or that it was stopped in.
    private void End(Routine co)
    {
        co.busy = false;
        if (co.finished) ReleaseIfFree(co);
        else Finish(co);
    }

    private void ResumeDue(int d)
    {
        DueEntry e = _due[d];
        Routine co = e.co;
        if (_tokens[co.id] != e.token) return;
        Advance(co);
        if (!co.finished) ParkByWait(co, e.seq, From.Due);
    }

    // Where a routine that has just made a step comes from: the frame-by-frame list (its entry
    // is still there), the queue of timed waits (due this frame), or neither (it started, or
    // was back from an end-of-frame or fixed-step wait).
    private enum From
    {
        List,
        Due,
        Outside,
    }

    // Puts a routine that has just made a step where its wait says; a routine the routine step
    // resumed keeps its place in the order. For one from the list: whether its entry still stands.
    private bool ParkByWait(Routine co, long seq, From from)
    {
        co.seq = seq;
        bool polled = co.wait is not (CoroutineWait.GameTime or CoroutineWait.RealTime or CoroutineWait.EndOfFrame or CoroutineWait.FixedStep);
        if (from == From.List)
        {
            if (polled) return true;
            // Its entry goes stale.
            _tokens[co.id]++;
        }
        switch (co.wait)
        {
            case CoroutineWait.GameTime:
                AddTimed(ref _gameTimed, ref _gameTimedCount, co);
                break;
            case CoroutineWait.RealTime:
                AddTimed(ref _realTimed, ref _realTimedCount, co);
                break;
            case CoroutineWait.EndOfFrame:
                co.waitListed = true;
                _endOfFrame.Add(co);
                break;
            case CoroutineWait.FixedStep:
                co.waitListed = true;
                _fixed.Add(co);
                break;
            default:
                PollEntry e = MakeEntry(co, seq);
                if (from == From.Due)
                {
                    if (_joiningCount == _joining.Length) Array.Resize(ref _joining, _joining.Length * 2);
                    _joining[_joiningCount++] = e;
                }
                else
                {
                    if (_pollCount == _poll.Length) Array.Resize(ref _poll, _poll.Length * 2);
                    _poll[_pollCount++] = e;
                }
                break;
        }
        return false;
    }

    private PollEntry MakeEntry(Routine co, long seq)
    {
        var e = new PollEntry { co = co, id = co.id, token = _tokens[co.id], seq = seq, owner = co.owner };
        if (co.routine is DelayedCall call && call.TryGetCondition(out Delegate until, out object? arg, out Func<Delegate, object?, bool> test))
        {
            e.until = until;
            e.arg = arg;
            e.test = test;
            if (call.TryGetPeek(out Delegate peek, out Func<Delegate, object?, bool?> peekTest))
            {
                e.peek = peek;
                e.peekTest = peekTest;
            }
        }
        return e;
    }

    public void ResumeEndOfFrame() => ResumeList(_endOfFrame);

    public void ResumeFixedStep() => ResumeList(_fixed);

    // Each waiting routine leaves the list before it resumes; one that waits the same way again
    // comes back at the end, after the ones that were there.
    private void ResumeList(List<Routine> list)
    {
        int count = list.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            Routine co = list[i];
            list[i] = null!;
            co.waitListed = false;
            if (co.finished)
            {
                ReleaseIfFree(co);
                continue;
            }
            Advance(co);
            if (!co.finished) ParkByWait(co, _nextSeq++, From.Outside);
        }
        list.RemoveRange(0, count);
    }

    private static bool IsReady(Routine co)
    {
        switch (co.wait)
        {
            case CoroutineWait.NextFrame:
                return true;
            case CoroutineWait.Custom:
                return !((CustomYieldInstruction)co.waitObject!).keepWaiting;
            case CoroutineWait.Routine:
            case CoroutineWait.Enumerator:
                // A nested enumerator runs as a routine of its own; resume when it ends.
                Routine? other = co.waitRun;
                return other is null || other.version != co.waitVersion || other.finished;
            default:
                return false;
        }
    }

    // Runs one step of the routine and reads what it yielded; the caller puts it where that says.
    private void Advance(Routine co)
    {
        object? yielded;
        co.busy = true;
        try
        {
            if (co.owner.isDestroyed || !co.routine.MoveNext())
            {
                End(co);
                return;
            }
            yielded = co.routine.Current;
        }
        catch (Exception e)
        {
            End(co);
            Debug.LogException(e);
            return;
        }
        co.busy = false;
        if (co.finished)
        {
            // Stopped from inside its own step.
            ReleaseIfFree(co);
            return;
        }
        co.waitObject = null;
        co.waitRun = null;
        switch (yielded)
        {
            case null:
                co.wait = CoroutineWait.NextFrame;
                break;
            case WaitForSeconds w:
                co.wait = CoroutineWait.GameTime;
                co.resumeAt = _world.time.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                co.wait = CoroutineWait.RealTime;
                co.resumeAt = _world.time.unscaledTime + w.seconds;
                break;
            case WaitForEndOfFrame:
                co.wait = CoroutineWait.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                co.wait = CoroutineWait.FixedStep;
                break;
            case CustomYieldInstruction c:
                co.wait = CoroutineWait.Custom;
                co.waitObject = c;
                break;
            case Coroutine other:
                co.wait = CoroutineWait.Routine;
                WaitFor(co, other);
                break;
            case IEnumerator nested:
                co.wait = CoroutineWait.Enumerator;
                WaitFor(co, Start(co.owner, nested));
                break;
            case AsyncOperation op:
                co.wait = CoroutineWait.Custom;
                co.waitObject = WaitForOperation(op);
                break;
            default:
                co.wait = CoroutineWait.NextFrame;
                break;
        }
    }

    private static void WaitFor(Routine co, Coroutine other)
    {
        co.waitRun = other.run;
        co.waitVersion = other.version;
    }

    // The lambda lives in its own method: captured inside the switch, the compiler would make its
    // closure at the top of every resume, whatever the routine yielded.
    private static WaitUntil WaitForOperation(AsyncOperation op) => new(() => op.isDone);

    // The queue of timed waits: a binary heap by due time, ties by place in the order.
    private static bool Before(in TimedEntry a, in TimedEntry b) => a.at < b.at || (a.at == b.at && a.seq < b.seq);

    private static void AddTimed(ref TimedEntry[] heap, ref int count, Routine co)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = count++;
        heap[i] = new TimedEntry { at = co.resumeAt, seq = co.seq, co = co };
        co.heapIndex = i;
        SiftUp(heap, i);
    }

    private static void RemoveTimed(TimedEntry[] heap, ref int count, int i)
    {
        heap[i].co.heapIndex = -1;
        int last = --count;
        if (i != last)
        {
            heap[i] = heap[last];
            heap[i].co.heapIndex = i;
            heap[last] = default;
            SiftDown(heap, count, i);
            SiftUp(heap, i);
        }
        else
        {
            heap[last] = default;
        }
    }

    private static void SiftUp(TimedEntry[] heap, int i)
    {
        TimedEntry item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(item, heap[parent])) break;
            heap[i] = heap[parent];
            heap[i].co.heapIndex = i;
            i = parent;
        }
        heap[i] = item;
        item.co.heapIndex = i;
    }

    private static void SiftDown(TimedEntry[] heap, int count, int i)
    {
        TimedEntry item = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], item)) break;
            heap[i] = heap[child];
            heap[i].co.heapIndex = i;
            i = child;
        }
        heap[i] = item;
        item.co.heapIndex = i;
    }

    // Moves every timed wait whose time has come to the due list.
    private void TakeDue(TimedEntry[] heap, ref int count, double now)
    {
        while (count > 0 && now >= heap[0].at - FrameClock.EPSILON)
        {
            Routine co = heap[0].co;
            if (_dueCount == _due.Length) Array.Resize(ref _due, _due.Length * 2);
            _due[_dueCount++] = new DueEntry { co = co, token = _tokens[co.id], seq = heap[0].seq };
            RemoveTimed(heap, ref count, 0);
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _pollCount; i++)
        {
            if (Live(_poll[i])) Forget(_poll[i].co);
        }
        for (int i = 0; i < _joiningCount; i++)
        {
            if (Live(_joining[i])) Forget(_joining[i].co);
        }
        for (int i = 0; i < _gameTimedCount; i++) Forget(_gameTimed[i].co);
        for (int i = 0; i < _realTimedCount; i++) Forget(_realTimed[i].co);
        for (int i = 0; i < _dueCount; i++)
        {
            if (_tokens[_due[i].co.id] == _due[i].token) Forget(_due[i].co);
        }
        foreach (Routine co in _endOfFrame) Forget(co);
        foreach (Routine co in _fixed) Forget(co);
        Array.Clear(_poll, 0, _pollCount);
        Array.Clear(_joining, 0, _joiningCount);
        _joiningCount = 0;
        Array.Clear(_gameTimed, 0, _gameTimedCount);
        Array.Clear(_realTimed, 0, _realTimedCount);
        Array.Clear(_due, 0, _dueCount);
        _pollCount = _gameTimedCount = _realTimedCount = _dueCount = 0;
        _endOfFrame.Clear();
        _fixed.Clear();
        _liveCount = 0;
    }

    private void Forget(Routine co)
    {
        if (co.finished) return;
        co.finished = true;
        _tokens[co.id]++;
        co.heapIndex = -1;
        Unlink(co);
    }

    private static void Unlink(Routine co)
    {
        Behaviour owner = co.owner;
        if (ReferenceEquals(owner.firstLiveRoutine, co))
        {
            owner.firstLiveRoutine = co.nextLive;
        }
        else
        {
            Routine? prev = owner.firstLiveRoutine;
            while (prev is not null && !ReferenceEquals(prev.nextLive, co)) prev = prev.nextLive;
            if (prev is not null) prev.nextLive = co.nextLive;
        }
        co.nextLive = null;
    }
}
