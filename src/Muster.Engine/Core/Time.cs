namespace Muster.Engine;

/// <summary>Clock of the running world: game time (scaled) and real time (unscaled).</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FIXED_DELTA_TIME = 0.02f;

    private static FrameClock Clock => World.Current.time;

    /// <summary>Seconds of game time this frame took (inside a fixed step, the fixed step).</summary>
    public static float deltaTime => Clock.inFixedStep ? FIXED_DELTA_TIME * Clock.timeScale : Clock.deltaTime;

    /// <summary>Seconds of real time this frame took, whatever the time scale.</summary>
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    /// <summary>Factor from real time to game time; 0 stops game time.</summary>
    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Seconds of game time since the world started.</summary>
    public static float time => (float)Clock.time;

    /// <summary>Seconds of real time since the world started.</summary>
    public static float unscaledTime => (float)Clock.unscaledTime;

    public static float realtimeSinceStartup => (float)Clock.unscaledTime;

    public static float fixedDeltaTime => FIXED_DELTA_TIME;

    public static float fixedTime => (float)Clock.fixedTime;

    /// <summary>Frames run so far; the first frame is frame 1 while it runs.</summary>
    public static int frameCount => Clock.frameCount;
}

/// <summary>Per-world clock values that <see cref="Time"/> reads.</summary>
internal sealed class FrameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    // Kept in double so long runs do not lose precision; waits compare with a small tolerance.
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public double fixedAccumulator;
    public bool inFixedStep;
    public int frameCount;

    /// <summary>Tolerance for time comparisons, so 5 frames of 0.02 s reach a 0.1 s wait.</summary>
    public const double EPSILON = 1e-5;
}
