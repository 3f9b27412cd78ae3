namespace Muster.Engine.Tests.Core;

/// <summary>
/// The routine step resumes every routine whose wait is over in the frame it is over, in the
/// order the routines started, whatever each waits for; a routine stopped while it waits never
/// resumes, even after its record went to a later routine.
/// </summary>
public sealed class RoutineOrderTests : WorldTest
{
    private const float DT = 0.02f;
    private const int FRAMES = 12;

    private sealed class Runner : Behaviour
    {
    }

    // How a routine waits, by frames: a positive number waits that many frames' worth of
    // seconds again and again, 0 waits zero seconds, the next three wait frame by frame, and
    // CALL_WHEN - k is a "wait, then call" routine whose condition first holds in frame k.
    private const int NEXT_FRAME = -1;
    private const int SECONDS_THEN_NULL = -2;
    private const int CONDITION = -3;
    private const int CALL_WHEN = -10;

    private readonly Runner _runner;
    private readonly List<(int routine, int frame)> _resumes = new();

    public RoutineOrderTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    private IEnumerator Waiting(int index, int wait)
    {
        var seconds = new WaitForSeconds(wait * DT);
        var always = new WaitUntil(static () => true);
        int turn = 0;
        while (true)
        {
            switch (wait)
            {
                case NEXT_FRAME:
                    yield return null;
                    break;
                case SECONDS_THEN_NULL:
                    // One frame's worth of seconds, then the next frame twice, and again.
                    yield return turn++ % 3 == 0 ? new WaitForSeconds(DT) : null;
                    break;
                case CONDITION:
                    yield return always;
                    break;
                default:
                    yield return seconds;
                    break;
            }
            _resumes.Add((index, Time.frameCount));
        }
    }

    // The frames a wait resumes in over the first FRAMES frames, when it starts before frame 1.
    private static bool ResumesIn(int wait, int frame)
    {
        if (wait <= CALL_WHEN) return frame == CALL_WHEN - wait;
        return wait <= 0 || frame % wait == 0;
    }

    public static TheoryData<int[]> Waits => new()
    {
        // Due times against start order: longer waits first, so the queue's order is not the step's.
        new[] { 3, 1, 3, 2, 0 },
        // Equal due times and zero seconds side by side.
        new[] { 2, 2, 0, 2, 0, 2 },
        // Timed waits between routines looked at every frame.
        new[] { NEXT_FRAME, 4, CONDITION, 1, SECONDS_THEN_NULL, 2, NEXT_FRAME },
        // A routine that moves between a timed wait and a frame wait keeps its place.
        new[] { SECONDS_THEN_NULL, NEXT_FRAME, SECONDS_THEN_NULL, 3, CALL_WHEN - 5, 1 },
        // Wait-then-call conditions between the rest, two of them met in the same frame.
        new[] { CALL_WHEN - 4, 2, CALL_WHEN - 1, NEXT_FRAME, 0, CALL_WHEN - 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_frame_they_are_over_and_in_start_order(int[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            int index = i, at = CALL_WHEN - waits[i];
            if (waits[i] <= CALL_WHEN) _runner.StartWhen(() => Time.frameCount >= at, () => _resumes.Add((index, Time.frameCount)));
            else _runner.StartCoroutine(Waiting(i, waits[i]));
        }
        Frames(FRAMES, DT);

        var expected = new List<(int, int)>();
        for (int f = 1; f <= FRAMES; f++)
        {
            for (int i = 0; i < waits.Length; i++)
            {
                if (ResumesIn(waits[i], f)) expected.Add((i, f));
            }
        }
        Assert.Equal(expected, _resumes);
    }

    [Fact]
    public void A_routine_back_from_an_end_of_frame_wait_goes_behind_the_ones_that_stayed()
    {
        IEnumerator OnceAtTheEnd()
        {
            yield return new WaitForEndOfFrame();
            while (true)
            {
                yield return null;
                _resumes.Add((0, Time.frameCount));
            }
        }
        _runner.StartCoroutine(OnceAtTheEnd());
        _runner.StartCoroutine(Waiting(1, 1));
        Frames(3, DT);
        Assert.Equal(new[] { (1, 1), (1, 2), (0, 2), (1, 3), (0, 3) }, _resumes);
    }

    public enum Ending
    {
        StoppedByHandle,
        StoppedByName,
        AllStopped,
        ObjectSwitchedOff,
        BehaviourDestroyed,
    }

    private static IEnumerator Tick(List<(int, int)> resumes, int index, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        resumes.Add((index, Time.frameCount));
    }

    private static void End(Runner runner, Coroutine handle, IEnumerator routine, Coroutine call, Ending ending)
    {
        switch (ending)
        {
            case Ending.StoppedByHandle:
                runner.StopCoroutine(handle);
                runner.StopCoroutine(call);
                break;
            case Ending.StoppedByName:
                runner.StopCoroutine(routine);
                runner.StopCoroutine(call);
                break;
            case Ending.AllStopped: runner.StopAllCoroutines(); break;
            case Ending.ObjectSwitchedOff: runner.gameObject.SetActive(false); break;
            case Ending.BehaviourDestroyed: Object.Destroy(runner); break;
        }
    }

    [Theory]
    [InlineData(Ending.StoppedByHandle)]
    [InlineData(Ending.StoppedByName)]
    [InlineData(Ending.AllStopped)]
    [InlineData(Ending.ObjectSwitchedOff)]
    [InlineData(Ending.BehaviourDestroyed)]
    public void A_routine_ended_while_it_waits_in_the_queue_never_resumes_and_its_record_serves_a_later_routine(Ending ending)
    {
        Runner doomed = new GameObject("doomed").AddComponent<Runner>();
        // Queued among others due at the same time and before and after it.
        _runner.StartCoroutine(Tick(_resumes, 0, 3 * DT));
        IEnumerator routine = Tick(_resumes, 1, 3 * DT);
        Coroutine handle = doomed.StartCoroutine(routine);
        bool conditionLooked = false;
        Coroutine call = doomed.StartWhen(() =>
        {
            conditionLooked = true;
            return false;
        }, () => _resumes.Add((9, Time.frameCount)));
        _runner.StartCoroutine(Tick(_resumes, 2, 3 * DT));
        _runner.StartCoroutine(Tick(_resumes, 3, 1 * DT));
        Frames(1, DT);

        End(doomed, handle, routine, call, ending);
        // A destroy takes effect at the end of the frame.
        Frames(1, DT);
        conditionLooked = false;
        // Later routines take the ended records; they wait longer than the ended ones did.
        _runner.StartCoroutine(Tick(_resumes, 4, 4 * DT));
        _runner.StartWhen(() => Time.frameCount >= 6, () => _resumes.Add((5, Time.frameCount)));
        Frames(7, DT);

        Assert.Equal(new[] { (3, 1), (0, 3), (2, 3), (4, 6), (5, 6) }, _resumes);
        Assert.False(conditionLooked, "the ended routine's condition was looked at again");
        Assert.Equal(0, world.RoutineCount);
        Assert.True(handle.isDone && call.isDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_that_stops_all_and_starts_another_in_its_own_step_leaves_the_new_one_whole(bool inFirstStep)
    {
        IEnumerator Next()
        {
            _resumes.Add((1, Time.frameCount));
            yield return null;
            _resumes.Add((1, Time.frameCount));
            yield return new WaitForSeconds(2 * DT);
            _resumes.Add((1, Time.frameCount));
        }
        IEnumerator Restarting()
        {
            if (!inFirstStep) yield return null;
            _runner.StopAllCoroutines();
            _runner.StartCoroutine(Next());
            // Never seen again: the routine was stopped. Its wait must not become the new one's.
            yield return new WaitForSeconds(100f);
            _resumes.Add((0, Time.frameCount));
        }
        _runner.StartCoroutine(Restarting());
        Frames(6, DT);
        int s = inFirstStep ? 0 : 1;
        Assert.Equal(new[] { (1, s), (1, s + 1), (1, s + 3) }, _resumes);
        Assert.Equal(0, world.RoutineCount);
    }

    [Fact]
    public void A_condition_that_throws_ends_its_own_routine_with_the_error_logged_and_the_others_go_on()
    {
        int calls = 0;
        bool broken = false;
        _runner.StartWhen(() => broken ? throw new InvalidOperationException("bad condition") : false, () => calls += 100);
        _runner.StartCoroutine(Waiting(0, NEXT_FRAME));
        var flag = new Thrower();
        IEnumerator WaitsOnThrower()
        {
            yield return flag;
            calls += 1000;
        }
        _runner.StartCoroutine(WaitsOnThrower());
        Frames(2, DT);
        broken = true;
        flag.broken = true;
        Frames(3, DT);

        Assert.Equal(0, calls);
        Assert.Equal(2, log.entries.Count(e => e.level == LogLevel.Error && (e.message.Contains("bad condition", StringComparison.Ordinal) || e.message.Contains("bad wait", StringComparison.Ordinal))));
        Assert.Equal(1, world.RoutineCount);
        Assert.Equal(5, _resumes.Count);
    }

    private sealed class Thrower : CustomYieldInstruction
    {
        public bool broken;
        public override bool keepWaiting => broken ? throw new InvalidOperationException("bad wait") : true;
    }
}
