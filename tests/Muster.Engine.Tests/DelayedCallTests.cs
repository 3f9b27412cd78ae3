/*
 * Checks calls that a behaviour starts to run later, either after a number of seconds or once a
 * condition holds, and the reuse of the records behind them. The base class supplies the world and
 * steps its frames; a call is started between steps, the frames are run, and the test compares the
 * frame numbers the callbacks noted. Frame 0 is the time before the first step. The allocation
 * tests first warm up the same path, then measure the bytes allocated on the current thread, so
 * their starts and steps must stay on that thread.
 */
namespace Muster.Engine.Tests;

public sealed class DelayedCallTests : WorldTest
{
    /// <summary>
    /// Adds no behaviour of its own; it is a concrete component for the delayed calls to belong to.
    /// </summary>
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

    /// <summary>
    /// The call is started in frame 0, and at 0.02 s a frame its 0.1 s is reached in frame 5. Each
    /// ending is applied after frame 2, while the call is still waiting, and the ten frames that
    /// follow would reveal a call that survived it or came twice.
    /// </summary>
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

        // Both conditions read the same captured variable, but the first call has already ended,
        // so clearing it holds back only the second. That one fails its check in frame 0, waits
        // through frames 1 to 3 and runs in frame 4; frames 5 and 6 show that it does not repeat.
        ready = false;
        _runner.StartWhen(() => ready, () => _calls.Add(Time.frameCount));
        Frames(3);
        ready = true;
        Frames(3);
        Assert.Equal(new[] { 0, 4 }, _calls);
    }

    private sealed class Walker
    {
        public int at;
        public int target;
        public int arrivedFrame = -1;
    }

    /// <summary>
    /// Static lambdas capture nothing, so one delegate instance serves all walkers and the walker
    /// arrives as the argument. The allocation tests depend on this, since a capturing lambda would
    /// allocate at each start.
    /// </summary>
    private static readonly Func<Walker, bool> s_arrived = static w => w.at >= w.target;
    private static readonly Action<Walker> s_stamp = static w => w.arrivedFrame = Time.frameCount;

    [Fact]
    public void Calls_with_an_argument_each_see_their_own_argument_with_the_same_two_delegates()
    {
        var near = new Walker { target = 2 };
        var far = new Walker { target = 5 };
        var there = new Walker { target = 0 };
        _runner.StartWhen(near, s_arrived, s_stamp);
        _runner.StartWhen(far, s_arrived, s_stamp);
        _runner.StartWhen(there, s_arrived, s_stamp);
        Assert.Equal(0, there.arrivedFrame);
        // Positions advance before the step, so frame n sees a position of n: near arrives in
        // frame 2 and far in frame 5.
        for (int f = 0; f < 8; f++)
        {
            near.at++;
            far.at++;
            world.Step(0.02f);
        }
        Assert.Equal(2, near.arrivedFrame);
        Assert.Equal(5, far.arrivedFrame);
    }

    [Fact]
    public void Calls_with_an_argument_are_reused_too_and_allocate_nothing()
    {
        var walkers = new Walker[4];
        for (int i = 0; i < walkers.Length; i++) walkers[i] = new Walker { target = 1 };
        for (int f = 0; f < 20; f++)
        {
            // The mask cycles through the four walkers. The position must be 0 when the call
            // starts, or the immediate check would succeed and the call would never wait; setting
            // it to 1 afterwards lets the next step finish it and free its record.
            Walker w = walkers[f & 3];
            w.at = 0;
            _runner.StartWhen(w, s_arrived, s_stamp);
            w.at = 1;
            world.Step(0.02f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++)
        {
            Walker w = walkers[f & 3];
            w.at = 0;
            w.arrivedFrame = -1;
            _runner.StartWhen(w, s_arrived, s_stamp);
            w.at = 1;
            world.Step(0.02f);
            Assert.True(w.arrivedFrame == Time.frameCount);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_declared_capacity_has_the_records_ready_so_a_first_burst_of_calls_allocates_nothing()
    {
        var walkers = new Walker[300];
        for (int i = 0; i < walkers.Length; i++) walkers[i] = new Walker { target = 1 };
        // Warm the call path itself (the generic invokers, the JIT) on a few records first.
        for (int i = 0; i < 4; i++) _runner.StartWhen(walkers[i], s_arrived, s_stamp);
        foreach (Walker w in walkers) w.at = 1;
        world.Step(0.02f);
        // The 400 declared routines cover the 300 calls that are about to wait at the same time.
        // The four warm-up calls alone would not leave enough records for that.
        world.DeclareCapacity(new WorldCapacity { routines = 400 });

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Walker w in walkers)
        {
            w.at = 0;
            _runner.StartWhen(w, s_arrived, s_stamp);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (Walker w in walkers) w.at = 1;
        world.Step(0.02f);

        Assert.All(walkers, w => Assert.Equal(Time.frameCount, w.arrivedFrame));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Ended_calls_are_reused_so_a_steady_stream_of_them_allocates_nothing()
    {
        int count = 0;
        // The delegate is created once, outside the measured loop, so any bytes counted there come
        // from starting and stepping the calls.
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
        // A 0.05 s call ends on its third step of 0.02 s, so a few always overlap in the stream.
        // The five extra frames let the last ones finish, giving 20 warm-up calls plus 200
        // measured ones.
        Assert.Equal(220, count);
        Assert.Equal(0, allocated);
    }
}
