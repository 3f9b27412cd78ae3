/*
 * Feeds scripted mouse and touch input to the manager and reads back its static flags and the
 * state of the press it follows. Each test queues its input by frame number first and then steps
 * to the frames it checks, because a flag shows for just the frame that raised it. A press gives a
 * tap, and a long enough move from its start gives one swipe and ends the following. A release or
 * cancel clears the start and the delta.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.TouchInput;

public sealed class InputManagerExampleTests : InputTest
{
    private readonly InputManagerExample _manager;

    public InputManagerExampleTests()
    {
        _manager = new GameObject("Input Manager").AddComponent<InputManagerExample>();
    }

    [Theory]
    [InlineData(100f, 0f, "")]
    [InlineData(0f, -100f, "")]
    [InlineData(60f, 80f, "")]          // length exactly 100 on a diagonal
    [InlineData(100.01f, 0f, "Right")]
    [InlineData(-100.01f, 0f, "Left")]
    [InlineData(0f, 100.01f, "Up")]
    [InlineData(0f, -100.01f, "Down")]
    [InlineData(-90f, 60f, "Left")]
    [InlineData(60f, -90f, "Down")]
    [InlineData(80f, 80f, "Up")]        // |x| = |y|: ties go to up or down
    [InlineData(-80f, 80f, "Up")]
    [InlineData(80f, -80f, "Down")]
    [InlineData(-80f, -80f, "Down")]
    public void A_swipe_needs_more_than_100_pixels_and_ties_count_as_vertical(float dx, float dy, string expected)
    {
        // Press in frame 1, move in frame 2, release in frame 3, so the checks after frame 2 still
        // see the pointer down. For (60, 80) the length is the root of 3600 + 6400, exactly 100
        // and not enough; (-90, 60) is about 108 long and wider than high, so it is a left swipe.
        MouseSwipe(1, dx, dy);
        StepTo(1);
        Assert.Equal("Tap", Flags());
        StepTo(2);
        Assert.Equal(expected, Flags());
        // A recognised swipe stops following the press; one that was not keeps following it.
        Assert.Equal(expected.Length == 0, _manager.isDragging);
    }

    [Fact]
    public void One_press_gives_at_most_one_swipe_until_the_pointer_is_lifted_and_pressed_again()
    {
        var from = new Vector2(100f, 100f);
        script.Press(1, from)
            .Move(2, from + new Vector2(150f, 0f))
            .Move(5, from + new Vector2(400f, 0f))   // further along the same press
            .Move(6, from)                            // and all the way back
            .Release(8)
            .Press(10, from)
            .Move(11, from + new Vector2(0f, -150f));
        var seen = new List<string>();
        // Reading after every frame also proves that flags last one frame: a swipe that stayed set
        // would add "3:Right". The moves in frames 5 and 6 add nothing, since the swipe in frame 2
        // already ended the following.
        for (int f = 1; f <= 12; f++)
        {
            StepTo(f);
            string flags = Flags();
            if (flags.Length > 0) seen.Add(f + ":" + flags);
        }
        Assert.Equal(new[] { "1:Tap", "2:Right", "10:Tap", "11:Down" }, seen);
    }

    [Fact]
    public void A_release_stops_following_the_press_and_forgets_its_start()
    {
        // The move is 40 pixels, short of a swipe, so the press is still followed and its start
        // and delta can be read before the release.
        script.Press(1, new Vector2(50f, 60f)).Move(2, new Vector2(90f, 60f)).Release(3);
        StepTo(2);
        Assert.True(_manager.isDragging);
        Assert.Equal(new Vector2(50f, 60f), _manager.startTouch);
        Assert.Equal(new Vector2(40f, 0f), _manager.swipeDelta);
        StepTo(3);
        Assert.False(_manager.isDragging);
        Assert.Equal(Vector2.Zero, _manager.startTouch);
        Assert.Equal(Vector2.Zero, _manager.swipeDelta);
        Assert.Equal("", Flags());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finger_taps_and_swipes_and_its_end_or_cancel_stops_the_following(bool cancel)
    {
        // The first stroke is 130 pixels long and becomes a swipe. The second, with the same
        // finger, is only 50, so the manager still follows it in frame 5 and the end or cancel in
        // frame 6 is what stops it.
        script.TouchBegin(1, 0, new Vector2(200f, 200f)).TouchMove(2, 0, new Vector2(200f, 330f));
        if (cancel) script.TouchCancel(3, 0);
        else script.TouchEnd(3, 0);
        script.TouchBegin(4, 0, new Vector2(10f, 10f)).TouchMove(5, 0, new Vector2(60f, 10f));
        if (cancel) script.TouchCancel(6, 0);
        else script.TouchEnd(6, 0);

        StepTo(1);
        Assert.Equal("Tap", Flags());
        Assert.Equal(new Vector2(200f, 200f), _manager.startTouch);
        StepTo(2);
        Assert.Equal("Up", Flags());
        StepTo(5);
        Assert.True(_manager.isDragging);
        StepTo(6);
        Assert.False(_manager.isDragging);
        Assert.Equal(Vector2.Zero, _manager.startTouch);
    }

    [Fact]
    public void The_first_manager_stays_the_instance_and_a_destroyed_one_reads_as_none()
    {
        Assert.Same(_manager, InputManagerExample.Instance);
        var second = new GameObject("Second").AddComponent<InputManagerExample>();
        Assert.Same(_manager, InputManagerExample.Instance);
        Object.Destroy(_manager.gameObject);
        Frames(1);
        // The second manager is alive at this point but does not take over as the instance.
        Assert.True(InputManagerExample.Instance == null);
        // The object's conversion to bool is true while it lives, so this checks that the second
        // manager was not destroyed.
        Assert.True(second);
    }
}
