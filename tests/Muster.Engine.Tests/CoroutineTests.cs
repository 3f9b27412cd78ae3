/*
 * Tests when coroutines begin, resume and end, and how their handles behave once the routine is
 * over. Most tests start Routine on the shared _runner with some wait, step the world by hand and
 * read the labelled entries it leaves in _steps, whose frame numbers show when it resumed. The
 * handle and allocation tests use Blink instead, an enumerator that can be restarted without
 * making a new object.
 */
namespace Muster.Engine.Tests;

public sealed class CoroutineTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool done;
        public override bool keepWaiting => !done;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so the runner and the step list start fresh
    /// every time.
    /// </summary>
    private readonly Runner _runner;
    private readonly List<string> _steps = new();

    public CoroutineTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// An iterator's body does not run when it is called, so the begin entry proves that
    /// StartCoroutine itself advanced the routine. The end entry carries the frame in which the
    /// wait let go.
    /// </summary>
    private IEnumerator Routine(object? wait, string label)
    {
        _steps.Add(label + " begin");
        yield return wait;
        _steps.Add(label + " end@" + Time.frameCount);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_null_resumes_next_frame()
    {
        _runner.StartCoroutine(Routine(null, "a"));
        Assert.Equal(new[] { "a begin" }, _steps);
        world.Step(0.02f);
        Assert.Equal("a end@1", _steps[^1]);
    }

    [Fact]
    public void Game_time_waits_stall_at_time_scale_zero_while_real_time_waits_go_on()
    {
        _runner.StartCoroutine(Routine(new WaitForSeconds(0.1f), "game"));
        _runner.StartCoroutine(Routine(new WaitForSecondsRealtime(0.1f), "real"));
        // Set after both routines have begun: the scale must affect a game-time wait already under
        // way, which then finishes once the scale is back at 1.
        Time.timeScale = 0f;
        Frames(10);
        Assert.Contains(_steps, s => s.StartsWith("real end", StringComparison.Ordinal));
        Assert.DoesNotContain(_steps, s => s.StartsWith("game end", StringComparison.Ordinal));
        Time.timeScale = 1f;
        Frames(5);
        Assert.Contains(_steps, s => s.StartsWith("game end", StringComparison.Ordinal));
    }

    [Fact]
    public void Seconds_waits_resume_in_the_frame_their_time_is_reached()
    {
        _runner.StartCoroutine(Routine(new WaitForSeconds(0.1f), "w"));
        Frames(4);
        // Only the begin entry is there after four frames. At 0.02 s a step, 0.1 s is reached on
        // the fifth.
        Assert.Single(_steps);
        world.Step(0.02f);
        Assert.Equal("w end@5", _steps[^1]);
    }

    [Fact]
    public void Condition_custom_and_end_of_frame_waits()
    {
        // The lambda captures the variable, not its value, so setting it later is seen by the
        // waiting condition.
        bool go = false;
        var flag = new Flag();
        _runner.StartCoroutine(Routine(new WaitUntil(() => go), "until"));
        _runner.StartCoroutine(Routine(flag, "custom"));
        _runner.StartCoroutine(Routine(new WaitForEndOfFrame(), "eof"));
        world.Step(0.02f);
        // The end-of-frame wait finishes within the first step, while the condition wait is still
        // held.
        Assert.Contains("eof end@1", _steps);
        Assert.DoesNotContain(_steps, s => s.StartsWith("until end", StringComparison.Ordinal));
        go = true;
        flag.done = true;
        world.Step(0.02f);
        Assert.Contains("until end@2", _steps);
        Assert.Contains("custom end@2", _steps);
    }

    [Fact]
    public void Stopping_one_routine_all_routines_or_destroying_the_behaviour_ends_them()
    {
        Coroutine one = _runner.StartCoroutine(Routine(null, "one"));
        _runner.StartCoroutine(Routine(null, "two"));
        _runner.StopCoroutine(one);
        world.Step(0.02f);
        Assert.DoesNotContain(_steps, s => s.StartsWith("one end", StringComparison.Ordinal));
        Assert.Contains(_steps, s => s.StartsWith("two end", StringComparison.Ordinal));

        _steps.Clear();
        _runner.StartCoroutine(Routine(null, "three"));
        _runner.StopAllCoroutines();
        _runner.StartCoroutine(Routine(new WaitForSeconds(0.05f), "four"));
        // Destroys the behaviour alone, not its object. The five frames outlast the 0.05 s wait,
        // so a routine that survived would have logged its end.
        Object.Destroy(_runner);
        Frames(5);
        Assert.Equal(new[] { "three begin", "four begin" }, _steps);
        Assert.Equal(0, world.RoutineCount);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_a_routine_can_wait_for_another()
    {
        IEnumerator Outer()
        {
            // The inner routine starts while the outer one is making its first run. Its 0.04 s are
            // up in frame 2, and the outer one must go on in that same frame, not the next.
            yield return _runner.StartCoroutine(Routine(new WaitForSeconds(0.04f), "inner"));
            _steps.Add("outer end@" + Time.frameCount);
        }
        _runner.StartCoroutine(Outer());
        Frames(3);
        Assert.Equal("outer end@2", _steps[^1]);
        _runner.StartCoroutine(Routine(new WaitForSeconds(1f), "sleepy"));
        _runner.gameObject.SetActive(false);
        // No step comes between, so switching the object off has to end the routine immediately.
        Assert.Equal(0, world.RoutineCount);
    }

    /// <summary>One step, then a frame's wait, then done; restarted as often as wanted without a new object.</summary>
    private sealed class Blink : IEnumerator
    {
        private int _step;
        public int ends;

        public object? Current => null;

        /// <summary>
        /// Rewinds the step but keeps ends, which therefore adds up over restarts. Restart only
        /// after the previous run is over, as two routines would otherwise advance the same
        /// counter.
        /// </summary>
        public Blink Restart()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // The first call waits and the second ends. Without a restart, a used blink would end
            // on its first call and be counted again.
            if (_step++ == 0) return true;
            ends++;
            return false;
        }

        public void Reset() => _step = 0;
    }

    [Theory]
    // Ended by running out, or stopped by its handle, before its record is taken over.
    [InlineData(false)]
    [InlineData(true)]
    public void A_handle_on_an_ended_routine_stays_done_and_never_reaches_the_routine_that_reuses_its_record(bool stopped)
    {
        var first = new Blink();
        Coroutine old = _runner.StartCoroutine(first.Restart());
        if (stopped) _runner.StopCoroutine(old);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(old.isDone);
        // A stopped routine is never advanced to its end, so its count stays 0; one left alone
        // ends in the first step.
        Assert.Equal(stopped ? 0 : 1, first.ends);

        // The next routine takes the freed record.
        var second = new Blink();
        Coroutine now = _runner.StartCoroutine(second.Restart());
        // Both handles point to the same record yet must compare unequal and answer isDone
        // differently, so a handle cannot be judged by its record alone.
        Assert.Same(old.run, now.run);
        Assert.True(old.isDone);
        Assert.False(now.isDone);
        Assert.NotEqual(old, now);
        // Stopping through the outdated handle must do nothing, or it would kill the unrelated
        // routine now using the record.
        _runner.StopCoroutine(old);
        Assert.False(now.isDone);

        // A routine waiting on the old handle goes on at once; one waiting on the new one waits for it.
        _runner.StartCoroutine(Routine(old, "on old"));
        _runner.StartCoroutine(Routine(now, "on new"));
        world.Step(0.02f);
        Assert.Contains(_steps, s => s.StartsWith("on old end", StringComparison.Ordinal));
        Assert.Equal(1, second.ends);
        Assert.True(now.isDone);
        world.Step(0.02f);
        Assert.Contains(_steps, s => s.StartsWith("on new end", StringComparison.Ordinal));
        // A handle that was never assigned reads as done instead of throwing.
        Assert.True(default(Coroutine).isDone);
    }

    [Fact]
    public void Starting_and_ending_routines_in_steady_play_allocates_no_record()
    {
        var blinks = new Blink[50];
        for (int i = 0; i < blinks.Length; i++) blinks[i] = new Blink();
        // The warm-up rounds let the records and lists for 50 routines be made before measuring,
        // and the same blinks are reused so that the test adds no garbage of its own.
        for (int warm = 0; warm < 3; warm++)
        {
            foreach (Blink b in blinks) _runner.StartCoroutine(b.Restart());
            world.Step(0.02f);
            world.Step(0.02f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            foreach (Blink b in blinks) _runner.StartCoroutine(b.Restart());
            world.Step(0.02f);
            world.Step(0.02f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 warm-up rounds and 20 measured ones make 23 ends, which proves that the rounds without
        // allocation really ran their routines.
        Assert.All(blinks, b => Assert.Equal(23, b.ends));
    }
}
