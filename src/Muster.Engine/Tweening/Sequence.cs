using System;

namespace Muster.Engine;

/// <summary>
/// A handle to a sequence: tweens and callbacks laid out on one timeline that plays, loops and
/// completes as a whole. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> runs one together with the last appended, <see cref="Insert"/> places one at
/// a time. Tweens are added right after they are made (before they play) and are then driven by
/// the sequence: control the sequence, not them. The sequence starts in the first frame after
/// something is added to it; while it is empty it waits. If the target of any of its tweens is
/// destroyed, the whole sequence ends quietly.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceCore? _core;
    private readonly int _version;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _version = core.version;
    }

    private SequenceCore? Core => _core is not null && _core.version == _version ? _core : null;

    /// <summary>True until the sequence completes or is killed.</summary>
    public bool isActive => Core is not null;

    /// <summary>True while the sequence is active and not paused.</summary>
    public bool IsPlaying() => Core is { paused: false };

    /// <summary>Length of one loop in seconds, as laid out so far.</summary>
    public float duration => Core?.LoopDuration ?? 0f;

    // ------------------------------------------------------------ laying out

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Open(tween, out SequenceCore s, out Tweener t);
        s.Append(t);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the same time as the last appended one, so they run together.</summary>
    public Sequence Join(Tween tween)
    {
        Open(tween, out SequenceCore s, out Tweener t);
        s.Join(t);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting <paramref name="atPosition"/> seconds into the sequence.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        CheckTime(atPosition, nameof(atPosition));
        Open(tween, out SequenceCore s, out Tweener t);
        s.Insert(atPosition, t);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        OpenCore().AppendInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence gets past everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OpenCore().AppendCallback(callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence passes <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atPosition, nameof(atPosition));
        OpenCore().InsertCallback(atPosition, callback);
        return this;
    }

    private SequenceCore OpenCore()
    {
        SequenceCore s = Core ?? throw new InvalidOperationException("This sequence has ended; nothing more can be added to it.");
        if (s.HasBegun) throw new InvalidOperationException("This sequence is already playing; add everything before its first frame.");
        return s;
    }

    private void Open(Tween tween, out SequenceCore s, out Tweener t)
    {
        s = OpenCore();
        TweenCore? c = tween.Core;
        if (c is null) throw new ArgumentException("The tween has ended and cannot be added to a sequence.", nameof(tween));
        if (c is not Tweener tw) throw new ArgumentException("A sequence cannot be put inside another sequence.", nameof(tween));
        if (c.parent is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (c.listed) throw new ArgumentException("The tween is already playing on its own; add tweens to a sequence right after making them.", nameof(tween));
        if (c.IsEndless) throw new ArgumentException("A tween with endless loops cannot go in a sequence; loop the sequence instead.", nameof(tween));
        s.service.Adopt(c);
        c.parent = s;
        t = tw;
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A time in a sequence is a number of seconds, 0 or more.");
    }

    // ------------------------------------------------------------ setting up

    /// <summary>Plays the whole sequence <paramref name="loops"/> times (-1 endless; 0 counts as 1).</summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        SequenceCore? c = Core;
        if (c is null) return this;
        Tween.CheckLoops(c, loops);
        c.loops = loops;
        c.loopType = loopType;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public Sequence SetDelay(float seconds)
    {
        SequenceCore? c = Core;
        if (c is null) return this;
        Tween.CheckDelay(c, seconds);
        c.delay = seconds;
        return this;
    }

    /// <summary>With <paramref name="realTime"/> the sequence and everything in it run on real time, also while the time scale is 0.</summary>
    public Sequence SetUpdate(bool realTime)
    {
        SequenceCore? c = Core;
        if (c is not null) c.realTime = realTime;
        return this;
    }

    /// <summary>The object this sequence belongs to, for <see cref="Tween.Kill(object, bool)"/>; a destroyed engine object ends it quietly.</summary>
    public Sequence SetTarget(object? target)
    {
        Core?.SetTarget(target);
        return this;
    }

    /// <summary>Called once when the last loop ends (or the sequence is completed); not when it is killed.</summary>
    public Sequence OnComplete(Action? callback)
    {
        SequenceCore? c = Core;
        if (c is not null) c.onComplete = callback;
        return this;
    }

    /// <summary>Called after each frame in which the sequence moved.</summary>
    public Sequence OnUpdate(Action? callback)
    {
        SequenceCore? c = Core;
        if (c is not null) c.onUpdate = callback;
        return this;
    }

    // ------------------------------------------------------------ control

    public Sequence Pause()
    {
        SequenceCore? c = Core;
        if (c is not null) c.paused = true;
        return this;
    }

    public Sequence Play()
    {
        SequenceCore? c = Core;
        if (c is not null) c.paused = false;
        return this;
    }

    /// <summary>Plays through to the end at once (the end of the current loop, for endless loops): every tween gets its end value, callbacks passed over fire, then completion.</summary>
    public void Complete() => Core?.Complete();

    /// <summary>Ends the sequence and every tween in it. Without <paramref name="complete"/> nothing fires and values stay where they are; with it, as <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        SequenceCore? c = Core;
        if (c is null) return;
        if (complete) c.Complete();
        else c.Kill();
    }

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
