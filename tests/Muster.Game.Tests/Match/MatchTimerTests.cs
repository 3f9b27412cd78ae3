/*
 * Drives the match countdown and the press-to-start screen with presses scripted by frame number,
 * then checks the label, the remaining time and the announcements in the log. The constructor
 * installs the scripted source before a test builds its scene, and PressAt adds presses to it,
 * also in the middle of a test. Frame numbers count the steps taken since the start of the test,
 * the first step being frame 1. A press only switches the timer on; counting and the time-up check
 * begin in the following frame.
 */
using Muster.Game.Tests.Buildings;

namespace Muster.Game.Tests.Match;

public sealed class MatchTimerTests : BuildingTest
{
    private readonly ScriptedInputSource _input = new("match presses");

    public MatchTimerTests() => world.GetService<InputService>().source = _input;

    /// <summary>
    /// Releases in the next frame, so that a later PressAt is a new press and not the same one held
    /// down.
    /// </summary>
    private void PressAt(int frame)
    {
        _input.Press(frame, new Vector2(300f, 200f));
        _input.Release(frame + 1);
    }

    /// <summary>
    /// Fractions are cut off, never rounded up: 59.999 seconds reads 00:59 and 119.98 reads 01:59.
    /// </summary>
    [Theory]
    [InlineData(119.5f, "01:59")]
    [InlineData(119.98f, "01:59")]
    [InlineData(5.9f, "00:05")]
    [InlineData(600f, "10:00")]
    [InlineData(60f, "01:00")]
    [InlineData(59.999f, "00:59")]
    [InlineData(0f, "00:00")]
    public void The_label_shows_whole_minutes_and_seconds_with_two_digits_each(float remaining, string text)
    {
        GameTimer timer = MakeMatch().timer;
        Frames(1);

        timer.remainingTime = remaining;
        timer.SetTimerText();

        Assert.Equal(text, timer.ReturnTimerText());
    }

    [Fact]
    public void A_press_in_the_timers_first_frame_starts_the_countdown_from_the_next_and_the_label_never_reads_2_minutes_or_less_than_0()
    {
        GameTimer timer = MakeMatch().timer;
        timer.timerText!.text = "level text";
        PressAt(1);

        world.Step(0.02f);
        Assert.True(timer.canPlay);
        // The default match lasts 2 minutes, and the frame of the press takes nothing off it. The
        // label, too, keeps the level's own text until counting starts.
        Assert.Equal(120f, timer.remainingTime);
        Assert.Equal("level text", timer.ReturnTimerText());

        world.Step(0.02f);
        Assert.Equal(119.98f, timer.remainingTime, 3);
        Assert.Equal("01:59", timer.ReturnTimerText());

        var shown = new HashSet<string>();
        while (timer.canPlay)
        {
            // From 119.98 the half-second steps reach 0.48, and the next would give -0.02. The
            // range check below holds only because the remaining time stops at 0.
            world.Step(0.5f);
            shown.Add(timer.ReturnTimerText());
            Assert.InRange(timer.remainingTime, 0f, 120f);
        }
        Assert.DoesNotContain("02:00", shown);
        // One text for each whole second from 01:59 down to 00:00 makes 120; a skipped second or
        // an extra 02:00 would change the count.
        Assert.Equal(120, shown.Count);
        Assert.Equal("00:00", timer.ReturnTimerText());
    }

    [Fact]
    public void Nothing_counts_before_the_first_press()
    {
        GameTimer timer = MakeMatch().timer;
        timer.timerText!.text = "level text";

        Frames(50);

        Assert.False(timer.canPlay);
        Assert.Equal(120f, timer.remainingTime);
        Assert.Equal("level text", timer.ReturnTimerText());
    }

    [Fact]
    public void At_time_up_the_winner_is_announced_exactly_once_until_a_new_press_repeats_it_in_the_next_frame()
    {
        MatchScene match = MakeMatch(minutes: 0.01f);
        ArmyGridController red = MakeArmy("Red", Vector3.Zero);
        SetSoldierCount(red, 3);
        PressAt(1);

        // The match lasts 0.6 seconds and the 40 frames cover 4, so the many frames after time-up
        // would reveal a repeated announcement.
        Frames(40, 0.1f);
        Assert.Equal(1, log.Count("Red"));
        Assert.False(match.timer.canPlay);
        Assert.True(match.results.leaderboardUI!.activeSelf);
        Assert.Equal("00:00", match.results.counterText!.text);

        // This press switches the timer on again with no time left. Its own frame announces
        // nothing; the frame after finds 0 remaining and announces Red a second time.
        PressAt(41);
        world.Step(0.1f);
        Assert.Equal(1, log.Count("Red"));
        world.Step(0.1f);
        Assert.Equal(2, log.Count("Red"));
    }

    [Fact]
    public void A_match_of_0_minutes_announces_the_winner_in_the_frame_after_the_first_press()
    {
        MakeMatch(minutes: 0f);
        ArmyGridController red = MakeArmy("Red", Vector3.Zero);
        SetSoldierCount(red, 3);
        PressAt(3);

        // Red is the only army throughout, yet nothing is announced in these frames: having a
        // single army from the start does not end the match.
        Frames(3);
        Assert.Equal(0, log.Count("Red"));
        Frames(1);
        Assert.Equal(1, log.Count("Red"));
    }

    [Fact]
    public void The_first_press_while_the_pre_game_screen_shows_raises_the_game_start_event_once_and_hides_the_screen()
    {
        var screen = new GameObject("PreGame");
        var holder = new GameObject("Start");
        // Inactive while the private field is set, so that the component first runs with its
        // screen known.
        holder.SetActive(false);
        PressToStart starter = holder.AddComponent<PressToStart>();
        SetField(starter, "_preGameCanvas", screen);
        holder.SetActive(true);
        int raised = 0;
        EventManager.OnGameStart += () => raised++;
        PressAt(2);
        // The second press comes when the screen is already hidden, so it must not raise the event
        // again.
        PressAt(5);

        Frames(3);
        Assert.Equal(1, raised);
        Assert.False(screen.activeSelf);
        Frames(4);
        Assert.Equal(1, raised);

        holder.SetActive(false);
        screen.SetActive(true);
        // Raised by hand after the component was disabled: the screen stays shown because the
        // component has stopped listening.
        EventManager.GameStartEvent();
        Assert.True(screen.activeSelf);
    }

    [Fact]
    public void Without_a_pre_game_screen_a_press_raises_nothing()
    {
        // The canvas field is left unset; the press must then be ignored without raising the
        // event.
        new GameObject("Start").AddComponent<PressToStart>();
        int raised = 0;
        EventManager.OnGameStart += () => raised++;
        PressAt(2);

        Frames(4);

        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_timer_without_its_label_says_so_at_start_and_stays_off()
    {
        MatchScene match = MakeMatch();
        match.timer.timerText = null;
        PressAt(1);

        Frames(3);

        // Exactly one error over three frames, naming the missing field and its object, so the
        // timer does not complain again in each frame. The press in frame 1 does not switch it on
        // either.
        string error = Assert.Single(Errors);
        Assert.Contains("\"timerText\"", error);
        Assert.Contains("\"Match\"", error);
        Assert.False(match.timer.canPlay);
    }
}
