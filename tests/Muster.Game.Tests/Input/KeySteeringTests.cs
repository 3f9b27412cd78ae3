using System.IO;
using Muster.Game.Tests.Autoplay;

namespace Muster.Game.Tests.Steering;

/// <summary>The keys and the left stick steer the player's army as the on-screen joystick does, on a small scene.</summary>
public sealed class KeySteeringTests : AutoplayTest
{
    private const int DOWN = 3;
    private const int UP = 40;

    public static TheoryData<float, string> Cases()
    {
        var data = new TheoryData<float, string>();
        foreach (float yaw in new[] { 0f, 90f, -135f })
        {
            foreach (string input in new[] { "D", "W", "A+S", "stick" }) data.Add(yaw, input);
        }
        return data;
    }

    // The first key press starts the match and the army walks, camera-relative, the way the knob
    // would have been pushed; letting go stops it at once and sends it to idle.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_start_the_match_and_walk_the_army_the_camera_relative_way_and_letting_go_stops_it(float yaw, string input)
    {
        MakeCamera(yaw);
        MakeJoystick();
        ArmyGridController army = MakePlayer(Vector3.Zero, 4);
        ArmyStateMachine machine = Machine(army);
        // The scene's set-up has run frames of its own; the script counts from here.
        Vector2 screen = Script(input, world.FrameCount);

        Frames(DOWN - 1);
        Assert.False(timer.canPlay);
        Vector3 start = army.transform.position;
        Frames(UP - DOWN);
        Vector3 held = army.transform.position;

        Assert.True(timer.canPlay, "the key press did not start the match");
        Assert.Same(machine.moveState, machine.currentState);
        Vector2 moved = new(held.X - start.X, held.Z - start.Z);
        Assert.True(moved.Length() > 2f, $"the army moved only {moved.Length()} units");
        Vector2 expected = CameraRelative(screen, yaw);
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(moved), expected), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 2f, $"the army went {angle} degrees off the joystick's direction");

        Frames(1);
        Assert.Same(machine.idleState, machine.currentState);
        Vector3 stopped = army.transform.position;
        Frames(20);
        AssertNear(stopped, army.transform.position, 1e-3f);
        Assert.Equal(Vector2.Zero, joystick.joystickVector);
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Error);
    }

    // A pointer press while keys are held, or keys let go while the pointer is held, is no release,
    // and the other way round: the army stops only when both hands have let go.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_army_stops_only_when_both_the_keys_and_the_pointer_have_let_go(bool keysFirst)
    {
        MakeCamera(0f);
        MakeJoystick();
        ArmyGridController army = MakePlayer(Vector3.Zero, 4);
        ArmyStateMachine machine = Machine(army);
        var p = new Vector2(270f, 400f);
        int f0 = world.FrameCount;
        if (keysFirst) script.KeyDown(f0 + 3, KeyCode.D).Press(f0 + 10, p).Move(f0 + 11, p + new Vector2(0f, 80f)).KeyUp(f0 + 20, KeyCode.D).Release(f0 + 30);
        else script.Press(f0 + 3, p).Move(f0 + 4, p + new Vector2(0f, 80f)).KeyDown(f0 + 10, KeyCode.D).Release(f0 + 20).KeyUp(f0 + 30, KeyCode.D);

        Frames(25);
        Assert.Same(machine.moveState, machine.currentState);
        Frames(4);
        Assert.Same(machine.moveState, machine.currentState);
        Frames(1);
        Assert.Same(machine.idleState, machine.currentState);
    }

    private Vector2 Script(string input, int f0)
    {
        const int down = DOWN, up = UP;
        switch (input)
        {
            case "D":
                script.KeyDown(f0 + down, KeyCode.D).KeyUp(f0 + up, KeyCode.D);
                return new Vector2(1f, 0f);
            case "W":
                script.KeyDown(f0 + down, KeyCode.UpArrow).KeyUp(f0 + up, KeyCode.UpArrow);
                return new Vector2(0f, 1f);
            case "A+S":
                script.KeyDown(f0 + down, KeyCode.A).KeyDown(f0 + down, KeyCode.S).KeyUp(f0 + up, KeyCode.A).KeyUp(f0 + up, KeyCode.S);
                return Vector2.Normalize(new Vector2(-1f, -1f));
            default:
                script.Axis(f0 + down, Input.HORIZONTAL, 0.6f).Axis(f0 + down, Input.VERTICAL, 0.8f)
                    .Axis(f0 + up, Input.HORIZONTAL, 0f).Axis(f0 + up, Input.VERTICAL, 0f);
                return new Vector2(0.6f, 0.8f);
        }
    }

    // The joystick's own rule: the screen direction turned by the camera's heading.
    private static Vector2 CameraRelative(Vector2 screen, float yaw)
    {
        float a = MathF.Atan2(screen.Y, screen.X) - yaw * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}

/// <summary>On every shipped level, keys move the player's army as a drag the same way does.</summary>
public sealed class KeySteeringShippedLevelTests : GameTest
{
    private const int DOWN = 5;
    private const int UP = 50;

    public static TheoryData<int> Levels() => new() { 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Keys_move_the_player_army_as_far_and_the_same_way_as_a_drag_and_letting_go_stops_it(int level)
    {
        var press = new Vector2(270f, 300f);
        int gameStarts = 0;
        EventManager.OnGameStart += () => gameStarts++;
        Run drag = Play(level, new ScriptedInputSource("drag").Press(DOWN, press).Move(DOWN + 1, press + new Vector2(70f, 70f)).Release(UP));
        Run keys = Play(level, new ScriptedInputSource("keys").KeyDown(DOWN, KeyCode.W).KeyDown(DOWN, KeyCode.D).KeyUp(UP, KeyCode.W).KeyUp(UP, KeyCode.D));

        Assert.True(drag.moved.Length() > 1f, $"the drag moved the army only {drag.moved.Length()} units");
        Assert.True(keys.started, "the keys did not start the match");
        // The drag's press raised the game start (the pre-game screen goes), and so must the keys'.
        Assert.Equal(2, gameStarts);
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(drag.moved), Vector2.Normalize(keys.moved)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 3f, $"keys and drag differ by {angle} degrees");
        // The drag's first frame has no direction yet (the knob moves in the next), so it walks a frame less.
        Assert.InRange(keys.moved.Length() / drag.moved.Length(), 0.95f, 1.1f);
        Assert.True(keys.drift < 1e-3f, $"the army went on {keys.drift} units after the keys were let go");
    }

    private sealed record Run(Vector2 moved, bool started, float drift);

    private Run Play(int level, ScriptedInputSource input)
    {
        using var game = new ShippedGame("keys");
        GameHost host = game.host;
        host.world.GetService<InputService>().source = input;
        Random.InitState(1);
        host.LoadScene(level);
        ArmyGridController player = Object.FindObjectsOfType<ArmyGridController>().Single(a => a.isPlayer);
        for (int f = 1; f < DOWN; f++) host.Step(0.02f);
        Vector3 start = player.transform.position;
        for (int f = DOWN; f < UP; f++) host.Step(0.02f);
        Vector3 end = player.transform.position;
        bool started = GameTimer.Instance!.canPlay;
        host.Step(0.02f);
        Vector3 released = player.transform.position;
        for (int f = 0; f < 20; f++) host.Step(0.02f);
        float drift = Vector3.Distance(released, player.transform.position);
        return new Run(new Vector2(end.X - start.X, end.Z - start.Z), started, drift);
    }
}
