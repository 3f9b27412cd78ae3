using TarvGames.InputSystem;

namespace Muster.Game.Tests.Match;

/// <summary>
/// The shipped first level's interface on screens of every shape: the panels of play, the results
/// card, the pause menu and the settings each stay inside the screen, apart from each other, and
/// at a readable size on a wide screen.
/// </summary>
public sealed class ScreenShapeLayoutTests : GameTest
{
    // Panels under 1 pixel apart are touching, not overlapping.
    private const float SLACK = 0.5f;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 800, 800 },
        { 960, 540 },
        { 1000, 800 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
    };

    public override void Dispose()
    {
        Screen.ResetToDefaults();
        base.Dispose();
    }

    private static ShippedGame Level1(int w, int h)
    {
        Screen.SetResolution(w, h);
        var game = new ShippedGame("shapes");
        game.host.LoadScene(2);
        for (int i = 0; i < 5; i++) game.host.Step(0.02f);
        return game;
    }

    private static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>()!;

    private static RectTransform Named<T>(string name, string parent) where T : Component =>
        RectOf(Object.FindObjectsOfType<T>(true).Single(c => c.name == name && c.transform.parent!.name == parent));

    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - SLACK && b.xMin < a.xMax - SLACK && a.yMin < b.yMax - SLACK && b.yMin < a.yMax - SLACK;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - SLACK && inner.xMax <= outer.xMax + SLACK && inner.yMin >= outer.yMin - SLACK && inner.yMax <= outer.yMax + SLACK;

    private static void AssertApart(IReadOnlyList<(string name, Rect rect)> panels, Rect within, string where)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            Assert.True(Inside(panels[i].rect, within), $"{where}: {panels[i].name} {panels[i].rect} is not inside {within}");
            for (int j = i + 1; j < panels.Count; j++)
                Assert.False(Overlap(panels[i].rect, panels[j].rect), $"{where}: {panels[i].name} {panels[i].rect} overlaps {panels[j].name} {panels[j].rect}");
        }
    }

    /// <summary>The panels shown over play: buttons, label, timer, leaderboard, a hint, the resting joystick, the start prompt.</summary>
    private static List<(string, Rect)> PlayPanels()
    {
        LevelHints hints = Object.FindObjectsOfType<LevelHints>().Single();
        hints.box!.SetActive(true);
        return new List<(string, Rect)>
        {
            ("Restart", Named<Button>("Restart", "Buttons").GetScreenRect()),
            ("Menu", RectOf(PauseMenu.instance!.menuButton!).GetScreenRect()),
            ("level label", RectOf(Object.FindObjectsOfType<LevelCounterUI>().Single()).GetScreenRect()),
            ("timer", RectOf(GameTimer.Instance!).GetScreenRect()),
            ("leaderboard", RectOf(LeaderboardManager.Instance!).GetScreenRect()),
            ("hint", hints.box.GetComponent<RectTransform>()!.GetScreenRect()),
            ("joystick", JoystickMovement.Instance!.outerJoystick.GetComponent<RectTransform>()!.GetScreenRect()),
            // The prompt shown until the first press.
            ("start prompt", Named<Text>("Start Small", "Pre Game").GetScreenRect()),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_panels_of_play_are_on_screen_apart_and_readable(int w, int h)
    {
        using ShippedGame game = Level1(w, h);
        Assert.True(Named<Text>("Start Small", "Pre Game").gameObject.activeInHierarchy, "the start prompt is not shown before the first press");
        List<(string name, Rect rect)> panels = PlayPanels();
        AssertApart(panels, new Rect(0, 0, w, h), $"{w} x {h}");
        // The resting joystick and the start prompt keep off the middle of the screen, where the camera holds the army.
        float m = 0.12f * Math.Min(w, h);
        var middle = new Rect(w * 0.5f - m, h * 0.5f - m, 2f * m, 2f * m);
        foreach (string name in new[] { "joystick", "start prompt" })
        {
            Rect r = panels.Single(p => p.name == name).rect;
            Assert.False(Overlap(r, middle), $"{w} x {h}: the {name} {r} covers the army in the middle {middle}");
        }
        // On a wide screen the interface is no smaller than on the 540 x 960 screen it was made for,
        // as long as the screen has that much height (the label is 52 units high).
        if (w > h && h >= 540)
        {
            float label = panels.Single(p => p.name == "level label").rect.height;
            Assert.True(label >= 52f - SLACK, $"{w} x {h}: the level label is {label} pixels high, smaller than on the reference screen");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_results_card_fits_the_screen_and_what_is_drawn_over_it_keeps_off_it(int w, int h)
    {
        using ShippedGame game = Level1(w, h);
        LeaderboardManager.Instance!.AnnounceWinner(false);
        // Past the card's entrance animation.
        for (int i = 0; i < 40; i++) game.host.Step(0.02f);
        LevelEndUI end = LevelEndUI.Instance!;
        Transform card = end.leaderboardUI!.transform.Find("Card")!;
        Rect cardRect = card.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(Inside(cardRect, new Rect(0, 0, w, h)), $"{w} x {h}: the results card {cardRect} runs off the screen");

        // The card's parts: inside it and apart.
        var parts = new List<(string, Rect)>();
        foreach (RectTransform rt in card.GetComponentsInChildren<RectTransform>())
        {
            bool part = rt.GetComponent<Button>() != null || rt.name is "Player Winner" or "Rival Winner" or "Defeat" or "Time Left" or "Time Left Caption" or "Next Level" or "Ranking";
            if (part) parts.Add((rt.name, rt.GetScreenRect()));
        }
        Assert.Contains(parts, p => p.Item1 == "Next");
        AssertApart(parts, cardRect, $"{w} x {h} results");

        // Canvases drawn over the results keep their panels off the card.
        PauseMenu menu = PauseMenu.instance!;
        Assert.True(menu.resultsSettingsButton!.gameObject.activeInHierarchy);
        var over = new List<(string, Rect)>
        {
            ("card", cardRect),
            ("Restart", Named<Button>("Restart", "Buttons").GetScreenRect()),
            ("level label", RectOf(Object.FindObjectsOfType<LevelCounterUI>().Single()).GetScreenRect()),
            ("Settings", RectOf(menu.resultsSettingsButton).GetScreenRect()),
        };
        AssertApart(over, new Rect(0, 0, w, h), $"{w} x {h} over the results");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_pause_menu_and_the_settings_fit_the_screen_with_their_entries_apart(int w, int h)
    {
        using ShippedGame game = Level1(w, h);
        PauseMenu menu = PauseMenu.instance!;
        menu.Pause();
        game.host.Step(0.02f);
        CheckCard(menu.pausePanel!, w, h, "pause menu");
        menu.settingsButton!.onClick.Invoke();
        game.host.Step(0.02f);
        Assert.True(menu.settingsPanel!.activeInHierarchy, "the settings did not open");
        CheckCard(menu.settingsPanel!, w, h, "settings");
    }

    private static void CheckCard(GameObject screen, int w, int h, string what)
    {
        Assert.True(screen.activeInHierarchy, what + " is not shown");
        Transform card = screen.transform.Find("Card")!;
        Rect cardRect = card.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(Inside(cardRect, new Rect(0, 0, w, h)), $"{w} x {h}: the {what} card {cardRect} runs off the screen");
        // Entries are the card's direct children (title, labels, buttons); a button's label lies inside its button.
        var entries = new List<(string, Rect)>();
        for (int i = 0; i < card.childCount; i++)
        {
            Transform t = card.GetChild(i);
            if (t.gameObject.activeInHierarchy) entries.Add((t.name, t.GetComponent<RectTransform>()!.GetScreenRect()));
        }
        Assert.True(entries.Count >= 3, $"{what} has only {entries.Count} entries");
        AssertApart(entries, cardRect, $"{w} x {h} {what}");
    }
}
