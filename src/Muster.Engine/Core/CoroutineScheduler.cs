using System;
using System.Collections;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// Runs the routines of every behaviour. Routines resume in the routine step of the frame
/// (end-of-frame waits after drawing, fixed-step waits in the fixed phase). A routine ends when it
/// returns, when it is stopped, or when its behaviour is destroyed or its object deactivated.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new(64);
    private readonly List<Coroutine> _endOfFrame = new(8);
    private readonly List<Coroutine> _fixed = new(8);
    private int _liveCount;

    public CoroutineScheduler(World world) => _world = world;

    public int Count => _liveCount;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine on {owner} could not start: its object is inactive or destroyed.");
            co.finished = true;
            return co;
        }
        _liveCount++;
        co.nextLive = owner.firstLiveRoutine;
        owner.firstLiveRoutine = co;
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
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

    private void StopMatching(List<Coroutine> list, Behaviour owner, IEnumerator routine)
    {
        foreach (Coroutine co in list)
        {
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
    private void Finish(Coroutine co)
    {
        if (co.finished) return;
        co.finished = true;
        co.waitObject = null;
        _liveCount--;
        Unlink(co);
    }

    /// <summary>The routine step: resumes every routine whose wait is over.</summary>
    public void ResumeFrame()
    {
        if (_running.Count == 0) return;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = _running[i];
            if (co.finished) continue;
            if (IsReady(co)) Advance(co);
        }
        Compact(_running);
    }

    public void ResumeEndOfFrame() => ResumeList(_endOfFrame);

    public void ResumeFixedStep() => ResumeList(_fixed);

    private void ResumeList(List<Coroutine> list)
    {
        if (list.Count == 0) return;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = list[i];
            if (co.finished) continue;
            list[i] = null!;
            Advance(co);
        }
        list.RemoveAll(static c => c is null || c.finished || (c.wait != CoroutineWait.EndOfFrame && c.wait != CoroutineWait.FixedStep));
    }

    private static void Compact(List<Coroutine> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            Coroutine co = list[read];
            if (co.finished || co.wait == CoroutineWait.EndOfFrame || co.wait == CoroutineWait.FixedStep)
            {
                co.listed = false;
                continue;
            }
            list[write++] = co;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private bool IsReady(Coroutine co)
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
                return ((Coroutine)co.waitObject!).finished;
            case CoroutineWait.Enumerator:
                // A nested enumerator runs as a routine of its own; resume when it ends.
                return ((Coroutine)co.waitObject!).finished;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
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
                _endOfFrame.Add(co);
                return;
            case WaitForFixedUpdate:
                co.wait = CoroutineWait.FixedStep;
                _fixed.Add(co);
                return;
            case CustomYieldInstruction c:
                co.wait = CoroutineWait.Custom;
                co.waitObject = c;
                break;
            case Coroutine other:
                co.wait = CoroutineWait.Routine;
                co.waitObject = other;
                break;
            case IEnumerator nested:
                co.wait = CoroutineWait.Enumerator;
                co.waitObject = Start(co.owner, nested);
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

    // The lambda lives in its own method: captured inside the switch, the compiler would make its
    // closure at the top of every resume, whatever the routine yielded.
    private static WaitUntil WaitForOperation(AsyncOperation op) => new(() => op.isDone);

    public void Clear()
    {
        foreach (Coroutine co in _running) Forget(co);
        foreach (Coroutine co in _endOfFrame) Forget(co);
        foreach (Coroutine co in _fixed) Forget(co);
        _running.Clear();
        _endOfFrame.Clear();
        _fixed.Clear();
        _liveCount = 0;
    }

    private static void Forget(Coroutine co)
    {
        co.finished = true;
        Unlink(co);
    }

    private static void Unlink(Coroutine co)
    {
        Behaviour owner = co.owner;
        if (ReferenceEquals(owner.firstLiveRoutine, co))
        {
            owner.firstLiveRoutine = co.nextLive;
        }
        else
        {
            Coroutine? prev = owner.firstLiveRoutine;
            while (prev is not null && !ReferenceEquals(prev.nextLive, co)) prev = prev.nextLive;
            if (prev is not null) prev.nextLive = co.nextLive;
        }
        co.nextLive = null;
    }
}
