using Muster.Game.Tests.Flow;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Guards;

/// <summary>The UI manager in a level of a small build list: the win and lose panels, and where each of its buttons takes the player.</summary>
public sealed class ResultsPanelWiringTests : GameTest
{
    private const float DT = 0.02f;

    private readonly FlowContent _content = new(3, ", {\"type\": \"GameManager\"}");
    private readonly GameHost _host;
    private GameObject _canvas = null!;

    public ResultsPanelWiringTests()
    {
        DataFolder.path = System.IO.Path.Combine(_content.dir, "data");
        PlayerPrefs.Unload();
        _host = new GameHost(_content.dir);
    }

    public override void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>Level <paramref name="level"/> of the build list, with a game canvas whose panels start hidden and its UI manager.</summary>
    private void PlayLevel(int level)
    {
        PreferenceManager.SetCurrentLevel(level);
        _host.LoadScene(level + 1);
        _canvas = GameCanvas.Build();
        GameCanvas.Manager(_canvas);
        _host.Step(DT);
    }

    private bool Shown(string path) => GameCanvas.Node(_canvas, path).activeSelf;

    [Theory]
    [InlineData("win", true, false)]
    [InlineData("lose", false, true)]
    public void The_win_or_lose_event_shows_its_own_background_and_panel_and_leaves_the_other_hidden(string raised, bool win, bool lose)
    {
        PlayLevel(1);
        if (raised == "win") EventManager.WinEvent();
        else EventManager.LoseEvent();
        Assert.Equal(win, Shown(GameCanvas.WIN_BACKGROUND));
        Assert.Equal(win, Shown(GameCanvas.WIN_PANEL));
        Assert.Equal(lose, Shown(GameCanvas.LOSE_BACKGROUND));
        Assert.Equal(lose, Shown(GameCanvas.LOSE_PANEL));
    }

    [Theory]
    // button, stored level before, level scene shown after, scene-end events raised, stored level after
    [InlineData(GameCanvas.RESTART, 2, 2, 0, 2)]
    [InlineData(GameCanvas.LOSE_BUTTON, 2, 2, 1, 2)]
    [InlineData(GameCanvas.NEXT, 2, 3, 1, 3)]
    public void Each_button_takes_the_player_to_its_level_and_only_the_panel_buttons_end_the_scene(string button, int level, int shownAfter, int sceneEnds, int storedAfter)
    {
        PlayLevel(level);
        int ends = 0;
        EventManager.OnSceneEnd += () => ends++;
        // The level's marker object names the scene that is up.
        Assert.NotNull(GameObject.Find($"level {level}"));

        GameCanvas.Node(_canvas, button).GetComponent<Button>()!.onClick.Invoke();
        _host.Step(DT);

        Assert.Equal(sceneEnds, ends);
        Assert.Equal(storedAfter, PreferenceManager.CurrentLevel());
        Assert.Equal(shownAfter + 1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find($"level {shownAfter}"));
        // The scene was loaded again: the old canvas went with it.
        Assert.True(_canvas == null);
    }
}
