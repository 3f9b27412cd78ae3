using System;

namespace Muster.Engine;

/// <summary>Base of the waits a routine can yield. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time (stalls while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>The wait; a routine reads it when it yields this, so one instance may be set again and yielded again.</summary>
    public float seconds;

    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;

    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes in the frame's fixed-step phase.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>
/// A wait decided by an object: the routine stays suspended while <see cref="keepWaiting"/> is true,
/// checked once per frame in the routine step.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => !_predicate();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => _predicate();
}
