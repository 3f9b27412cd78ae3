/*
 * Checks that a coroutine waiting on WaitForCollectionSizeChange resumes on a changed count, not
 * on edits that cancel out. Watch starts a Waiter, the tests edit its collection between frames,
 * and resumedAtFrame stays -1 until the wait ends.
 */
namespace Muster.Game.Tests.Utils;

public sealed class WaitForCollectionSizeChangeTests : GameTest
{
    private sealed class Waiter : Behaviour
    {
        public ICollection? watched;
        public int resumedAtFrame = -1;

        public void Begin() => StartCoroutine(CO_Wait());

        private IEnumerator CO_Wait()
        {
            yield return new WaitForCollectionSizeChange(watched!);
            resumedAtFrame = Time.frameCount;
        }
    }

    private Waiter Watch(ICollection collection)
    {
        Waiter w = new GameObject("waiter").AddComponent<Waiter>();
        // Set before Begin, because the coroutine hands this reference to the wait.
        w.watched = collection;
        w.Begin();
        return w;
    }

    [Fact]
    public void An_add_and_a_remove_in_the_same_frame_keep_the_routine_waiting()
    {
        var list = new List<int> { 1, 2 };
        Waiter w = Watch(list);

        Frames(2);
        // The count goes 2, 3, 2 with no frame in between.
        list.Add(3);
        list.RemoveAt(0);
        Frames(3);

        Assert.Equal(-1, w.resumedAtFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_routine_resumes_in_the_first_frame_after_the_count_grows_or_shrinks(bool grow)
    {
        var queue = new Queue<string>(new[] { "a", "b" });
        Waiter w = Watch(queue);
        Frames(2);

        if (grow) queue.Enqueue("c");
        else queue.Dequeue();
        // Read before the next step, so one more is the first frame that can see the new count, 3
        // or 1.
        int changedAfter = Time.frameCount;
        Frames(3);

        Assert.Equal(changedAfter + 1, w.resumedAtFrame);
    }
}
