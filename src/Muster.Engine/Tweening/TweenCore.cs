using System;

namespace Muster.Engine;

/// <summary>
/// The state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Cores are pooled by
/// the <see cref="TweenService"/>: when one ends its <see cref="version"/> moves on, so every
/// handle to it goes stale at once and a reused core is never driven by an old handle.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>
    /// Times within this of an end count as the end, so sums of frame times that fall a rounding
    /// error short (five frames of 0.02 s against 0.1 s) do not cost an extra frame.
    /// </summary>
    internal const float EPSILON = 1e-4f;

    internal int version = 1;
    internal bool alive;
    internal TweenService service = null!;

    /// <summary>Frame in which the core was handed out; it first advances in a later frame.</summary>
    internal int createdFrame;

    /// <summary>True while the core is in the service's list of playing tweens.</summary>
    internal bool listed;

    /// <summary>The sequence this tween was put in, which then drives it.</summary>
    internal SequenceCore? parent;

    internal bool paused;
    internal bool realTime;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal object? target;

    /// <summary>The target when it is an engine object, so a destroyed one ends the tween.</summary>
    internal Object? targetObject;

    /// <summary>Seconds since the tween began, its delay included (endless loops wrap it back).</summary>
    internal float position;

    private bool _updating;
    private bool _completeRequested;

    internal abstract int PoolIndex { get; }

    /// <summary>Length of one loop in seconds.</summary>
    internal abstract float LoopDuration { get; }

    internal bool IsEndless => loops < 0;

    /// <summary>Number of loops to play; -1 for endless.</summary>
    internal int LoopCount => loops < 0 ? -1 : Math.Max(1, loops);

    /// <summary>Delay plus every loop (finite loops only).</summary>
    internal float FullDuration => delay + LoopDuration * LoopCount;

    /// <summary>Whether the service should advance it now (an empty sequence waits).</summary>
    internal virtual bool CanAdvance => true;

    internal virtual bool TargetsAlive() => targetObject is null || !targetObject.isDestroyed;

    /// <summary>Sets every value to where the tween is <paramref name="time"/> seconds after it began. False when a target is gone.</summary>
    internal abstract bool Goto(float time, bool callbacks);

    /// <summary>The time at which the loop now playing ends.</summary>
    internal abstract float EndOfCurrentLoop();

    /// <summary>Endless loops: takes whole pairs of loops off the clock so it never loses precision.</summary>
    internal abstract void RebaseLoops();

    /// <summary>Hands back references and resets the fields before the core goes to the pool.</summary>
    internal virtual void Clear()
    {
        alive = false;
        listed = false;
        parent = null;
        paused = false;
        realTime = false;
        loops = 1;
        loopType = LoopType.Restart;
        delay = 0f;
        onComplete = null;
        onUpdate = null;
        target = null;
        targetObject = null;
        position = 0f;
        _updating = false;
        _completeRequested = false;
    }

    /// <summary>Marks the core ended: handles go stale; the service pools it later.</summary>
    internal virtual void MarkEnded()
    {
        alive = false;
        version++;
    }

    internal void SetTarget(object? value)
    {
        target = value;
        targetObject = value as Object;
    }

    /// <summary>One frame of a playing top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (paused || !CanAdvance) return;
        if (!TargetsAlive())
        {
            MarkEnded();
            return;
        }
        position += dt;
        RunTo(position, false);
    }

    /// <summary>Jumps to the end (of the current loop, for endless loops) and fires completion.</summary>
    internal void Complete()
    {
        if (!alive) return;
        if (parent is not null) throw NestedControl();
        if (_updating)
        {
            // Asked from one of its own callbacks: finish once the update it is in returns.
            _completeRequested = true;
            return;
        }
        if (!TargetsAlive())
        {
            MarkEnded();
            return;
        }
        float end = IsEndless ? EndOfCurrentLoop() : FullDuration;
        if (end > position) position = end;
        RunTo(position, true);
    }

    /// <summary>Ends the tween without firing anything.</summary>
    internal void Kill()
    {
        if (!alive) return;
        if (parent is not null) throw NestedControl();
        MarkEnded();
    }

    private void RunTo(float time, bool finish)
    {
        _updating = true;
        bool ok;
        try
        {
            ok = Goto(time, true);
        }
        catch (Exception e)
        {
            // A getter or setter that throws would throw every frame: report it once and stop.
            _updating = false;
            MarkEnded();
            service.world.exceptionHandler(e);
            return;
        }
        _updating = false;
        if (!ok)
        {
            MarkEnded();
            return;
        }
        if (!alive) return;
        if (_completeRequested)
        {
            _completeRequested = false;
            Complete();
            return;
        }
        if (finish || (!IsEndless && time >= FullDuration - EPSILON))
        {
            Action? done = onComplete;
            MarkEnded();
            if (done is not null) service.Invoke(done);
        }
        else if (IsEndless)
        {
            RebaseLoops();
        }
    }

    internal static InvalidOperationException NestedControl()
        => new("This tween plays inside a sequence; pause, play, complete or kill the sequence instead.");
}
