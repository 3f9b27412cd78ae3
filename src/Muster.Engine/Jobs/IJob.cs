namespace Muster.Engine;

/// <summary>
/// Work over items 0..count-1 that <see cref="JobSystem.Run"/> may spread over the workers. An
/// item's work reads the world and writes only that item's own slot in arrays the job owns; it
/// never changes shared state (objects, lists, the random generator, the log). The caller applies
/// the slots in item order once the run is over, so the outcome is the same for any worker count.
/// </summary>
public interface IJob
{
    /// <summary>Does items <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive).</summary>
    void Execute(int start, int end);
}
