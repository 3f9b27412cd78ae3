using System;
using System.Collections;

namespace Muster.Engine;

/// <summary>
/// A handle on a routine started by <see cref="Behaviour.StartCoroutine"/>: ask whether it is done,
/// stop it, or yield it to wait for it to end. The routine's own record is kept for the next
/// routine once this one has ended and left the scheduler's lists, so starting routines allocates
/// no record each; the handle knows which run it names, so an old handle never reaches a later
/// routine that took over its record. The default handle names no routine and is done.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal readonly Routine? run;
    internal readonly int version;

    internal Coroutine(Routine run)
    {
        this.run = run;
        version = run.version;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone => run is null || run.version != version || run.finished;

    /// <summary>The record while it still belongs to this routine and the routine has not ended.</summary>
    internal Routine? Live => run is not null && run.version == version && !run.finished ? run : null;

    public bool Equals(Coroutine other) => ReferenceEquals(run, other.run) && version == other.version;

    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(run, version);

    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);

    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}

/// <summary>What the scheduler keeps for a running routine; reused once the routine has ended and left its lists.</summary>
internal sealed class Routine
{
    internal Behaviour owner = null!;
    internal IEnumerator routine = null!;
    internal CoroutineWait wait;
    internal double resumeAt;
    internal object? waitObject;

    // The routine waited on (a handle yielded, or a nested enumerator's own routine), by run.
    internal Routine? waitRun;
    internal int waitVersion;

    internal bool finished;

    // Inside its own step: the record is not reused even if the routine was stopped meanwhile.
    internal bool busy;

    // In the list of end-of-frame or of fixed-step waits.
    internal bool waitListed;

    // Told apart from the runs that had this record before.
    internal int version;

    // The record's own number, fixed when it is made: where the scheduler keeps its run count.
    internal int id;

    // Where the routine stands in the routine step's order: given when it enters the step's
    // waits, kept while it waits frame by frame or for a time, given anew after an end-of-frame
    // or fixed-step wait.
    internal long seq;

    // Its place in the queue of timed waits, or -1.
    internal int heapIndex = -1;

    // The next of the owner's routines that have not ended (a behaviour has few at a time, so
    // one link is enough: the chain is short to walk); for a record waiting to be reused, the next one waiting.
    internal Routine? nextLive;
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
