/*
 * Checks how far a horizontal drag, by mouse or finger, moves the player and where the bounds stop
 * it. Each test scripts pointer input by frame number, then steps the game to a frame and reads
 * the player's position. xUnit builds the class anew for each case, so every case starts with its
 * own input manager and player.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.TouchInput;

public sealed class SidewaysDragTests : InputTest
{
    private readonly PlayerMovementHoldExample _player;

    public SidewaysDragTests()
    {
        new GameObject("Input Manager").AddComponent<InputManagerExample>();
        _player = new GameObject("Player").AddComponent<PlayerMovementHoldExample>();
    }

    // With the mouse, the axis is "Mouse X": 0.1 per pixel, times a speed of 30, times 1/32 s.
    [Theory]
    [InlineData(0f, new[] { 10f }, 0.9375f)]
    [InlineData(0f, new[] { 10f, 10f }, 1.875f)]
    [InlineData(0f, new[] { 10f, -10f }, 0f)]
    [InlineData(0f, new[] { 100f }, 3f)]
    [InlineData(0f, new[] { -100f }, -3f)]
    [InlineData(2.5f, new[] { 10f }, 3f)]
    [InlineData(-2.5f, new[] { 10f, -40f }, -3f)]
    public void A_mouse_drag_moves_the_player_sideways_within_its_bounds(float startX, float[] pixelsPerFrame, float expectedX)
    {
        // Bounds are -3 and 3: from 2.5, ten pixels would reach 3.4375 and stop at 3.
        _player.transform.position = new Vector3(startX, 1f, 4f);
        var at = new Vector2(200f, 300f);
        script.Move(1, at).Press(2, at);
        // Frames 1 and 2 place and press the mouse at one point, so the first offset lands on
        // frame 3.
        int frame = 3;
        foreach (float dx in pixelsPerFrame)
        {
            at.X += dx;
            script.Move(frame++, at);
        }
        // The loop leaves the counter one past the last scripted move.
        StepTo(frame - 1);
        Assert.Equal(expectedX, _player.transform.position.X, 5);
        Assert.Equal(1f, _player.transform.position.Y);
        Assert.Equal(4f, _player.transform.position.Z);
    }

    [Fact]
    public void Moving_the_mouse_without_holding_it_moves_nothing_and_a_player_outside_the_bounds_is_brought_in()
    {
        script.Move(1, new Vector2(100f, 100f)).Move(2, new Vector2(300f, 100f)).Move(3, new Vector2(50f, 100f));
        StepTo(3);
        Assert.Equal(0f, _player.transform.position.X);

        // No button is held in frame 4 either, so the bounds apply without a drag.
        _player.transform.position = new Vector3(5f, 0f, 0f);
        StepTo(4);
        Assert.Equal(3f, _player.transform.position.X);
    }

    [Fact]
    public void A_finger_drags_by_five_screen_widths_per_unit_and_a_still_finger_gives_nothing()
    {
        // 54 pixels of a 540-pixel screen: axis 0.5, so 0.5 * 30 / 32 = 0.46875 a frame.
        script.TouchBegin(1, 0, new Vector2(100f, 500f))
            .TouchMove(2, 0, new Vector2(154f, 500f))
            .TouchMove(4, 0, new Vector2(100f, 700f))
            .TouchEnd(5, 0);
        var xs = new List<float>();
        // Stepping singly records each frame: 3 has no event and adds nothing, 4 takes back the 54
        // pixels while its vertical move is ignored.
        for (int f = 1; f <= 5; f++)
        {
            StepTo(f);
            xs.Add(_player.transform.position.X);
        }
        Assert.Equal(new[] { 0f, 0.46875f, 0.46875f, 0f, 0f }, xs);
    }

    [Fact]
    public void The_drag_axis_follows_the_screen_width()
    {
        // 108 of 1080 pixels is the same tenth of the width as 54 of 540, so the step is equal.
        Screen.SetResolution(1080, 1920);
        script.TouchBegin(1, 0, new Vector2(100f, 500f)).TouchMove(2, 0, new Vector2(208f, 500f));
        StepTo(2);
        Assert.Equal(0.46875f, _player.transform.position.X, 5);
    }
}
