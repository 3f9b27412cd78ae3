namespace Muster.Engine;

/// <summary>
/// Easing curves for tweens: how the value moves from start (0) to end (1) over the tween's time.
/// Content files write these by name. Tweens use <see cref="OutQuad"/> unless told otherwise.
/// </summary>
public enum Ease
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>What a looping tween or sequence does when one loop ends.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start values and play forwards again.</summary>
    Restart = 0,

    /// <summary>Play forwards, then backwards, then forwards...</summary>
    Yoyo = 1,

    /// <summary>Continue from the end values: each loop adds the same change again.</summary>
    Incremental = 2,
}
