using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// Runs the world's tweens, after routines in each frame. A tween made during a frame (or between
/// frames) first moves in the next frame's tween step, by that frame's whole time, so it runs on
/// the clock from the moment it was made and can still be set up (ease, loops, callbacks, a
/// sequence) in the code that made it. Tween cores are pooled: in steady state a frame allocates
/// nothing however many tweens run.
/// </summary>
public sealed class TweenService : WorldService
{
    internal const int POOL_FLOAT = 0;
    internal const int POOL_VECTOR2 = 1;
    internal const int POOL_VECTOR3 = 2;
    internal const int POOL_COLOR = 3;
    internal const int POOL_TRANSFORM = 4;
    internal const int POOL_SEQUENCE = 5;
    private const int POOL_KINDS = 6;

    /// <summary>Made but not yet playing; joins <see cref="_active"/> in the first tween step of a later frame.</summary>
    private readonly List<TweenCore> _pending = new(64);

    private readonly List<TweenCore> _active = new(256);
    private readonly Stack<TweenCore>[] _pools = new Stack<TweenCore>[POOL_KINDS];

    public TweenService()
    {
        for (int i = 0; i < POOL_KINDS; i++) _pools[i] = new Stack<TweenCore>(16);
    }

    /// <summary>Top-level tweens and sequences that have not ended (made this frame or playing).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].alive) n++;
            for (int i = 0; i < _active.Count; i++) if (_active[i].alive) n++;
            return n;
        }
    }

    /// <summary>Frame step 6: every playing tween advances by the frame's game time, or real time for those set to.</summary>
    public override void OnAfterRoutines()
    {
        FrameClock clock = world.time;
        int frame = clock.frameCount;
        Admit(frame);

        float dt = clock.deltaTime;
        float realDt = clock.unscaledDeltaTime;
        List<TweenCore> active = _active;
        // Tweens made by callbacks during this loop go to the pending list, not here.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore t = active[i];
            if (t.alive) t.Advance(t.realTime ? realDt : dt);
        }

        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore t = active[i];
            if (t.alive) active[w++] = t;
            else Release(t);
        }
        active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Moves tweens made before this frame from pending to playing, and pools those killed before they played.</summary>
    private void Admit(int frame)
    {
        List<TweenCore> pending = _pending;
        if (pending.Count == 0) return;
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            TweenCore t = pending[i];
            if (!t.alive)
            {
                Release(t);
            }
            else if (t.createdFrame < frame)
            {
                t.listed = true;
                _active.Add(t);
            }
            else
            {
                pending[w++] = t;
            }
        }
        pending.RemoveRange(w, pending.Count - w);
    }

    public override void OnWorldClosed()
    {
        _pending.Clear();
        _active.Clear();
        for (int i = 0; i < POOL_KINDS; i++) _pools[i].Clear();
    }

    /// <summary>A core from the pool of slot <paramref name="kind"/> (or a new one), alive and pending.</summary>
    internal T Rent<T>(int kind) where T : TweenCore, new()
    {
        Stack<TweenCore> pool = _pools[kind];
        T core = pool.Count > 0 ? (T)pool.Pop() : new T { service = this };
        core.alive = true;
        core.createdFrame = world.time.frameCount;
        _pending.Add(core);
        return core;
    }

    /// <summary>Takes a tween that was just made out of the pending list: a sequence drives it from now on.</summary>
    internal void Adopt(TweenCore child)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pending[i], child))
            {
                _pending.RemoveAt(i);
                return;
            }
        }
    }

    internal void Release(TweenCore core)
    {
        if (core.alive) core.MarkEnded();
        core.Clear();
        _pools[core.PoolIndex].Push(core);
    }

    /// <summary>Kills (or completes) every top-level tween whose target is <paramref name="target"/>.</summary>
    internal int KillByTarget(object target, bool complete)
    {
        int killed = 0;
        killed += KillIn(_active, target, complete);
        killed += KillIn(_pending, target, complete);
        return killed;
    }

    private static int KillIn(List<TweenCore> list, object target, bool complete)
    {
        int killed = 0;
        // Completion callbacks may add tweens; only those here at the start are looked at.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            TweenCore t = list[i];
            if (!t.alive || !ReferenceEquals(t.target, target)) continue;
            killed++;
            if (complete) t.Complete();
            else t.Kill();
        }
        return killed;
    }

    /// <summary>Calls a tween callback; an exception is reported and the other tweens go on.</summary>
    internal void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            world.exceptionHandler(e);
        }
    }
}
