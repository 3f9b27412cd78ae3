using System;

namespace Muster.Engine;

/// <summary>
/// A behaviour whose update may be done on a worker thread. When the frame's walk comes to a long
/// run of consecutive updates of one such type (resting ones aside), it first offers each of
/// them to the workers at once; the ones done there are stepped over when the walk reaches them,
/// and the ones declined run in their place on the main thread, as any other update.
/// <para>
/// What the type promises: the update it does on a worker reads and writes only its own objects
/// (through the worker-safe reads and writes, such as <see cref="Transform.TryPeekPosition"/> and
/// <see cref="Transform.TryMoveOnWorker"/>) and state no update of the run, nor anything those
/// updates wake or call, writes. Then the run done at once gives what the ordered walk gives, for
/// any number of workers. The update first decides, reading only; when anything it would do
/// needs the main thread (a shared list, a state change, a log line, a placement to make again)
/// it declines, having changed nothing.
/// </para>
/// </summary>
public interface IWorkerUpdate
{
    /// <summary>
    /// Does this frame's update on a worker thread and returns true; or returns false, having
    /// changed nothing, when the update must run on the main thread. It must not throw once it
    /// has begun to write.
    /// </summary>
    bool TryUpdateOnWorker();
}

/// <summary>
/// On an <see cref="IWorkerUpdate"/> type: a run of its updates may pass over the updates of
/// these types (or types made from them), which then run in their places on the main thread once
/// the walk reaches them, after the run's updates that come after them. The type promises that
/// this gives the same frame: no update of the types named, nor anything it calls, reads or
/// writes what an update of the run that comes after it in the walk reads or writes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class WorkerRunPassesOverAttribute : Attribute
{
    public WorkerRunPassesOverAttribute(params Type[] types) => this.types = types;

    /// <summary>The types a run may pass over.</summary>
    public Type[] types { get; }
}
