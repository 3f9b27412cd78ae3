/*
 * Runs a three-second match to its results screen and checks the bot's report, the button it
 * presses and the level stored afterwards. The bot is the only input: its first press starts the
 * countdown, and at time-up it reports the match and clicks a button, which raises OnWin or
 * OnLose. The stored level lives in static state, so the constructor points the data folder at a
 * temporary one before a test writes to it, and Dispose undoes that.
 */
using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Autoplay;

/// <summary>A short match played by the bot to its results screen, and the button it presses there.</summary>
public sealed class AutoplayResultsTests : AutoplayTest
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each one gets a folder of its own.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("muster-autoplay").FullName;

    public AutoplayResultsTests()
    {
        DataFolder.path = _dataDir;
        MakeCamera(0f);
        MakeJoystick();
    }

    /// <summary>
    /// The static path and the loaded preferences are dropped before the folder is deleted, so
    /// neither carries over into the next test; the fixture's own clean-up comes last.
    /// </summary>
    public override void Dispose()
    {
        DataFolder.path = null;
        PlayerPrefs.Unload();
        Directory.Delete(_dataDir, true);
        base.Dispose();
    }

    // The rival stands in a far corner, out of the bot's way, so the soldier counts decide the match at time-up.
    [Theory]
    [InlineData(6, 2, true, "Blue", "win")]
    [InlineData(2, 8, false, "Red", "lose")]
    public void At_time_up_the_bot_reports_the_match_and_presses_Next_after_a_win_and_Retry_otherwise(int blue, int red, bool playerWins, string winner, string heardEvent)
    {
        PreferenceManager.SetCurrentLevel(3);
        MakePlayer(Vector3.Zero, blue);
        MakeRival("Red", new Vector3(-BOUND + 1f, 0f, BOUND - 1f), red);
        // 0.05 minutes is 3 s, the value matchSeconds is compared with below.
        Results match = MakeMatch(minutes: 0.05f);
        var heard = new List<string>();
        EventManager.OnWin += () => heard.Add("win");
        EventManager.OnLose += () => heard.Add("lose");
        var reported = new List<AutoplayMatchResult>();
        bot.matchEnded += reported.Add;
        world.GetService<InputService>().source = bot;

        // 3 s of countdown from the bot's first press, then the screen and two frames of click.
        StepUntil(() => heard.Count > 0, maxFrames: 400);
        Frames(300);

        // Compared after 300 further frames, so a second click on either button would show up as
        // an extra entry.
        Assert.Equal(new[] { heardEvent }, heard);
        // Next moves the stored level from 3 to 4, while Retry leaves it at 3.
        Assert.Equal(playerWins ? 4 : 3, PreferenceManager.CurrentLevel());
        AutoplayMatchResult result = Assert.Single(reported);
        Assert.Same(result, bot.lastResult);
        Assert.Equal(winner, result.winnerName);
        Assert.Equal(playerWins, result.playerWon);
        Assert.False(result.playerDead);
        Assert.Equal(3f, result.matchSeconds, 0.001f);
        Assert.Equal(Math.Max(blue, red), result.winnerSoldiers);
        Assert.Equal(new[] { Math.Max(blue, red), Math.Min(blue, red) }, result.ranking.Select(r => r.soldiers));
        Assert.Equal(playerWins ? new[] { "Blue", "Red" } : new[] { "Red", "Blue" }, result.ranking.Select(r => r.armyName));
        Assert.Equal(playerWins, result.ranking[0].isPlayer);
        Assert.Contains(result.ToString(), log.Messages);
        // The button that was pressed no longer takes clicks and the other still does, which tells
        // which of the two the bot chose.
        Assert.False(playerWins ? match.next.interactable : match.retry.interactable);
        Assert.True(playerWins ? match.retry.interactable : match.next.interactable);
    }

    [Fact]
    public void When_the_wanted_button_is_missing_from_the_screen_the_bot_says_so_and_takes_the_other()
    {
        PreferenceManager.SetCurrentLevel(3);
        MakePlayer(Vector3.Zero, 6);
        MakeRival("Red", new Vector3(-BOUND + 1f, 0f, BOUND - 1f), 2);
        Results match = MakeMatch(minutes: 0.05f);
        // Blue wins 6 to 2, so the bot wants Next. With that button inactive it has to fall back
        // on Retry, which raises OnLose and keeps level 3 even though the match was won.
        match.next.gameObject.SetActive(false);
        var heard = new List<string>();
        EventManager.OnLose += () => heard.Add("lose");
        world.GetService<InputService>().source = bot;

        StepUntil(() => heard.Count > 0, maxFrames: 600);

        Assert.Equal(new[] { "lose" }, heard);
        Assert.Equal(3, PreferenceManager.CurrentLevel());
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("Next button", StringComparison.Ordinal));
    }
}
