/*
 * Checks the Animator in a running world: which state plays, how far its clock has come, when
 * animation events call behaviours, and what is logged for bad content. Most tests build a
 * controller with State, Event and Controller, put it on a model with Make, then set triggers and
 * move time on with Frames, whose default step is 0.02 s. Receiver notes each call with its game
 * time. The last two tests run animators in pairs, one with keepsFrameClock set, and require the
 * other to read and fire alike although it spends most frames with wantsUpdate false.
 */
namespace Muster.Engine.Tests;

public sealed class AnimatorTests : WorldTest
{
    /// <summary>Takes the animation events of a soldier model.</summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// The time is kept beside each call so that lists can be compared by the frame of an event
        /// as well as by order.
        /// </summary>
        public readonly List<(string call, float time)> calls = new();

        public void CallAttack() => calls.Add(("attack", Time.time));

        public void Step(string foot) => calls.Add(("step " + foot, Time.time));

        public void Hit(int damage) => calls.Add(("hit " + damage, Time.time));

        public void Dust(float amount) => calls.Add(("dust " + amount, Time.time));

        /// <summary>
        /// Public and named by an event in one test, but the methods an event does reach here take
        /// one parameter or none. Binding must report this one, so "never" must not turn up in
        /// calls.
        /// </summary>
        public void TwoParameters(int a, int b) => calls.Add(("never", a + b));
    }

    /// <summary>A behaviour with private methods and lifecycle steps that content must not reach.</summary>
    private sealed class Tempting : Behaviour
    {
        public readonly List<string> calls = new();

        public void CallAttack() => calls.Add("attack");

        private void Secret() => calls.Add("secret");

        public void Touch() => Secret();

        /// <summary>
        /// Recorded so that an event reaching this step would leave an extra entry in calls.
        /// </summary>
        protected override void OnDisable() => calls.Add("disabled");

        protected override void OnDestroy() => calls.Add("destroyed");

        /// <summary>
        /// Public, unlike the other lifecycle steps here, so its access alone would not keep an
        /// event out; it has to be refused for being a lifecycle step.
        /// </summary>
        public new void Start() => calls.Add("start");
    }

    private static AnimatorState State(string name, float length, bool loop, params AnimationEvent[] events)
    {
        // The state's speed keeps its default here; tests that need another one set it on the
        // returned state.
        var s = new AnimatorState { name = name, length = length, loop = loop };
        s.events.AddRange(events);
        return s;
    }

    /// <summary>
    /// The named method decides which value matters: Step gets the text, Dust the number, Hit the
    /// count, and CallAttack none of them.
    /// </summary>
    private static AnimationEvent Event(float time, string method, string text = "", float number = 0f, int count = 0)
        => new() { time = time, functionName = method, stringParameter = text, floatParameter = number, intParameter = count };

    private static AnimatorController Controller(params AnimatorState[] states)
    {
        var c = ScriptableObject.CreateInstance<AnimatorController>();
        // Error messages quote this name, and a test looks for it there.
        c.name = "SoldierAnimator";
        c.states.AddRange(states);
        return c;
    }

    /// <summary>
    /// Idle is first and so plays until a trigger comes. Run has an event at 0, the very start of
    /// its loop, and Build one at 0.4, the very end of a clip that does not loop. Build also lists
    /// its events out of time order, so the order of firing cannot come from the list.
    /// </summary>
    private AnimatorController Soldier() => Controller(
        State("Idle", 1f, true),
        State("Run", 0.6f, true, Event(0f, "Step", "left"), Event(0.3f, "Step", "right")),
        State("Attack", 0.5f, true, Event(0.3f, "CallAttack")),
        State("Build", 0.4f, false, Event(0.4f, "Hit", count: 5), Event(0.1f, "Dust", number: 0.5f)));

    private (GameObject go, Animator animator, Receiver receiver) Make(AnimatorController controller)
    {
        // Put together inactive and then turned on, as a loaded scene is: the fields are set when it wakes.
        var go = new GameObject("Soldier");
        go.SetActive(false);
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        Receiver r = model.AddComponent<Receiver>();
        Animator a = model.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        // The animator wakes inside this call with its controller already set, so binding errors
        // are in the log before the first frame.
        go.SetActive(true);
        // The child is returned, not the soldier above it; tests that need the whole tree go
        // through transform.parent.
        return (model, a, r);
    }

    [Fact]
    public void It_starts_in_the_first_state_and_a_trigger_switches_at_the_next_update()
    {
        (_, Animator a, _) = Make(Soldier());
        Frames(10);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("Build");
        // SetTrigger only leaves a request. The state changes in the animator's own update, so a
        // reading before the next frame still gives Idle.
        Assert.Equal("Idle", a.GetCurrentStateName());
        Frames(10); // 0.2 s into a clip of 0.4
        Assert.Equal("Build", a.GetCurrentStateName());
        // The frame that makes the switch also counts its own 0.02 s in the new state: 10 frames
        // give 0.2, not 0.18.
        Assert.Equal(0.2f, a.stateTime, 1e-4f);
        Assert.Equal(0.5f, a.normalizedTime, 1e-4f);
        // Running on, the clock would reach 1.2 s, three times the clip's length, so the values
        // below show that it is held.
        Frames(50);
        // A clip that does not loop stays at its end.
        Assert.Equal(0.4f, a.stateTime);
        Assert.Equal(1f, a.normalizedTime);
    }

    /// <summary>
    /// Attack fires at 0.3, 0.8, 1.3 and 1.8 s and next at 2.3, so a run of 2 or 2.1 s gives four
    /// calls. With frames of 0.7 s the second one goes from 0.7 to 1.4 and has to fire twice, for
    /// 0.8 and 1.3.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 100)]
    [InlineData(0.25f, 8)]
    [InlineData(0.7f, 3)]
    public void A_looping_clip_fires_each_event_once_per_loop_whatever_the_frame_length(float dt, int frames)
    {
        (_, Animator a, Receiver r) = Make(Soldier());
        a.SetTrigger("Attack");
        Frames(frames, dt); // 2 s or a little more: four whole loops of 0.5 s
        Assert.Equal(4, r.calls.Count);
        Assert.All(r.calls, c => Assert.Equal("attack", c.call));
        // The times are rounded to three places below because the game time is a sum of many float
        // steps.
        if (dt < 0.05f)
        {
            // With short frames each shot comes in the frame its time is reached.
            Assert.Equal(new[] { 0.3f, 0.8f, 1.3f, 1.8f }, r.calls.Select(c => MathF.Round(c.time, 3)));
        }
    }

    [Fact]
    public void Events_at_the_start_of_a_loop_fire_on_entering_and_on_every_turn_with_their_parameters()
    {
        (_, Animator a, Receiver r) = Make(Soldier());
        a.SetTrigger("Run");
        Frames(60); // 1.2 s: two whole loops of 0.6 s
        // The events fall at 0, 0.3, 0.6, 0.9 and 1.2 s; the fifth call is the start of the third
        // loop, reached just as the run ends.
        Assert.Equal(new[] { "step left", "step right", "step left", "step right", "step left" }, r.calls.Select(c => c.call));
        r.calls.Clear();
        a.SetTrigger("Build");
        // This is 2 s, five times the length of Build. The event on its last instant must fire,
        // and only once while the clip rests there.
        Frames(100);
        Assert.Equal(new[] { "dust 0.5", "hit 5" }, r.calls.Select(c => c.call));
    }

    [Fact]
    public void Retriggering_the_state_that_plays_starts_it_over()
    {
        (_, Animator a, Receiver r) = Make(Soldier());
        a.SetTrigger("Attack");
        Frames(10);
        // Without a restart the clock would go on to 0.4 s and pass the shot at 0.3, failing both
        // checks below.
        a.SetTrigger("Attack");
        Frames(10); // 0.2 s into the restarted clip: its shot at 0.3 s has not come yet
        Assert.Empty(r.calls);
        Assert.Equal(0.2f, a.stateTime, 1e-4f);
    }

    [Fact]
    public void Speed_scales_the_clock_and_time_scale_0_holds_it()
    {
        (_, Animator a, _) = Make(Controller(State("Idle", 10f, false)));
        a.speed = 2f;
        Frames(10);
        // 10 frames of 0.02 s at speed 2 move the clock by 0.4 s.
        Assert.Equal(0.4f, a.stateTime, 1e-4f);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(0.4f, a.stateTime, 1e-4f);
    }

    [Fact]
    public void An_event_naming_a_missing_method_is_reported_at_wake_and_the_others_still_fire()
    {
        AnimatorController c = Controller(State("Attack", 0.5f, true, Event(0.1f, "Shoot"), Event(0.2f, "TwoParameters"), Event(0.3f, "CallAttack")));
        (_, _, Receiver r) = Make(c);
        // No frame has run yet, so these errors come from waking the animator in Make; they follow
        // the order of the events.
        string[] errors = log.entries.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("Soldier/Model", errors[0]);
        Assert.Contains("\"SoldierAnimator\"", errors[0]);
        Assert.Contains("state \"Attack\"", errors[0]);
        Assert.Contains("\"Shoot\"", errors[0]);
        Assert.Contains("\"TwoParameters\"", errors[1]);
        // 25 frames are 0.5 s, one loop, which passes the times of both refused events as well as
        // the good one at 0.3.
        Frames(25);
        Assert.Equal(new[] { "attack" }, r.calls.Select(x => x.call));
    }

    [Theory]
    [InlineData("Secret")]
    [InlineData("OnDisable")]
    [InlineData("Update")]
    [InlineData("Start")]
    [InlineData("OnDestroy")]
    [InlineData("ToString")]
    public void An_event_calls_only_a_public_method_of_the_game_never_a_private_one_or_a_lifecycle_step(string method)
    {
        // The event to be refused comes at 0.1 s, before the good one, so the attack at 0.3 also
        // shows that the refusal did not stop the animator.
        AnimatorController c = Controller(State("Attack", 0.5f, true, Event(0.1f, method), Event(0.3f, "CallAttack")));
        var go = new GameObject("Soldier");
        go.SetActive(false);
        Tempting t = go.AddComponent<Tempting>();
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        go.SetActive(true);
        Frames(1);
        // Whatever the first frame recorded is dropped, so the list holds only what the next 25
        // frames cause.
        t.calls.Clear();

        Frames(25);

        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("\"" + method + "\"", StringComparison.Ordinal));
        Assert.True(go.activeInHierarchy);
        // Distinct ignores how often the attack came; the point is that no other name appears.
        Assert.Equal(new[] { "attack" }, t.calls.Distinct());
    }

    [Fact]
    public void A_controller_given_after_waking_is_bound_when_the_animator_next_runs()
    {
        // Unlike in Make, this object is active from the start, so AddComponent wakes the animator
        // before it has a controller.
        var go = new GameObject("Model");
        Receiver r = go.AddComponent<Receiver>();
        Animator a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Soldier();
        // The trigger is set before the first update and must last until the animator has bound
        // its controller.
        a.SetTrigger("Attack");
        Frames(20);
        Assert.Equal("Attack", a.GetCurrentStateName());
        // 0.4 s passes the shot at 0.3 but not the next at 0.8.
        Assert.Single(r.calls);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void An_unknown_trigger_is_warned_about_once_and_changes_nothing()
    {
        (_, Animator a, _) = Make(Soldier());
        Frames(1);
        // State names are matched by case, so "run" does not find "Run". The second call must not
        // add a second warning.
        a.SetTrigger("run");
        a.SetTrigger("run");
        Frames(2);
        Assert.Equal("Idle", a.GetCurrentStateName());
        (LogLevel level, string message) = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("\"run\"", message);
    }

    [Fact]
    public void Resetting_a_trigger_before_the_update_keeps_the_state()
    {
        (_, Animator a, _) = Make(Soldier());
        a.SetTrigger("Run");
        // This takes back a request that no update has acted on; the frames that follow would show
        // it if it had survived.
        a.ResetTrigger("Run");
        Frames(2);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void A_copy_calls_its_own_behaviours()
    {
        (GameObject model, _, Receiver original) = Make(Soldier());
        // The model is only the child, so the copy is made from its parent to get the whole
        // soldier.
        GameObject copy = Object.Instantiate(model.transform.parent!.gameObject);
        Animator a = copy.GetComponentInChildren<Animator>()!;
        Receiver r = copy.GetComponentInChildren<Receiver>()!;
        a.SetTrigger("Attack");
        Frames(20);
        Assert.Single(r.calls);
        // The original stays in Idle, which has no events, so a call here could only have come
        // from the copy's animator.
        Assert.Empty(original.calls);
    }

    [Fact]
    public void Bad_states_in_a_controller_are_reported_naming_the_state_and_field()
    {
        // States are numbered from 0 and give five errors: an empty name, an event at 2 s in a
        // clip of 1 s, a second Idle, and two for Run, whose length of -1 is refused both as a
        // length and for a loop.
        AnimatorController c = Controller(
            State("", 1f, false),
            State("Idle", 1f, true, Event(2f, "CallAttack")),
            State("Idle", 1f, false),
            State("Run", -1f, true));
        (_, Animator a, _) = Make(c);
        string[] errors = log.entries.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToArray();
        Assert.Equal(5, errors.Length);
        Assert.Contains("field \"name\" is empty", errors[0]);
        Assert.Contains("\"time\" 2", errors[1]);
        Assert.Contains("state 2 \"Idle\": field \"name\" repeats", errors[2]);
        Assert.Contains("state 3 \"Run\": field \"length\"", errors[3]);
        Assert.Contains("state 3 \"Run\": field \"loop\"", errors[4]);
        a.SetTrigger("Run");
        Frames(1);
        Assert.Equal("Run", a.GetCurrentStateName());
        // A state with a bad length can still be entered. It reads as finished, where dividing the
        // clock by -1 would give a negative value.
        Assert.Equal(1f, a.normalizedTime);
    }

    // Reads two animators at its turn in the walk (made before them or after them) and keeps
    // every pair of readings that differ; it also carries out a step of the script at its turn.
    private sealed class Comparer : Behaviour
    {
        public Animator a = null!;
        public Animator b = null!;
        public readonly List<string> differences = new();
        public Action? act;
        // Within a rounding error, or to the bit (a clock counted on with the same sums).
        public float tolerance = 1e-3f;

        public void Compare(string when)
        {
            // The comparison is strict, so with a tolerance of 0 any difference between the clocks
            // is noted.
            if (a.GetCurrentStateName() != b.GetCurrentStateName()
                || MathF.Abs(a.stateTime - b.stateTime) > tolerance
                || MathF.Abs(a.normalizedTime - b.normalizedTime) > tolerance)
            {
                differences.Add($"{when} at {Time.time:0.000}: {a.GetCurrentStateName()} {a.stateTime} {a.normalizedTime} against {b.GetCurrentStateName()} {b.stateTime} {b.normalizedTime}");
            }
        }

        protected override void Update()
        {
            // The step is carried out before the comparison and then cleared, so it runs once and
            // its effect is already in this turn's readings.
            act?.Invoke();
            act = null;
            Compare(name);
        }
    }

    // The states of a comparison run: the one given, a loop and a clip that does not loop; with
    // events spread over each clip, or none.
    private AnimatorController Run(bool events, float length, bool loop, float stateSpeed)
    {
        // The numbers in at are fractions of the clip's length: 0.35 in a clip of 1.2 s falls at
        // 0.42 s. The fraction is also passed to Dust, which tells the calls apart.
        AnimatorState Make(string name, float len, bool lp, params float[] at)
        {
            AnimatorState s = State(name, len, lp);
            if (events)
            {
                foreach (float f in at) s.events.Add(Event(f * len, "Dust", number: f));
            }
            s.speed = stateSpeed;
            return s;
        }
        // Only Idle follows the loop argument. Run loops and End does not in every case, so each
        // run meets both kinds; End's last event lies exactly on its end.
        return Controller(Make("Idle", length, loop, 0f, 0.35f, 0.9f), Make("Run", length * 0.7f, true, 0.5f), Make("End", length * 0.5f, false, 0.8f, 1f));
    }

    public static TheoryData<float, bool, float, float, float, bool> ClockCases()
    {
        var cases = new TheoryData<float, bool, float, float, float, bool>();
        foreach (bool events in new[] { false, true })
        {
            cases.Add(1.2f, true, 1f, 1f, 0.02f, events);
            cases.Add(0.5f, true, 1.5f, 1f, 0.0333f, events);
            cases.Add(0.3f, true, 1f, 2.5f, 0.11f, events);
            cases.Add(0.8f, false, 0.7f, 1f, 0.02f, events);
            cases.Add(2f, false, 2f, 0.5f, 0.05f, events);
            // The hardest step: 0.7 s at state speed 4 moves the clock 2.8 s in one frame, over
            // eleven loops of a 0.25 s clip.
            cases.Add(0.25f, true, 4f, 1f, 0.7f, events);
        }
        return cases;
    }

    // An animator off the walk (its clock read from the game time without events, counted on in
    // the flat pass between events) against one kept on its frame-by-frame clock: the same
    // readings before and after their turn in every frame, and the same events at the same times,
    // through speed changes, triggers, disabling, time scale and deactivation.
    [Theory]
    [MemberData(nameof(ClockCases))]
    public void An_animator_off_the_walk_reads_and_fires_as_a_clock_stepped_every_frame_would(float length, bool loop, float speed, float stateSpeed, float dt, bool events)
    {
        // The order of creation matters: early takes its turn before both animators and late after
        // them, so every frame is read on both sides of their update.
        var early = new GameObject("early").AddComponent<Comparer>();
        (_, Animator plain, Receiver plainCalls) = Make(Run(events, length, loop, stateSpeed));
        (_, Animator ticked, Receiver tickedCalls) = Make(Run(events, length, loop, stateSpeed));
        ticked.keepsFrameClock = true;
        var late = new GameObject("late").AddComponent<Comparer>();
        // With events both clocks add up the same steps and must agree exactly. Without them one
        // is worked out from the game time, so a rounding difference of up to 0.001 is allowed.
        foreach (Comparer c in new[] { early, late }) (c.a, c.b, c.tolerance) = (plain, ticked, events ? 0f : 1e-3f);
        void Both(Action<Animator> change)
        {
            change(plain);
            change(ticked);
        }
        Both(a => a.speed = speed);
        int offWalk = 0;
        for (int frame = 0; frame < 80; frame++)
        {
            // Changes made directly fall between two frames; those put in act fall inside the
            // coming frame, at the turn of early or late. Each stop lasts several frames, such as
            // 44 to 46 for the deactivated soldier, so that a clock running on meanwhile would
            // show.
            switch (frame)
            {
                case 9: Both(a => a.speed = speed * 0.5f); break;
                case 14: early.act = () => Both(a => a.speed = speed * 2f); break;   // before the animators' turn
                case 18: late.act = () => Both(a => a.speed = speed); break;         // after it
                case 22: Both(a => a.SetTrigger("Run")); break;
                case 27: early.act = () => Both(a => a.enabled = false); break;
                case 33: late.act = () => Both(a => a.enabled = true); break;
                case 38: Time.timeScale = 0.5f; break;
                case 44: Both(a => a.gameObject.transform.parent!.gameObject.SetActive(false)); break;
                case 47: Both(a => a.gameObject.transform.parent!.gameObject.SetActive(true)); break;
                case 52: early.act = () => Both(a => a.SetTrigger("End")); break;
                // The trigger is set after the animators' turn, so Idle begins in frame 61.
                case 60: Time.timeScale = 1f; late.act = () => Both(a => a.SetTrigger("Idle")); break;
                case 66: Both(a => a.speed = 0f); break;
                case 70: Both(a => a.speed = speed); break;
            }
            Step(dt);
            early.Compare("between frames");
            if (!plain.wantsUpdate) offWalk++;
        }
        Assert.Empty(early.differences.Concat(late.differences));
        // Each entry holds the call and its game time, so equal lists mean the same events in the
        // same order and the same frames.
        Assert.Equal(tickedCalls.calls, plainCalls.calls);
        // Two empty lists would be equal as well, so the reference must have fired something.
        if (events) Assert.NotEmpty(tickedCalls.calls);
        // The compared animator spent most frames off the walk; the reference never left it.
        Assert.True(offWalk > 40, $"off the walk in {offWalk} of 80 frames");
        Assert.True(ticked.wantsUpdate);
        Assert.Equal("Idle", plain.GetCurrentStateName());
    }

    // Many animators between their events, each at its own speed, so their clocks come back and
    // leave the flat pass at different frames (and its entries change places): every one fires
    // and reads as its twin on the frame-by-frame clock, to the bit.
    [Fact]
    public void A_crowd_of_animators_off_the_walk_each_keeps_its_own_clock()
    {
        var pairs = new List<(Animator off, Receiver offCalls, Animator kept, Receiver keptCalls)>();
        for (int i = 0; i < 7; i++)
        {
            // The number becomes part of the recorded call, so one that reached another pair's
            // receiver would not match.
            AnimatorState attack = State("Attack", 0.8f, true, Event(0.35f, "Dust", number: i));
            // Speeds run from 0.7 to 1.9: the first event, at 0.35, comes after about 0.5 s for
            // the slowest pair and 0.18 s for the fastest.
            attack.speed = 0.7f + 0.2f * i;
            (_, Animator off, Receiver offCalls) = Make(Controller(attack));
            (_, Animator kept, Receiver keptCalls) = Make(Controller(attack));
            kept.keepsFrameClock = true;
            pairs.Add((off, offCalls, kept, keptCalls));
        }
        int offWalk = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            // One of them is turned round now and then, out of turn with the others.
            if (frame % 23 == 11)
            {
                // This happens in frames 11, 34, 57, 80, 103, 126 and 149, for pairs 4, 6, 1, 3,
                // 5, 0 and 2, so each pair is restarted once.
                pairs[frame % 7].off.SetTrigger("Attack");
                pairs[frame % 7].kept.SetTrigger("Attack");
            }
            Step(0.02f);
            foreach ((Animator off, _, Animator kept, _) in pairs)
            {
                // No tolerance is given: the two clocks must be equal in every frame.
                Assert.Equal(kept.stateTime, off.stateTime);
                if (!off.wantsUpdate) offWalk++;
            }
        }
        // Most animator-frames were spent off the walk.
        Assert.True(offWalk > 7 * 150 / 2, $"off the walk in {offWalk} of {7 * 150} animator-frames");
        foreach ((_, Receiver offCalls, _, Receiver keptCalls) in pairs)
        {
            Assert.NotEmpty(keptCalls.calls);
            Assert.Equal(keptCalls.calls, offCalls.calls);
        }
    }
}
