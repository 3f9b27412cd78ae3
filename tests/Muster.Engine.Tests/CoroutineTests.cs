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

    private readonly Runner _runner;
    private readonly List<string> _steps = new();

    public CoroutineTests() => _runner = new GameObject("runner").AddComponent<Runner>();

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
        Assert.Single(_steps);
        world.Step(0.02f);
        Assert.Equal("w end@5", _steps[^1]);
    }

    [Fact]
    public void Condition_custom_and_end_of_frame_waits()
    {
        bool go = false;
        var flag = new Flag();
        _runner.StartCoroutine(Routine(new WaitUntil(() => go), "until"));
        _runner.StartCoroutine(Routine(flag, "custom"));
        _runner.StartCoroutine(Routine(new WaitForEndOfFrame(), "eof"));
        world.Step(0.02f);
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
            yield return _runner.StartCoroutine(Routine(new WaitForSeconds(0.04f), "inner"));
            _steps.Add("outer end@" + Time.frameCount);
        }
        _runner.StartCoroutine(Outer());
        Frames(3);
        Assert.Equal("outer end@2", _steps[^1]);
        _runner.StartCoroutine(Routine(new WaitForSeconds(1f), "sleepy"));
        _runner.gameObject.SetActive(false);
        Assert.Equal(0, world.RoutineCount);
    }
}
