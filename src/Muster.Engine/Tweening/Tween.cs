using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A handle to a tween: a change of one value towards an end value over a time, along an ease
/// (<see cref="Ease.OutQuad"/> unless set). The tween starts from the value it finds when it first
/// moves, in the frame after it was made, unless <c>From</c> gives the start; it runs on game
/// time (stalled at time scale 0) unless <see cref="SetUpdate"/> puts it on real time.
/// <para>The setters return the handle, so a tween is set up in one expression:
/// <c>transform.TweenScale(0f, 0.15f).OnComplete(() => Destroy(gameObject))</c>. Once the tween has
/// ended (completed or killed) the handle is stale: <see cref="isActive"/> is false and every other
/// call does nothing. A tween whose target object (the transform of the transform helpers, or the
/// object given to <see cref="SetTarget"/>) is destroyed ends quietly, firing nothing.</para>
/// <para>Value tweens on anything else are made with <c>To</c>; the interface's
/// <c>rectTransform.TweenAnchorPos(...)</c> is a <c>To</c> of the anchored position with the
/// rectangle as target.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.version;
    }

    /// <summary>The core while the handle is current, else null.</summary>
    internal TweenCore? Core => _core is not null && _core.version == _version ? _core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive => Core is not null;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying()
    {
        TweenCore? c = Core;
        if (c is null || c.paused) return false;
        return c.parent is null || !c.parent.paused;
    }

    // ------------------------------------------------------------ making tweens

    /// <summary>Tweens a number reached through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => MakeValue<float, FloatOps>(getter, setter, endValue, duration);

    /// <summary>Tweens a 2-vector reached through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => MakeValue<Vector2, Vector2Ops>(getter, setter, endValue, duration);

    /// <summary>Tweens a 3-vector reached through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => MakeValue<Vector3, Vector3Ops>(getter, setter, endValue, duration);

    /// <summary>Tweens a colour reached through <paramref name="getter"/> and <paramref name="setter"/>, channel by channel.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => MakeValue<Color, ColorOps>(getter, setter, endValue, duration);

    /// <summary>A new, empty sequence; it starts playing in the first frame after something is added to it.</summary>
    public static Sequence Sequence()
    {
        SequenceCore core = Service.Rent<SequenceCore>(TweenService.POOL_SEQUENCE);
        return new Sequence(core);
    }

    /// <summary>Kills every tween and sequence whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and fire completion. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Service.KillByTarget(target, complete);
    }

    internal static TweenService Service => World.Current.GetService<TweenService>();

    private static Tween MakeValue<T, TOps>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
        where TOps : struct, IValueOps<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        ValueTween<T, TOps> core = Service.Rent<ValueTween<T, TOps>>(TOps.PoolIndex);
        core.Set(getter, setter, endValue, duration);
        return new Tween(core);
    }

    internal static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is a number of seconds, 0 or more.");
    }

    // ------------------------------------------------------------ setting up

    /// <summary>The easing curve (<see cref="Ease.OutQuad"/> by default).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Core is Tweener t) t.ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 endless; 0 counts as 1), each loop as <paramref name="loopType"/> says.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        TweenCore? c = Core;
        if (c is null) return this;
        CheckLoops(c, loops);
        c.loops = loops;
        c.loopType = loopType;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (once, not before every loop).</summary>
    public Tween SetDelay(float seconds)
    {
        TweenCore? c = Core;
        if (c is null) return this;
        CheckDelay(c, seconds);
        c.delay = seconds;
        return this;
    }

    /// <summary>With <paramref name="realTime"/> the tween runs on real time, also while the time scale is 0.</summary>
    public Tween SetUpdate(bool realTime)
    {
        TweenCore? c = Core;
        if (c is null) return this;
        if (c.parent is not null) throw new InvalidOperationException("A tween in a sequence runs on its sequence's clock; set the sequence's update instead.");
        c.realTime = realTime;
        return this;
    }

    /// <summary>
    /// The object this tween belongs to, for <see cref="Kill(object, bool)"/>; an engine object
    /// that is destroyed ends the tween quietly. A <c>To</c> tween without an engine target runs on
    /// across a scene switch, so give one that writes into a scene object that object as target.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        Core?.SetTarget(target);
        return this;
    }

    /// <summary>Called once when the tween reaches its end (or is completed); not when it is killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        TweenCore? c = Core;
        if (c is not null) c.onComplete = callback;
        return this;
    }

    /// <summary>Called every time the tween sets its value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        TweenCore? c = Core;
        if (c is not null) c.onUpdate = callback;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value; the value is set to it at once.</summary>
    public Tween From(float value)
    {
        switch (Core)
        {
            case null:
                break;
            case ValueTween<float, FloatOps> f:
                f.From(value);
                break;
            case TransformTween t:
                t.From(value);
                break;
            default:
                throw WrongFrom("float");
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> (a position or scale, or Euler degrees for a rotation); the value is set to it at once.</summary>
    public Tween From(Vector3 value)
    {
        switch (Core)
        {
            case null:
                break;
            case ValueTween<Vector3, Vector3Ops> v:
                v.From(value);
                break;
            case TransformTween t:
                t.From(value);
                break;
            default:
                throw WrongFrom("Vector3");
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/>; the value is set to it at once.</summary>
    public Tween From(Vector2 value)
    {
        switch (Core)
        {
            case null:
                break;
            case ValueTween<Vector2, Vector2Ops> v:
                v.From(value);
                break;
            default:
                throw WrongFrom("Vector2");
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/>; the value is set to it at once.</summary>
    public Tween From(Color value)
    {
        switch (Core)
        {
            case null:
                break;
            case ValueTween<Color, ColorOps> v:
                v.From(value);
                break;
            default:
                throw WrongFrom("Color");
        }
        return this;
    }

    private InvalidOperationException WrongFrom(string type)
    {
        string kind = Core switch
        {
            TransformTween t => t.Describe(),
            ValueTween<float, FloatOps> => "float",
            ValueTween<Vector2, Vector2Ops> => "Vector2",
            ValueTween<Vector3, Vector3Ops> => "Vector3",
            ValueTween<Color, ColorOps> => "Color",
            _ => "sequence",
        };
        return new InvalidOperationException($"From({type}) does not fit a {kind} tween.");
    }

    // ------------------------------------------------------------ control

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public Tween Pause()
    {
        TweenCore? c = Core;
        if (c is null) return this;
        if (c.parent is not null) throw TweenCore.NestedControl();
        c.paused = true;
        return this;
    }

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play()
    {
        TweenCore? c = Core;
        if (c is null) return this;
        if (c.parent is not null) throw TweenCore.NestedControl();
        c.paused = false;
        return this;
    }

    /// <summary>Jumps to the end (the end of the current loop, for endless loops), sets the end value and fires completion.</summary>
    public void Complete() => Core?.Complete();

    /// <summary>Ends the tween. Without <paramref name="complete"/> nothing fires and the value stays where it is; with it, as <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        TweenCore? c = Core;
        if (c is null) return;
        if (complete) c.Complete();
        else c.Kill();
    }

    internal static void CheckLoops(TweenCore c, int loops)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are a count of 1 or more, or -1 for endless.");
        if (c.parent is not null) throw new InvalidOperationException("A tween's loops cannot change once it is in a sequence; set them before adding it.");
    }

    internal static void CheckDelay(TweenCore c, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a number of seconds, 0 or more.");
        if (c.parent is not null) throw new InvalidOperationException("A tween's delay cannot change once it is in a sequence; set it before adding it.");
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
