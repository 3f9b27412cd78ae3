using Muster.Game.Tests.Flow;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Guards;

/// <summary>The UI manager in a level of a small build list: the win and lose panels, and where each of its buttons takes the player.</summary>
public sealed class ResultsPanelWiringTests : GameTest
{
    private const float DT = 0.02f;

    // Paths below the game canvas (see the UI manager's lookups).
    private const string WIN_BACKGROUND = "2/0/0/0", LOSE_BACKGROUND = "2/0/0/1", WIN_PANEL = "2/1/2/0", LOSE_PANEL = "2/1/2/1";
    private const string NEXT = "2/1/2/0/0", LOSE_BUTTON = "2/1/2/1/0", RESTART = "2/0/1/2";

    private static readonly string[] s_buttons = { "2/1/0/0", "2/1/0/1", NEXT, LOSE_BUTTON, "2/0/1/0", "2/0/1/1", RESTART, "2/0/1/3", "2/0/1/4/1" };
    private static readonly string[] s_texts = { "2/1/5/0/1", "2/0/2/1" };
    private static readonly string[] s_objects = { "2/1/0/2", "2/1/1/0", "2/1/1/1", "2/1/2/2/0", "2/1/3", "2/1/4", "2/0/0/5", "2/0/1/4" };
    private static readonly string[] s_panels = { WIN_BACKGROUND, WIN_PANEL, LOSE_BACKGROUND, LOSE_PANEL };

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

    private static GameObject Node(GameObject root, string path)
    {
        Transform t = root.transform;
        foreach (string part in path.Split('/'))
        {
            int index = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
            while (t.childCount <= index) new GameObject(t.name + "." + t.childCount).transform.SetParent(t, false);
            t = t.GetChild(index);
        }
        return t.gameObject;
    }

    /// <summary>Level <paramref name="level"/> of the build list, with a game canvas whose panels start hidden and its UI manager.</summary>
    private void PlayLevel(int level)
    {
        PreferenceManager.SetCurrentLevel(level);
        _host.LoadScene(level + 1);
        _canvas = new GameObject("Game Canvas");
        foreach (string p in s_buttons) Node(_canvas, p).AddComponent<Button>();
        foreach (string p in s_texts) Node(_canvas, p).AddComponent<Text>();
        foreach (string p in s_objects) Node(_canvas, p);
        foreach (string p in s_panels) Node(_canvas, p).SetActive(false);
        var go = new GameObject("UI");
        go.SetActive(false);
        go.AddComponent<UIManager>().gameCanvas = _canvas;
        go.SetActive(true);
        _host.Step(DT);
    }

    private bool Shown(string path) => Node(_canvas, path).activeSelf;

    [Theory]
    [InlineData("win", true, false)]
    [InlineData("lose", false, true)]
    public void The_win_or_lose_event_shows_its_own_background_and_panel_and_leaves_the_other_hidden(string raised, bool win, bool lose)
    {
        PlayLevel(1);
        if (raised == "win") EventManager.WinEvent();
        else EventManager.LoseEvent();
        Assert.Equal(win, Shown(WIN_BACKGROUND));
        Assert.Equal(win, Shown(WIN_PANEL));
        Assert.Equal(lose, Shown(LOSE_BACKGROUND));
        Assert.Equal(lose, Shown(LOSE_PANEL));
    }

    [Theory]
    // button, stored level before, level scene shown after, scene-end events raised, stored level after
    [InlineData(RESTART, 2, 2, 0, 2)]
    [InlineData(LOSE_BUTTON, 2, 2, 1, 2)]
    [InlineData(NEXT, 2, 3, 1, 3)]
    public void Each_button_takes_the_player_to_its_level_and_only_the_panel_buttons_end_the_scene(string button, int level, int shownAfter, int sceneEnds, int storedAfter)
    {
        PlayLevel(level);
        int ends = 0;
        EventManager.OnSceneEnd += () => ends++;
        // The level's marker object names the scene that is up.
        Assert.NotNull(GameObject.Find($"level {level}"));

        Node(_canvas, button).GetComponent<Button>()!.onClick.Invoke();
        _host.Step(DT);

        Assert.Equal(sceneEnds, ends);
        Assert.Equal(storedAfter, PreferenceManager.CurrentLevel());
        Assert.Equal(shownAfter + 1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find($"level {shownAfter}"));
        // The scene was loaded again: the old canvas went with it.
        Assert.True(_canvas == null);
    }
}
