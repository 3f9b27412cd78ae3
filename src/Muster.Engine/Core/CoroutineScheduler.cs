using System;
using System.Collections;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// Runs the routines of every behaviour. Routines resume in the routine step of the frame
/// (end-of-frame waits after drawing, fixed-step waits in the fixed phase). A routine ends when it
/// returns, when it is stopped, or when its behaviour is destroyed or its object deactivated.
/// A routine's record is reused for a later routine once it has ended and is in no list.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new(64);
    private readonly List<Routine> _endOfFrame = new(8);
    private readonly List<Routine> _fixed = new(8);
    private int _liveCount;

    // Ended records waiting to be reused, linked through nextLive.
    private Routine? _free;

    // Ended "wait, then call" routines waiting to be reused.
    private readonly Stack<DelayedCall> _freeCalls = new();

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
        _running.EnsureCapacity(routines);
        for (; _made < routines; _made++) _free = new Routine { finished = true, nextLive = _free };
        for (; _madeCalls < routines; _madeCalls++) _freeCalls.Push(new DelayedCall());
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
            co = new Routine();
            _made++;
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

    /// <summary>An ended record that no list holds any more goes back for reuse; handles on it see it done.</summary>
    private void ReleaseIfFree(Routine co)
    {
        if (!co.finished || co.listed || co.waitListed) return;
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
        StopMatching(_running, owner, routine);
        StopMatching(_endOfFrame, owner, routine);
        StopMatching(_fixed, owner, routine);
    }

    private void StopMatching(List<Routine> list, Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Routine? co = list[i];
            if (co is not null && !co.finished && ReferenceEquals(co.owner, owner) && ReferenceEquals(co.routine, routine)) Finish(co);
        }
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
        co.waitObject = null;
        co.waitRun = null;
        _liveCount--;
        Unlink(co);
        ReleaseIfFree(co);
    }

    /// <summary>The routine step: resumes every routine whose wait is over.</summary>
    public void ResumeFrame()
    {
        if (_running.Count == 0) return;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine co = _running[i];
            if (co.finished) continue;
            if (IsReady(co)) Advance(co);
        }
        Compact(_running);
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
            if (co.finished) ReleaseIfFree(co);
            else Advance(co);
        }
        list.RemoveRange(0, count);
    }

    private void Compact(List<Routine> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            Routine co = list[read];
            if (co.finished || co.wait == CoroutineWait.EndOfFrame || co.wait == CoroutineWait.FixedStep)
            {
                co.listed = false;
                ReleaseIfFree(co);
                continue;
            }
            list[write++] = co;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private bool IsReady(Routine co)
    {
        switch (co.wait)
        {
            case CoroutineWait.NextFrame:
                return true;
            case CoroutineWait.GameTime:
                return _world.time.time >= co.resumeAt - FrameClock.EPSILON;
            case CoroutineWait.RealTime:
                return _world.time.unscaledTime >= co.resumeAt - FrameClock.EPSILON;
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

    private void Advance(Routine co)
    {
        object? yielded;
        try
        {
            if (co.owner.isDestroyed || !co.routine.MoveNext())
            {
                Finish(co);
                return;
            }
            yielded = co.routine.Current;
        }
        catch (Exception e)
        {
            Finish(co);
            Debug.LogException(e);
            return;
        }
        if (co.finished) return; // stopped from inside its own step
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
                co.waitListed = true;
                _endOfFrame.Add(co);
                return;
            case WaitForFixedUpdate:
                co.wait = CoroutineWait.FixedStep;
                co.waitListed = true;
                _fixed.Add(co);
                return;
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
        if (!co.listed)
        {
            co.listed = true;
            _running.Add(co);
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

    public void Clear()
    {
        foreach (Routine co in _running) Forget(co);
        foreach (Routine co in _endOfFrame) Forget(co);
        foreach (Routine co in _fixed) Forget(co);
        _running.Clear();
        _endOfFrame.Clear();
        _fixed.Clear();
        _liveCount = 0;
    }

    private static void Forget(Routine co)
    {
        co.finished = true;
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
