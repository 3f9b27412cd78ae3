/*
 * Runs short matches down to zero and checks that the end takes two frames: one uses up the time,
 * the next names the winner. A scripted press starts the clock, and the test makes just one army,
 * so counting its name in the log counts the announcements.
 */
using Muster.Game.Tests.Buildings;

namespace Muster.Game.Tests.Guards;

public sealed class TimeUpTests : BuildingTest
{
    private readonly ScriptedInputSource _input = new("time-up presses");

    public TimeUpTests() => world.GetService<InputService>().source = _input;

    [Theory]
    // match length in minutes, frame time
    [InlineData(0.01f, 0.1f)]
    [InlineData(0.01f, 0.07f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.02f, 0.02f)]
    public void The_frame_the_countdown_reaches_zero_shows_00_00_with_the_match_still_on_and_the_next_frame_names_the_winner(float minutes, float dt)
    {
        // Minutes become seconds: 0.01 is 0.6 s, which six frames of 0.1 s fill evenly, while nine
        // frames of 0.07 s overshoot it.
        MatchScene match = MakeMatch(minutes: minutes);
        ArmyGridController red = MakeArmy("Red", Vector3.Zero);
        SetSoldierCount(red, 3);
        _input.Press(1, new Vector2(300f, 200f)).Release(2);
        world.Step(dt);
        Assert.True(match.timer.canPlay);

        // The guard ends the loop if the clock stalls, so the test fails at an assertion instead
        // of hanging.
        int guard = 0;
        while (match.timer.remainingTime > 0f && guard++ < 10000) world.Step(dt);

        // The frame that ran the time out: the label reads zero, nobody is named yet.
        Assert.Equal("00:00", match.timer.ReturnTimerText());
        Assert.True(match.timer.canPlay);
        Assert.Equal(0, log.Count("Red"));
        Assert.False(match.results.leaderboardUI!.activeSelf);

        world.Step(dt);
        Assert.Equal(1, log.Count("Red"));
        Assert.False(match.timer.canPlay);
        Assert.True(match.results.leaderboardUI!.activeSelf);

        // And only once while no new press comes.
        for (int i = 0; i < 10; i++) world.Step(dt);
        Assert.Equal(1, log.Count("Red"));
    }
}
