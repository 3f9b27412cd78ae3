/*
 * Runs the bot through a whole match on the real first level, from loading the scene to leaving
 * the results screen. The bot is plugged in before the level loads, and the host is then stepped
 * by hand at a fixed 0.02 s, first until a match is reported and then until another scene is
 * active.
 */
namespace Muster.Game.Tests.Autoplay;

/// <summary>The bot on the shipped first level, headless, as the program's autoplay option runs it.</summary>
public sealed class AutoplayShippedLevelTests : GameTest
{
    private const int FIRST_LEVEL_INDEX = 2;
    private const float DT = 0.02f;

    [Fact]
    public void The_bot_plays_level_1_to_its_results_screen_within_the_timer_and_presses_a_button_there()
    {
        using var game = new ShippedGame("autoplay");
        GameHost host = game.host;
        AutoplayInputSource bot = AutoplayInputSource.Create();
        host.world.GetService<InputService>().source = bot;
        Assert.True(SceneManager.sceneCountInBuildSettings > FIRST_LEVEL_INDEX, "the build list has no level scene");
        // A fixed seed makes the random choices repeat from run to run.
        Random.InitState(1);
        Scene level = host.LoadScene(FIRST_LEVEL_INDEX);
        host.Step(DT);

        GameTimer? timer = GameTimer.Instance;
        ArmyGridController[] armies = Object.FindObjectsOfType<ArmyGridController>();
        Assert.NotNull(timer);
        Assert.Contains(armies, a => a.isPlayer);
        float length = timer!.maxTimeAsMinutes * 60f;
        // The match length plus 2 s of slack: a 60 s timer gives about 3100 frames. The loop stops
        // as soon as the bot has counted a match.
        int frames = (int)MathF.Ceiling((length + 2f) / DT);
        for (int i = 0; i < frames && bot.matchesEnded == 0; i++) host.Step(DT);

        // Also fails on null, which is what is left if the frames ran out before a match ended.
        AutoplayMatchResult result = Assert.IsType<AutoplayMatchResult>(bot.lastResult);
        Assert.Equal(FIRST_LEVEL_INDEX, result.buildIndex);
        Assert.InRange(result.matchSeconds, 0f, length);
        Assert.NotEmpty(result.ranking);

        // Next or Retry ends the scene; the scene system then loads the stored level.
        for (int i = 0; i < 500 && ReferenceEquals(SceneManager.GetActiveScene(), level); i++) host.Step(DT);
        // Compared by reference, so loading the same level again after Retry counts as leaving
        // too.
        Assert.NotSame(level, SceneManager.GetActiveScene());
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Error && e.message.StartsWith("Autoplay:", StringComparison.Ordinal));
    }
}
