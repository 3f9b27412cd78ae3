using System;

namespace Muster.Engine;

/// <summary>A tween of one value: start, end, ease, loops. Subclasses read and write the value.</summary>
internal abstract class Tweener : TweenCore
{
    internal float duration;
    internal Ease ease = Ease.OutQuad;

    /// <summary>The start value has been read (or given with From).</summary>
    internal bool started;

    /// <summary>The next read of the start value keeps the change and starts from the value found (incremental sequence loops).</summary>
    internal bool recapture;

    /// <summary>Loop whose start and end values are in place (incremental loops shift them).</summary>
    private int _appliedLoop;

    private int _lastLoop;

    internal override float LoopDuration => duration;

    /// <summary>Reads the start value; with <paramref name="keepChange"/> the end becomes start plus the old change.</summary>
    protected abstract void Capture(bool keepChange);

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end, beyond for overshooting eases).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Moves start and end on by <paramref name="loopCount"/> times the change (negative moves back).</summary>
    protected abstract void Shift(int loopCount);

    internal override bool Goto(float time, bool callbacks)
    {
        if (!TargetsAlive()) return false;
        float local = time - delay;
        if (local < 0f) return Rewind(callbacks);
        if (!started)
        {
            started = true;
            Capture(recapture);
            recapture = false;
        }
        int count = LoopCount;
        int loop;
        float u;
        if (duration <= 0f)
        {
            loop = count < 0 ? 0 : count - 1;
            u = 1f;
        }
        else if (count > 0 && local >= duration * count - EPSILON)
        {
            loop = count - 1;
            u = 1f;
        }
        else
        {
            // A time exactly on a loop boundary is the end of the earlier loop, not the start of the next.
            float q = local / duration;
            loop = q <= 0f ? 0 : (int)MathF.Ceiling(q) - 1;
            if (loop < 0) loop = 0;
            u = Mathf.Clamp01(q - loop);
        }
        SetLoop(loop);
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(EaseFunctions.Evaluate(ease, backwards ? 1f - u : u));
        if (callbacks && onUpdate is not null) service.Invoke(onUpdate);
        return true;
    }

    /// <summary>Puts the value back at its first start (restart loops, sequences playing backwards).</summary>
    internal bool Rewind(bool callbacks)
    {
        if (!started) return true;
        if (!TargetsAlive()) return false;
        SetLoop(0);
        Apply(0f);
        if (callbacks && onUpdate is not null) service.Invoke(onUpdate);
        return true;
    }

    /// <summary>The next loop of an incremental sequence: start again from whatever the value is then.</summary>
    internal void PrepareIncrementalLoop()
    {
        started = false;
        recapture = true;
        _appliedLoop = 0;
        _lastLoop = 0;
    }

    private void SetLoop(int loop)
    {
        _lastLoop = loop;
        if (loopType == LoopType.Incremental && loop != _appliedLoop) Shift(loop - _appliedLoop);
        _appliedLoop = loop;
    }

    internal override float EndOfCurrentLoop()
    {
        if (duration <= 0f) return delay;
        float local = position - delay;
        if (local <= 0f) return delay + duration;
        int loop = (int)MathF.Ceiling(local / duration) - 1;
        return delay + (Math.Max(loop, 0) + 1) * duration;
    }

    internal override void RebaseLoops()
    {
        if (duration <= 0f || _lastLoop < 2) return;
        // An even number keeps yoyo direction.
        int m = _lastLoop & ~1;
        position -= m * duration;
        _lastLoop -= m;
        _appliedLoop -= m;
    }

    internal override void Clear()
    {
        base.Clear();
        duration = 0f;
        ease = Ease.OutQuad;
        started = false;
        recapture = false;
        _appliedLoop = 0;
        _lastLoop = 0;
    }

    /// <summary>Sets a start value given by From: it is applied at once.</summary>
    protected void BeginFrom()
    {
        if (started) throw new InvalidOperationException("From must be given before the tween starts playing.");
        started = true;
    }
}
