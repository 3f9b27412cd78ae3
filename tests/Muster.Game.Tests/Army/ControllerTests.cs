/*
 * Drives armies under the player, gamepad and rival controllers frame by frame, checking how their
 * roots move, where they look and which state their machine is in. The Player, Gamepad and Rival
 * factories return a setup action that MakeArmy takes in its options, so each test picks its own
 * curve, speed, bounds or patrol points. A test then scripts input or writes the joystick vector,
 * steps with Frames and reads the results back. One frame lasts 0.02 seconds, and the expected
 * distances and decision frames all rest on that.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Army;

public sealed class ControllerTests : ArmyTest
{
    /// <summary>
    /// Tests write joystickVector on this object directly, so a direction needs no drag; the
    /// scripted press only supplies the held finger.
    /// </summary>
    private readonly JoystickMovement _joystick;

    public ControllerTests() => _joystick = Dormant<JoystickMovement>("Joystick");

    /// <summary>
    /// The two markers sit at (low, 0, low) and (high, 0, high), so the bounds form a square on the
    /// ground, 10 units wide by default. The curve and speed go in by field name, so renaming those
    /// fields in the controller breaks these tests when they run, not when they compile.
    /// </summary>
    private static Action<GameObject> Player(float speed, AnimationCurve curve, float low = -5f, float high = 5f) => root =>
    {
        PlayerArmyController c = root.AddComponent<PlayerArmyController>();
        c.minMaxValueTransforms = new[] { Point("Low", new Vector3(low, 0f, low)), Point("High", new Vector3(high, 0f, high)) };
        SetField(c, "_gridMoveCurve", curve);
        SetField(c, "_gridMoveSpeed", speed);
    };

    private static Action<GameObject> Gamepad() => root =>
    {
        XBOXArmyController c = root.AddComponent<XBOXArmyController>();
        SetField(c, "_gridMoveCurve", AnimationCurve.Constant(0f, 1f, 1f));
        SetField(c, "_gridMoveSpeed", 1f);
    };

    /// <summary>
    /// A curve of 50 times 0.02 gives a fraction of 1, so every walking frame covers the full step
    /// of one unit. The decision time of 0.29 falls between 14 frames (0.28) and 15 frames (0.30),
    /// which keeps float rounding from shifting the deciding frame.
    /// </summary>
    private static Action<GameObject> Rival(params Vector3[] patrol) => root =>
    {
        NPCGridController c = root.AddComponent<NPCGridController>();
        SetField(c, "_gridMoveCurve", AnimationCurve.Constant(0f, 1f, 50f));
        SetField(c, "_gridMoveSpeed", 1f);
        SetField(c, "_decisionTime", 0.29f);
        c.idlePatrolChance = 0f;
        c.patrolPoints = patrol.Select((p, i) => Point("Patrol" + i, p)).ToList();
    };

    /// <summary>
    /// Press and release both fall in frame 3, and Play is not called, so canPlay can only turn
    /// true through the press. The log filter keeps just the two messages of interest, which fixes
    /// their order and shows that neither repeats.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_starts_the_match_and_asks_for_move_then_idle()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { isPlayer = true, controller = Player(1f, AnimationCurve.Constant(0f, 1f, 1f)) });
        script.Press(3, new Vector2(50f, 50f)).Release(3);
        Frames(3);

        Assert.True(timer.canPlay);
        Assert.IsType<IdleState>(Machine(army).currentState);
        Assert.IsType<MoveState>(Machine(army).previousState);
        Assert.Equal(new[] { "MoveState", "IdleState Begin" }, log.Messages.Where(l => l is "MoveState" or "IdleState Begin"));
    }

    [Fact]
    public void A_held_finger_with_the_joystick_at_rest_only_settles_the_root_to_height_0()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { position = new Vector3(2f, 3f, 1f), isPlayer = true, controller = Player(4f, AnimationCurve.Constant(0f, 1f, 10f)) });
        // Starts from a non-zero direction, so the zero expected below proves that the controller
        // overwrote it.
        army.lookForwardVector = Vector3.UnitZ;
        script.Press(2, new Vector2(50f, 50f));
        Frames(2);

        // f = 10 × 0.02 = 0.2 of the way to (2, 0, 1).
        AssertNear(new Vector3(2f, 2.4f, 1f), army.transform.position);
        Assert.Equal(Vector3.Zero, army.lookForwardVector);
    }

    [Fact]
    public void The_pull_reads_the_curve_at_the_timer_raised_in_the_same_frame()
    {
        // The curve starts at 0, so reading it before the timer is raised would give a fraction of
        // 0 and leave the root in place. The order shows in the result: 0.004 of the 5 units to
        // the bound is 0.02.
        ArmyGridController army = MakeArmy(new ArmyOptions { isPlayer = true, controller = Player(10f, AnimationCurve.Linear(0f, 0f, 1f, 10f)) });
        _joystick.joystickVector = Vector2.UnitX;
        script.Press(2, new Vector2(50f, 50f));
        Frames(2);

        // timer 0.02 → curve 0.2 → f = 0.2 × 0.02 = 0.004 of the way to x = 10, capped by the bound at 5.
        AssertNear(new Vector3(0.02f, 0f, 0f), army.transform.position);
        AssertNear(Vector3.UnitX, army.lookForwardVector);
    }

    /// <summary>
    /// A curve of 100 times 0.02 would be 2, yet the root must land on the bound and not overshoot.
    /// The diagonal case needs more than one step: -0.6 × 3 = -1.8 falls short of -2, and the next
    /// step is held at the bound.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.6f, 0.8f)]
    public void The_players_root_never_leaves_the_bound_rectangle(float x, float y)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { isPlayer = true, controller = Player(3f, AnimationCurve.Constant(0f, 1f, 100f), -2f, 2f) });
        _joystick.joystickVector = new Vector2(x, y);
        script.Press(2, new Vector2(50f, 50f));
        Frames(1);
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            Vector3 p = army.transform.position;
            Assert.InRange(p.X, -2f, 2f);
            Assert.InRange(p.Z, -2f, 2f);
        }
        // With f at 1 the root sits on the bound in each pushed direction.
        Vector3 end = army.transform.position;
        if (x != 0f) Assert.Equal(2f * MathF.Sign(x), end.X, 4);
        if (y != 0f) Assert.Equal(2f * MathF.Sign(y), end.Z, 4);
    }

    /// <summary>
    /// Attribute arguments must be constants, so these values stand for state objects that exist
    /// only once an army has its machine.
    /// </summary>
    public enum Before
    {
        Idle,
        Attack,
        Move,
        Dead,
    }

    [Theory]
    [InlineData(Before.Idle, 1f, typeof(MoveState))]
    [InlineData(Before.Attack, -0.5f, typeof(MoveState))]
    [InlineData(Before.Move, 0f, typeof(IdleState))]
    [InlineData(Before.Idle, 0f, typeof(IdleState))]
    [InlineData(Before.Dead, 1f, typeof(DeadState))]
    public void The_gamepad_moves_on_any_reading_and_stops_the_moment_both_axes_are_zero(Before before, float axis, Type after)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { controller = Gamepad() });
        Frames(1);
        Play();
        ArmyStateMachine m = Machine(army);
        ArmyState start = before switch
        {
            Before.Attack => m.attackState,
            Before.Move => m.moveState,
            Before.Dead => m.deadState,
            _ => m.idleState,
        };
        // Set after the first frame and just before the axis reading of frame 2, so the stepped
        // frame starts from exactly this state.
        m.currentState = start;
        script.Axis(2, Input.HORIZONTAL, axis);
        Frames(1);

        Assert.IsType(after, m.currentState);
        bool moved = army.transform.position != Vector3.Zero;
        Assert.Equal(axis != 0f && before != Before.Dead, moved);
        // The look vector takes the raw reading: an axis of -0.5 gives -0.5, not a unit vector. A
        // dead army's look vector is left unchecked.
        if (before != Before.Dead) Assert.Equal(new Vector3(axis, 0f, 0f), army.lookForwardVector);
    }

    [Fact]
    public void A_rival_decides_without_moving_walks_to_its_patrol_point_stops_there_and_idles_in_the_next_frame()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { type = ArmyGridController.ArmyType.Enemy, controller = Rival(new Vector3(3f, 0f, 0f)) });
        Play();
        ArmyStateMachine m = Machine(army);
        var xs = new List<float>();
        var states = new List<string>();
        // Entry i holds the outcome of frame i + 1, so index 14 is the deciding frame 15. The
        // machine still reads IdleState there and shows MoveState from frame 16.
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            xs.Add(army.transform.position.X);
            states.Add(m.currentState!.GetType().Name);
        }

        // Frame 15 decides (0.30 ≥ 0.29) and stays put; 16-18 walk a unit each; 19 stops; 20 idles.
        Assert.Equal(0f, xs[14]);
        Assert.Equal(new[] { 1f, 2f, 3f, 3f, 3f }, xs.Skip(15).Select(x => MathF.Round(x, 4)));
        Assert.Equal(new[] { "IdleState", "MoveState", "MoveState", "MoveState", "MoveState", "IdleState" }, states.Skip(14));
        Assert.Equal(Vector3.Zero, army.lookForwardVector);
        Assert.Contains("Current State: MoveState", log.Messages);
    }

    [Fact]
    public void The_rivals_decision_clock_stands_still_while_the_match_does_not_run_and_while_it_builds()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { type = ArmyGridController.ArmyType.Enemy, controller = Rival(new Vector3(3f, 0f, 0f)) });
        NPCGridController rival = army.GetComponent<NPCGridController>()!;
        // Thirty frames are 0.6 seconds, over twice the decision time, so a clock that ran before
        // the match would have shown a decision by now.
        Frames(30);
        Assert.Equal(0f, GetField<float>(rival, "_decisionTimer"));
        Assert.DoesNotContain(log.Messages, l => l.StartsWith("Current State", StringComparison.Ordinal));

        Play();
        Frames(5);
        float clock = GetField<float>(rival, "_decisionTimer");
        Assert.Equal(0.1f, clock, 4);
        Machine(army).currentState = Machine(army).buildState;
        Frames(5);
        // Compared exactly, without a tolerance, because nothing may be added to the clock while
        // building. The state is still logged in that time, as the next check shows.
        Assert.Equal(clock, GetField<float>(rival, "_decisionTimer"));
        Assert.Equal("Current State: BuildState", log.Messages.Last(l => l.StartsWith("Current State", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("player", "its two bound markers")]
    [InlineData("rival", "patrol points")]
    [InlineData("curve", "keys in \"_gridMoveCurve\"")]
    public void A_controller_missing_its_level_data_says_so_once_and_stands_down(string broken, string named)
    {
        // Each case lacks one thing only: the player and the rival get a valid curve, so the error
        // must name their markers or patrol points, while the gamepad controller gets no curve.
        Action<GameObject> controller = broken switch
        {
            "player" => PlayerWithoutBounds,
            "rival" => root =>
            {
                NPCGridController c = root.AddComponent<NPCGridController>();
                SetField(c, "_gridMoveCurve", AnimationCurve.Constant(0f, 1f, 1f));
            }
            ,
            _ => root => root.AddComponent<XBOXArmyController>(),
        };
        ArmyGridController army = MakeArmy(new ArmyOptions { name = "Broken", controller = controller });
        Frames(3);

        string error = Assert.Single(log.entries, e => e.level == LogLevel.Error).message;
        Assert.Contains("\"Broken\"", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        // The "or" joins the three types into one pattern, so the enabled test applies to all of
        // them, not just the last.
        Assert.DoesNotContain(army.GetComponents<Behaviour>(), b => b is PlayerArmyController or NPCGridController or XBOXArmyController && b.enabled);
    }

    /// <summary>
    /// The array has one slot and that slot is null, so neither marker is there.
    /// </summary>
    private static void PlayerWithoutBounds(GameObject root)
    {
        PlayerArmyController c = root.AddComponent<PlayerArmyController>();
        SetField(c, "_gridMoveCurve", AnimationCurve.Constant(0f, 1f, 1f));
        c.minMaxValueTransforms = new Transform[1];
    }
}
