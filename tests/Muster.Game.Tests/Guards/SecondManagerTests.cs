/*
 * Makes two managers of one kind in turn, runs two frames so the creation and start steps are
 * over, and checks which of them is left. The UI case gives each manager a canvas of its own, so
 * listener counts and panel states show who wired what. The effects and leaderboard case shares
 * one helper and reads the log for errors that name the second object.
 */
namespace Muster.Game.Tests.Guards;

/// <summary>A second manager of a kind removes itself in its creation step: it never starts, so it wires nothing and reports nothing.</summary>
public sealed class SecondManagerTests : GameTest
{
    [Fact]
    public void A_second_UI_manager_leaves_its_canvas_unwired_and_the_first_alone_shows_the_panels()
    {
        new GameObject("Flow").AddComponent<SceneSystem>().sceneType = SceneTypes.Game;
        GameObject firstCanvas = GameCanvas.Build("First Canvas");
        UIManager first = GameCanvas.Manager(firstCanvas, "First UI");
        GameObject secondCanvas = GameCanvas.Build("Second Canvas");
        UIManager second = GameCanvas.Manager(secondCanvas, "Second UI");
        Frames(2);

        // The engine's own comparison with null is meant here: it holds for a destroyed object
        // although the C# reference is still set, so Assert.Null would fail.
        Assert.True(second == null);
        Assert.Same(first, UIManager.instance);
        foreach (string path in new[] { GameCanvas.NEXT, GameCanvas.LOSE_BUTTON, GameCanvas.RESTART })
        {
            Assert.Equal(1, GameCanvas.Node(firstCanvas, path).GetComponent<Button>()!.onClick.listenerCount);
            Assert.Equal(0, GameCanvas.Node(secondCanvas, path).GetComponent<Button>()!.onClick.listenerCount);
        }
        // The event is static and reaches every subscriber, so a second manager that had
        // subscribed would show its own panel too.
        EventManager.LoseEvent();
        Assert.True(GameCanvas.Node(firstCanvas, GameCanvas.LOSE_PANEL).activeSelf);
        Assert.False(GameCanvas.Node(secondCanvas, GameCanvas.LOSE_PANEL).activeSelf);
    }

    [Theory]
    [InlineData("effects")]
    [InlineData("leaderboard")]
    public void A_second_effect_player_or_leaderboard_goes_without_a_word_and_the_first_stays(string kind)
    {
        Behaviour Make(string name)
        {
            var go = new GameObject(name);
            return kind == "effects" ? go.AddComponent<ParticleController>() : go.AddComponent<LeaderboardManager>();
        }

        Behaviour first = Make("First");
        Behaviour second = Make("Second");
        Frames(2);

        Assert.True(second == null);
        Assert.True(first != null);
        Assert.Same(first, kind == "effects" ? ParticleController.Instance : LeaderboardManager.Instance);
        // Errors are matched by the quoted object name, so one that does not name the second
        // object does not count.
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Error && e.message.Contains("\"Second\"", StringComparison.Ordinal));
    }
}
