namespace Muster.Engine;

/// <summary>
/// How <see cref="Audio"/> treats requests for one cue: the volume it plays at, the least time
/// between two plays (requests inside it are dropped, so dozens of recruits in one frame are heard
/// once), and how far the pitch may stray from 1 each time, so repeats do not sound mechanical.
/// </summary>
public readonly record struct CueRule(float volume, float minGapSeconds, float pitchJitter)
{
    /// <summary>Full volume, no gap, no pitch change.</summary>
    public static CueRule plain => new(1f, 0f, 0f);
}
