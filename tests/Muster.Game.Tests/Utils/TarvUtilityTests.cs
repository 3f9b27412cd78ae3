/*
 * Checks the rich text wrappers, the log helpers and the delayed call. The log helpers depend on a
 * static development flag, which is switched on for one test and put back afterwards. The delayed
 * call depends on a GameManager in the scene, so the tests cover it missing, present and destroyed
 * during the wait, advancing time with Frames.
 */
namespace Muster.Game.Tests.Utils;

public sealed class TarvUtilityTests : GameTest
{
    private sealed class Holder : Behaviour
    {
    }

    /// <summary>
    /// The color wrapper puts a space before the text, even when the text is empty; bold and italic
    /// add nothing.
    /// </summary>
    [Theory]
    [InlineData("color", "Tarv", "<color=yellow> Tarv</color>")]
    [InlineData("color", "", "<color=yellow> </color>")]
    [InlineData("bold", "Tarv!", "<b>Tarv!</b>")]
    [InlineData("italic", "Tarv", "<i>Tarv</i>")]
    public void Rich_text_wrappers_wrap_the_text_exactly(string wrapper, string text, string expected)
    {
        string actual = wrapper switch
        {
            "color" => TarvUtility.Color(text, "yellow"),
            "bold" => TarvUtility.Bold(text),
            _ => TarvUtility.Italic(text),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Log_entry_points_write_nothing_unless_it_is_a_development_build()
    {
        var context = new GameObject("ctx").AddComponent<Holder>();
        TarvUtility.Log(context, "plain");
        TarvUtility.LogSuccess(context, "Tarv forever!");
        TarvUtility.LogError(context, TarvUtility.Italic("Tarv forever!"));
        Assert.Empty(log.entries);

        // The flag is static and would carry over into other tests, so the finally block clears it
        // even when a call throws.
        TarvUtility.developmentBuild = true;
        try
        {
            TarvUtility.Log(context, 12);
            TarvUtility.LogSuccess(context, "Tarv forever!");
            TarvUtility.LogError(null, TarvUtility.Italic("Tarv forever!"));
        }
        finally
        {
            TarvUtility.developmentBuild = false;
        }

        // Compares the whole log in order: the number is written as text, and a null context is
        // accepted for an error.
        Assert.Equal(
            new[]
            {
                (LogLevel.Debug, "12"),
                (LogLevel.Debug, "<color=green> \u2665 \u2665 </color>Tarv forever!"),
                (LogLevel.Error, "<color=red> \u2049 </color><i>Tarv forever!</i>"),
            },
            log.entries);
    }

    [Fact]
    public void Without_a_game_manager_the_delayed_call_never_happens()
    {
        Assert.True(GameManager.instance == null);
        int calls = 0;

        TarvUtility.FunctionDelayer(() => calls++, 0.05f);
        Frames(20);

        Assert.Equal(0, calls);
        // No routine may be left waiting either, so the request is dropped at once.
        Assert.Equal(0, world.RoutineCount);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void With_a_game_manager_the_call_comes_once_after_the_delay_in_game_time()
    {
        new GameObject("game manager").AddComponent<GameManager>();
        int calls = 0;

        TarvUtility.FunctionDelayer(() => calls++, 0.1f);
        Frames(4);
        Assert.Equal(0, calls);
        // Four frames were too few for the delay. Ten more at time scale 0 must not count towards
        // it, and two running frames then complete it.
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        Frames(2);
        Assert.Equal(1, calls);
        Frames(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_call_is_dropped_when_the_game_manager_goes_away_during_the_wait()
    {
        GameManager manager = new GameObject("game manager").AddComponent<GameManager>();
        int calls = 0;

        TarvUtility.FunctionDelayer(() => calls++, 0.1f);
        // Two frames leave the call still pending when the manager is destroyed; the twenty that
        // follow would be more than enough for it to run.
        Frames(2);
        Object.Destroy(manager.gameObject);
        Frames(20);

        Assert.Equal(0, calls);
    }
}
