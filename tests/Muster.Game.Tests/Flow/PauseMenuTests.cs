/*
 * Plays the first level through scripted presses and keys and checks what the menus do to time,
 * input areas and scenes. Open starts a host on the shipped content with a scratch data folder,
 * and Dispose undoes the static state it touched. Scripts name absolute frame numbers, so each
 * step takes FrameCount, schedules a little ahead and then runs enough frames to pass the last
 * scripted one. Button positions are read only once the panel holding them is open.
 */
using System.IO;

namespace Muster.Game.Tests.Flow;

/// <summary>The menus over the shipped first level, headless: pausing, the results screen's freeze, the cover at scene end, the hints.</summary>
public sealed class PauseMenuTests : GameTest
{
    /// <summary>
    /// A build index: the logo and loading scenes come before it.
    /// </summary>
    private const int FIRST_LEVEL = 2;
    private const float DT = 0.02f;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "muster-pause-" + Guid.NewGuid().ToString("N"));
    private GameHost? _host;

    /// <summary>
    /// The data folder is set before the host exists, so what the level saves and reads stays in
    /// this test's own folder. The fixed seed keeps the match repeatable.
    /// </summary>
    private GameHost Open()
    {
        DataFolder.path = _data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        ScreenAreas.Clear();
        _host = new GameHost(TestPaths.content, seed: 1);
        _host.LoadScene(FIRST_LEVEL);
        return _host;
    }

    /// <summary>
    /// The host goes first, while its data folder is still set; the folder itself is deleted only
    /// if something was written to it.
    /// </summary>
    public override void Dispose()
    {
        _host?.Dispose();
        ContentPaths.Reset();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        ScreenAreas.Clear();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        base.Dispose();
    }

    /// <summary>The screen centre of an element, where a press lands on it.</summary>
    private static Vector2 CentreOf(Component element)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    /// <summary>Starts the match with a press and a short drag, and gives the script back for more steps.</summary>
    private ScriptedInputSource StartMatch(GameHost host)
    {
        var script = new ScriptedInputSource("pause test");
        // The armies are raised in the first frames; the press comes once they stand.
        int f = host.world.FrameCount + 10;
        // The press comes 10 frames from now and the release 30 frames from now, so a caller that
        // runs 30 frames gets through the whole drag.
        script.Press(f, new Vector2(270, 300)).Move(f + 2, new Vector2(270, 380)).Release(f + 20);
        host.world.GetService<InputService>().source = script;
        return script;
    }

    /// <summary>
    /// The first three are KeyCode names and are parsed as such by the switch's default branch; the
    /// other two have branches of their own.
    /// </summary>
    public static TheoryData<string> PauseWays => new() { "Escape", "P", "Pause", "focus lost", "Menu button" };

    [Theory]
    [MemberData(nameof(PauseWays))]
    public void Pausing_stops_the_match_clock_and_the_army_and_resume_starts_them_again(string way)
    {
        GameHost host = Open();
        var script = new ScriptedInputSource("pause test");
        int f = host.world.FrameCount + 10;
        // Press and hold a drag: the army keeps walking until the release.
        script.Press(f, new Vector2(270, 300)).Move(f + 2, new Vector2(270, 420));
        host.world.GetService<InputService>().source = script;
        // Goes past the drag at frame 12 and leaves the pointer held down.
        host.Run(40, DT);
        GameTimer timer = GameTimer.Instance!;
        PauseMenu menu = PauseMenu.instance!;
        Assert.True(timer.canPlay);
        ArmyGridController player = Object.FindObjectsOfType<ArmyGridController>().Single(a => a.isPlayer);

        int at = host.world.FrameCount + 1;
        switch (way)
        {
            case "focus lost": PauseMenu.PauseCurrent(); break;
            case "Menu button":
                Vector2 menuAt = CentreOf(menu.menuButton!);
                // The held drag must end before the button can be pressed, hence release, press
                // and release on three successive frames.
                script.Release(at).Press(at + 1, menuAt).Release(at + 2);
                break;
            default: script.Key(at, Enum.Parse<KeyCode>(way)); break;
        }
        // Four frames reach the last scripted one, at + 2.
        host.Run(4, DT);
        Assert.True(menu.isPaused);
        Assert.True(menu.pausePanel!.activeInHierarchy);
        Assert.True(ScreenAreas.modalOpen);
        float clock = timer.remainingTime;
        Vector3 where = player.ArmyCenterPosition();
        // Two seconds' worth of frames. The clock must not change at all, while the army's centre
        // is allowed a hundredth of a unit.
        host.Run(100, DT);
        Assert.Equal(clock, timer.remainingTime);
        Assert.True(Vector3.Distance(where, player.ArmyCenterPosition()) < 0.01f, "the army moved while paused");

        // Resume with its button, a real click.
        Vector2 resumeAt = CentreOf(menu.resumeButton!);
        int r = host.world.FrameCount + 1;
        // In the other ways the drag was held right through the pause and has to end before the
        // click; the menu button way has already released it.
        if (way != "Menu button") script.Release(r);
        script.Press(r + 1, resumeAt).Release(r + 2);
        host.Run(4, DT);
        Assert.False(menu.isPaused);
        Assert.False(menu.pausePanel.activeInHierarchy);
        // One second of frames, of which the clock must show more than half.
        host.Run(50, DT);
        Assert.True(timer.remainingTime < clock - 0.5f, "the clock did not run again after resume");
    }

    [Fact]
    public void Esc_steps_back_out_of_the_menus_and_quit_asks_before_it_quits()
    {
        GameHost host = Open();
        ScriptedInputSource script = StartMatch(host);
        host.Run(30, DT);
        PauseMenu menu = PauseMenu.instance!;
        int f = host.world.FrameCount + 1;
        script.Key(f, KeyCode.Escape);
        host.Run(3, DT);
        Vector2 settingsAt = CentreOf(menu.settingsButton!);
        // Taken anew for each step, because a frame that has already gone by cannot be scripted.
        f = host.world.FrameCount + 1;
        script.Press(f, settingsAt).Release(f + 1);
        host.Run(3, DT);
        Assert.True(menu.settingsPanel!.activeInHierarchy);
        f = host.world.FrameCount + 1;
        script.Key(f, KeyCode.Escape);
        host.Run(3, DT);
        Assert.True(menu.pausePanel!.activeInHierarchy);
        Assert.False(menu.settingsPanel.activeInHierarchy);

        Vector2 quitAt = CentreOf(menu.quitButton!);
        f = host.world.FrameCount + 1;
        script.Press(f, quitAt).Release(f + 1);
        host.Run(3, DT);
        Assert.True(menu.confirmPanel!.activeInHierarchy);
        // The quit button may only open the question; the request must wait for the confirm
        // button.
        Assert.False(Application.quitRequested);
        Vector2 yesAt = CentreOf(menu.confirmQuitButton!);
        f = host.world.FrameCount + 1;
        script.Press(f, yesAt).Release(f + 1);
        host.Run(3, DT);
        Assert.True(Application.quitRequested);
        // The flag is static and would otherwise carry over into later tests.
        Application.ResetQuit();
    }

    [Fact]
    public void The_results_screen_freezes_the_world_and_retry_covers_the_scene_until_the_next_one()
    {
        GameHost host = Open();
        StartMatch(host);
        host.Run(30, DT);
        GameTimer timer = GameTimer.Instance!;
        // At 0.02 a frame the match ends within about three frames, well inside the ten run next.
        timer.remainingTime = 0.05f;
        host.Run(10, DT);
        PauseMenu menu = PauseMenu.instance!;
        Assert.True(menu.resultsShown);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ScreenAreas.modalOpen);
        Assert.True(menu.resultsSettingsButton!.gameObject.activeInHierarchy);

        // Nothing moves behind the results screen, so its figures stay those of the leaderboard behind it.
        LeaderboardManager board = LeaderboardManager.Instance!;
        // ToArray takes the counts now; without it the query would run again later and compare the
        // board with itself.
        int[] before = board.currentArmyList.Select(LeaderboardManager.SoldierCount).ToArray();
        host.Run(200, DT);
        Assert.Equal(before, board.currentArmyList.Select(LeaderboardManager.SoldierCount).ToArray());

        // Soldiers that change sides after the announcement show on the results screen as on the leaderboard.
        ArmyGridController player = board.currentArmyList.First(a => a.isPlayer);
        player.RemoveSoldier(player.Soldiers[^1]);
        host.Run(2, DT);
        // The player's place after the change (one soldier fewer may tie with or drop below another army).
        int place = board.currentArmyList.IndexOf(player);
        LevelEndUI end = LevelEndUI.Instance!;
        Assert.Equal(player.armyName + " - " + player.Soldiers.Count, end.textBars[place]!.text);
        Assert.Equal(player.Soldiers.Count.ToString(), board.ranks[place]!.scoreText!.text);

        // Retry: the scene's closing panels are covered at once; the next scene runs on the normal clock.
        Scene level = host.activeScene;
        Button retry = Object.FindObjectsOfType<Button>().Single(b => b.name == "Retry");
        ScriptedInputSource click = new("retry");
        int f = host.world.FrameCount + 1;
        click.Press(f, CentreOf(retry)).Release(f + 1);
        host.world.GetService<InputService>().source = click;
        host.Run(2, DT);
        // The next scene may already have arrived within these two frames, and then the old menu's
        // cover can no longer be checked.
        if (ReferenceEquals(level, host.activeScene))
        {
            Assert.True(menu.cover!.activeInHierarchy, "the scene ended without the cover");
        }
        // Gives the change up to 50 frames and stops as soon as another scene is active.
        for (int i = 0; i < 50 && ReferenceEquals(level, host.activeScene); i++) host.Step(DT);
        Assert.NotSame(level, host.activeScene);
        host.Run(3, DT);
        Assert.Equal(1f, Time.timeScale);
        // The menu is looked up again because the earlier variable belongs to the scene that
        // ended.
        Assert.False(PauseMenu.instance!.cover!.activeInHierarchy);
    }

    [Fact]
    public void The_first_level_shows_each_hint_once_per_player()
    {
        GameHost host = Open();
        StartMatch(host);
        LevelHints hints = Object.FindObjectsOfType<LevelHints>().Single();
        bool sawJoin = false;
        // Stops at the first frame that shows hint 0, so that the hint is still up for the click
        // below.
        for (int i = 0; i < 30 && !sawJoin; i++)
        {
            host.Step(DT);
            sawJoin = hints.showing == 0 && hints.box!.activeInHierarchy;
        }
        Assert.True(sawJoin, "walking the army never showed the recruiting hint");
        Assert.Contains("Grey soldiers join you", hints.label!.text);

        // A press on it dismisses it.
        Vector2 at = CentreOf(hints.box!.GetComponent<RectTransform>()!);
        var click = new ScriptedInputSource("dismiss");
        int f = host.world.FrameCount + 1;
        click.Press(f, at).Release(f + 1);
        host.world.GetService<InputService>().source = click;
        host.Run(3, DT);
        // -1 means that no hint is showing.
        Assert.Equal(-1, hints.showing);
        Assert.False(hints.box.activeInHierarchy);

        // The next start of the level does not show it again.
        host.LoadScene(FIRST_LEVEL);
        StartMatch(host);
        LevelHints again = Object.FindObjectsOfType<LevelHints>().Single();
        // Twice the frames in which the hint had to appear the first time, checked after each step
        // so a brief showing is caught too. Other hints may appear.
        for (int i = 0; i < 60; i++)
        {
            host.Step(DT);
            Assert.NotEqual(0, again.showing);
        }
    }
}
