namespace Muster.Engine.Tests;

public sealed class DelayedCallTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
    }

    private readonly Runner _runner;
    private readonly List<int> _calls = new();

    public DelayedCallTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    public enum Ending
    {
        RunsOut,
        StoppedByHandle,
        AllStopped,
        ObjectSwitchedOff,
        ObjectDestroyed,
    }

    [Theory]
    [InlineData(Ending.RunsOut, new[] { 5 })]
    [InlineData(Ending.StoppedByHandle, new int[0])]
    [InlineData(Ending.AllStopped, new int[0])]
    [InlineData(Ending.ObjectSwitchedOff, new int[0])]
    [InlineData(Ending.ObjectDestroyed, new int[0])]
    public void A_call_after_seconds_comes_once_in_the_frame_its_time_is_reached_unless_its_routine_ends_first(Ending ending, int[] expected)
    {
        Coroutine handle = _runner.StartAfter(0.1f, () => _calls.Add(Time.frameCount));
        Frames(2);
        switch (ending)
        {
            case Ending.StoppedByHandle: _runner.StopCoroutine(handle); break;
            case Ending.AllStopped: _runner.StopAllCoroutines(); break;
            case Ending.ObjectSwitchedOff: _runner.gameObject.SetActive(false); break;
            case Ending.ObjectDestroyed: Object.Destroy(_runner.gameObject); break;
        }
        Frames(10);
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void A_call_when_a_condition_holds_is_looked_at_at_once_then_each_frame_and_comes_once()
    {
        bool ready = true;
        _runner.StartWhen(() => ready, () => _calls.Add(Time.frameCount));
        Assert.Equal(new[] { 0 }, _calls);

        ready = false;
        _runner.StartWhen(() => ready, () => _calls.Add(Time.frameCount));
        Frames(3);
        ready = true;
        Frames(3);
        Assert.Equal(new[] { 0, 4 }, _calls);
    }

    [Fact]
    public void Ended_calls_are_reused_so_a_steady_stream_of_them_allocates_nothing()
    {
        int count = 0;
        Action call = () => count++;
        // Warm up: enough routine records and calls for the stream.
        for (int f = 0; f < 20; f++)
        {
            _runner.StartAfter(0.05f, call);
            world.Step(0.02f);
        }
        Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++)
        {
            _runner.StartAfter(0.05f, call);
            world.Step(0.02f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Frames(5);
        Assert.Equal(220, count);
        Assert.Equal(0, allocated);
    }
}
