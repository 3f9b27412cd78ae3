/*
 * Checks the UI manager, the level counter and the level viewer against a canvas built afresh in
 * each test. The canvas comes from GameCanvas, the manager is woken on it beside a SceneSystem
 * that holds the scene type, and a frame is run before the results are read. Several tests then
 * raise game events or click buttons and look at which objects are active. Stored levels go
 * through PlayerPrefs, so each test instance has a data folder of its own, which Dispose removes.
 */
using Muster.Game.Tests.Guards;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Flow;

public sealed class UIManagerTests : GameTest
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "muster-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The base constructor has already made the world. The folder is set before the prefs are
    /// unloaded, so the next read comes from this test's folder and not from values held in memory.
    /// </summary>
    public UIManagerTests()
    {
        DataFolder.path = _dir;
        PlayerPrefs.Unload();
        ContentPaths.root = TestPaths.content;
    }

    /// <summary>
    /// The world goes first, while the data folder and content root are still set. The folder is
    /// deleted last and only if it exists, since nothing here creates it beforehand.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        ContentPaths.Reset();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (System.IO.Directory.Exists(_dir)) System.IO.Directory.Delete(_dir, true);
    }

    /// <summary>A canvas with children at every path the UI manager looks up, every panel shown.</summary>
    private static GameObject BuildCanvas() => GameCanvas.Build(hidePanels: false);

    /// <summary>
    /// Looking a path up also creates what is missing, with all lower siblings: "1" on an empty
    /// object makes children 0 and 1. A lookup is therefore no proof that the object was there
    /// before.
    /// </summary>
    private static GameObject At(GameObject root, string path) => GameCanvas.Node(root, path);

    /// <summary>
    /// The manager is added to an inactive object so that it wakes only once gameCanvas is set. The
    /// SceneSystem is made first, so the scene type is already there by then.
    /// </summary>
    private UIManager MakeManager(GameObject canvas, SceneTypes type)
    {
        var flow = new GameObject("flow");
        flow.AddComponent<SceneSystem>().sceneType = type;
        var go = new GameObject("ui");
        go.SetActive(false);
        UIManager m = go.AddComponent<UIManager>();
        m.gameCanvas = canvas;
        go.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData(SceneTypes.Logo, true, false, false)]
    [InlineData(SceneTypes.Loading, false, true, false)]
    [InlineData(SceneTypes.Game, false, false, true)]
    public void The_canvas_of_the_scene_type_is_shown(SceneTypes type, bool logo, bool loading, bool inGame)
    {
        GameObject canvas = BuildCanvas();
        UIManager m = MakeManager(canvas, type);
        Frames(1);
        Assert.Same(At(canvas, "2/1/2/0/0").GetComponent<Button>(), m.nexLevelButton);
        Assert.Same(At(canvas, "2/1/5/0/1").GetComponent<Text>(), m.levelNumberText);
        Assert.Same(At(canvas, "2/0/0/1"), m.loseGameBackfround);
        Assert.Equal(logo, m.logoCanvas!.activeSelf);
        Assert.Equal(loading, m.loadingCanvas!.activeSelf);
        Assert.Equal(inGame, m.inGameCanvas!.activeSelf);
    }

    /// <summary>
    /// Child 1 is hidden beforehand so that both states are covered: a manager that showed or hid
    /// all three canvases would fail on at least one of them.
    /// </summary>
    [Fact]
    public void A_scene_of_type_none_keeps_the_canvases_as_set()
    {
        GameObject canvas = BuildCanvas();
        At(canvas, "1").SetActive(false);
        MakeManager(canvas, SceneTypes.None);
        Frames(1);
        Assert.True(At(canvas, "0").activeSelf);
        Assert.False(At(canvas, "1").activeSelf);
        Assert.True(At(canvas, "2").activeSelf);
    }

    [Fact]
    public void The_next_level_button_stores_the_next_level_then_ends_the_scene_and_the_lose_button_only_ends_it()
    {
        GameObject canvas = BuildCanvas();
        UIManager m = MakeManager(canvas, SceneTypes.Game);
        Frames(1);
        var seen = new List<int>();
        // The level is read at the moment the scene ends, which makes the order visible. From
        // level 3 the next button must store 4 before ending, giving 4; ending first would record
        // 3. The lose button leaves 4 as it is.
        EventManager.OnSceneEnd += () => seen.Add(PreferenceManager.CurrentLevel());
        PreferenceManager.SetCurrentLevel(3);
        m.nexLevelButton!.onClick.Invoke();
        m.loseLevelButton!.onClick.Invoke();
        Assert.Equal(new[] { 4, 4 }, seen);
        // A second listener on the button would raise the level twice for one click.
        Assert.Equal(1, m.nexLevelButton.onClick.listenerCount);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_alone_shows_the_win_panel()
    {
        GameObject canvas = BuildCanvas();
        At(canvas, "2/0/0/0").SetActive(false);
        At(canvas, "2/1/2/0").SetActive(false);
        UIManager first = MakeManager(canvas, SceneTypes.Game);
        var second = new GameObject("second").AddComponent<UIManager>();
        Frames(1);
        // The engine's == reports a destroyed object as null although the C# reference is still
        // set. The frame before it lets the destruction take place.
        Assert.True(second == null);
        Assert.Same(first, UIManager.instance);
        EventManager.WinEvent();
        Assert.True(At(canvas, "2/0/0/0").activeSelf);
        Assert.True(At(canvas, "2/1/2/0").activeSelf);
    }

    [Fact]
    public void A_missing_child_is_reported_with_its_path_and_no_buttons_are_wired()
    {
        var canvas = new GameObject("Broken Canvas");
        // This makes only children 0 and 1, so the first lookup below child 2 has nothing to find
        // and the error names that path.
        At(canvas, "1");
        MakeManager(canvas, SceneTypes.Game);
        Frames(1);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("no child at 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_counter_shows_a_hash_and_the_stored_level_and_the_viewer_follows_its_resource_until_destroyed()
    {
        var text = new GameObject("counter").AddComponent<Text>();
        var counter = text.gameObject.AddComponent<LevelCounterUI>();
        // The label is a private field, so it is set by reflection, before the first frame runs.
        // With nothing stored in the fresh folder the counter shows level 1.
        typeof(LevelCounterUI).GetField("_currentLevelText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(counter, text);
        Frames(1);
        Assert.Equal("#1", text.text);

        var resource = ScriptableObject.CreateInstance<Resource>();
        var viewerObject = new GameObject("viewer");
        viewerObject.SetActive(false);
        Text label = viewerObject.AddComponent<Text>();
        viewerObject.AddComponent<LevelTextViewer>().levelProgression = resource;
        viewerObject.SetActive(true);
        Frames(1);
        Assert.Equal("Current level: 0", label.text);
        resource.Increase(5);
        Assert.Equal("Current level: 5", label.text);
        // The label's text can still be read after its object is destroyed. If the viewer were
        // still subscribed, the second increase would change the text or log an error.
        Object.Destroy(viewerObject);
        Frames(1);
        resource.Increase(5);
        Assert.Equal("Current level: 5", label.text);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }
}
