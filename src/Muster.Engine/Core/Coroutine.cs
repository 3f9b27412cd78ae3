using System.Collections;

namespace Muster.Engine;

/// <summary>A running routine, as returned by <see cref="Behaviour.StartCoroutine"/>. Yield it to wait for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal CoroutineWait wait;
    internal double resumeAt;
    internal object? waitObject;
    internal bool finished;
    internal bool listed;

    // The next of the owner's routines that have not ended (a behaviour has few at a time, so
    // one link is enough: the chain is short to walk).
    internal Coroutine? nextLive;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone => finished;
}

internal enum CoroutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    Custom,
    EndOfFrame,
    FixedStep,
    Routine,
    Enumerator,
}
