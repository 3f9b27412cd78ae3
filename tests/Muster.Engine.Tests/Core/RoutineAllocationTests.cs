/*
 * Starts 400 endless routines, half yielding null and half one shared WaitForSeconds, lets ten
 * frames pass so that first-use growth is over, then expects the thread's allocated-byte counter
 * to stand still over fifty more.
 */
namespace Muster.Engine.Tests.Core;

/// <summary>Routines that wait frame after frame must not cost memory per resume.</summary>
public sealed class RoutineAllocationTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Sleeping(WaitForSeconds wait)
    {
        while (true) yield return wait;
    }

    [Fact]
    public void Resuming_waiting_routines_allocates_nothing_once_warm()
    {
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        var wait = new WaitForSeconds(0.05f);
        for (int i = 0; i < 200; i++)
        {
            runner.StartCoroutine(EveryFrame());
            runner.StartCoroutine(Sleeping(wait));
        }
        Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 200 rounds of two routines: all must still be alive, or the zero below would prove
        // little.
        Assert.Equal(400, world.RoutineCount);
        Assert.Equal(0, bytes);
    }
}
