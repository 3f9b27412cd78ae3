/*
 * Scripts a short press in the first frames of a level and checks three seconds later that the
 * match is still being played. The script is installed before the scene loads, so the press can
 * land on frame 1 or 2. The end state is read from the timer, the player's army and the results
 * screens.
 */
using System.IO;
using System.Numerics;

namespace Muster.Game.Tests.Match;

/// <summary>A player who presses the moment a level appears, before the armies have drawn up their starting soldiers.</summary>
public sealed class EarlyPressTests : GameTest
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    public void A_press_in_the_first_frames_starts_a_match_that_goes_on(int scene, int pressFrame)
    {
        using var game = new ShippedGame("early");
        GameHost host = game.host;
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.6f);
        host.world.GetService<InputService>().source = new ScriptedInputSource("early press").Press(pressFrame, at).Release(pressFrame + 3);
        host.LoadScene(scene);
        // 150 steps of 0.02 are 3 seconds, long enough for a wrongly declared defeat to show.
        for (int i = 0; i < 150; i++) host.Step(0.02f);

        GameTimer timer = GameTimer.Instance!;
        Assert.True(timer.canPlay, "the match should be running");
        Assert.True(timer.remainingTime < timer.maxTimeAsSeconds, "the countdown should be running");
        ArmyGridController player = Object.FindObjectsOfType<ArmyGridController>().Single(a => a.isPlayer);
        Assert.False(player.isDead);
        Assert.True(player.Soldiers.Count > 0);
        LevelEndUI results = LevelEndUI.Instance!;
        Assert.False(results.loseUI != null && results.loseUI.activeInHierarchy, "no lose screen");
        Assert.False(results.winUI != null && results.winUI.activeInHierarchy, "no win screen");
    }
}
