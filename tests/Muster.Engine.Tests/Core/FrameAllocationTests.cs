/*
 * Runs frames of a game world and checks that the current thread's allocated-byte counter does not
 * move across them. Both tests first do the same kind of work unmeasured, so that growing lists
 * and other first-use costs fall before the first reading, then read the counter on both sides of
 * the measured stretch. Each also checks a count, so that a zero cannot come from routines or
 * objects that had dropped out.
 */
namespace Muster.Engine.Tests.Core;

/// <summary>What happens many times a frame in a crowd (routine resumes, objects woken and destroyed) costs no memory.</summary>
public sealed class FrameAllocationTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
    }

    private sealed class Counted : Behaviour
    {
        public static int awakes, starts, destroys;

        protected override void Awake() => awakes++;

        protected override void Start() => starts++;

        protected override void OnDestroy() => destroys++;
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
        // One wait object serves all the sleepers, so yielding it again puts nothing new on the
        // heap.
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

        Assert.Equal(400, world.RoutineCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Waking_starting_and_destroying_objects_made_ahead_allocates_nothing()
    {
        Counted.awakes = Counted.starts = Counted.destroys = 0;
        var ready = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("made ahead " + i);
            // Switched off before the components go on, which holds Awake back until
            // SetActive(true) in one of the two rounds.
            go.SetActive(false);
            go.AddComponent<Counted>();
            go.AddComponent<Counted>();
            ready.Add(go);
        }
        // A first round sizes the world's own lists.
        for (int i = 0; i < 20; i++) ready[i].SetActive(true);
        Frames(1);
        for (int i = 0; i < 20; i++) Object.Destroy(ready[i]);
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 40; i++) ready[i].SetActive(true);
        Frames(1);
        for (int i = 20; i < 40; i++) Object.Destroy(ready[i]);
        Frames(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 40 objects with two Counted each give 80 of every call, both rounds together.
        Assert.Equal((80, 80, 80), (Counted.awakes, Counted.starts, Counted.destroys));
        Assert.Equal(0, bytes);
    }
}
