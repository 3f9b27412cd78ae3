/*
 * Checks how scenes follow one another, on a scratch content folder with five levels at build
 * indexes 2 to 6. The stored level in the preferences decides which scene loads, and global events
 * drive the level log lines, the win flag and the scene change. Scene changes take effect during a
 * later step, so the tests step the host before looking at the new scene.
 */
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Flow;

public sealed class SceneFlowTests : GameTest
{
    /// <summary>
    /// The added components sit on the Flow object of the level scenes only, not on the logo or
    /// loading scene.
    /// </summary>
    private readonly FlowContent _content = new(5, ", {\"type\": \"GameManager\"}, {\"type\": \"SDKManager\"}");
    private readonly GameHost _host;
    private readonly string _prefsDir;

    /// <summary>
    /// The preferences live inside the scratch folder, so deleting the content removes them too.
    /// The path must be set before the host is created.
    /// </summary>
    public SceneFlowTests()
    {
        _prefsDir = System.IO.Path.Combine(_content.dir, "data");
        DataFolder.path = _prefsDir;
        PlayerPrefs.Unload();
        _host = new GameHost(_content.dir, captureLog: true);
    }

    /// <summary>
    /// The host closes before the preferences are unloaded and the folder under both is deleted.
    /// </summary>
    public override void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        _content.Dispose();
        base.Dispose();
    }

    private bool Has(string objectName) => GameObject.Find(objectName) != null;

    /// <summary>
    /// Expected is 2 + (level - 1) mod 5, wrapped to stay positive: 12 gives 11 mod 5 = 1, so scene
    /// 3, and 0 wraps round to the last scene, 6. A single-scene game gives 2 whatever the level.
    /// </summary>
    [Theory]
    [InlineData(1, false, 2)]
    [InlineData(5, false, 6)]
    [InlineData(6, false, 2)]
    [InlineData(12, false, 3)]
    [InlineData(0, false, 6)]
    [InlineData(9, true, 2)]
    public void SceneToLoad_cycles_through_the_level_scenes(int storedLevel, bool singleSceneGame, int expected)
    {
        _host.LoadScene(2);
        PreferenceManager.SetCurrentLevel(storedLevel);
        SceneSystem system = SceneSystem.instance!;
        system.singleSceneGame = singleSceneGame;
        Assert.Equal(expected, system.SceneToLoad());
    }

    [Fact]
    public void The_logo_waits_one_second_of_game_time_and_the_loading_scene_half_a_second_then_the_stored_level_loads()
    {
        PreferenceManager.SetCurrentLevel(3);
        _host.LoadScene(0);
        // 100 frames with time stopped must not use up any of the logo's second.
        Time.timeScale = 0f;
        _host.Run(100, 0.02f);
        Assert.True(Has("Logo"));
        Time.timeScale = 1f;
        _host.Run(50, 0.02f);   // 1 s of game time has passed: the switch happens at the next frame start
        Assert.True(Has("Logo"));
        _host.Step(0.02f);
        Assert.True(Has("Loading"));
        // Half a second is just reached here, so the level must not be there yet; the next five
        // frames leave room for the switch.
        _host.Run(25, 0.02f);
        Assert.False(Has("level 3"));
        _host.Run(5, 0.02f);
        Assert.True(Has("level 3"));
        Assert.Equal(4, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Level_lines_carry_the_stored_level_with_zero_padding_and_the_scene_end_loads_the_stored_level()
    {
        PreferenceManager.SetCurrentLevel(9);
        // Build index 2, the first level scene, while the stored level is 9: the log line must
        // follow the stored level.
        _host.LoadScene(10 - 8);
        _host.Step(0.02f);
        Assert.Contains("Event Debug Level Start Level_009", _host.log!.Messages);

        // Next: the win event, the stored level goes up, then the scene end.
        EventManager.WinEvent();
        // Raised between the win and the scene end: the win line still names 9, while the scene
        // end loads for 10, which is 2 + 9 mod 5 = 6.
        PreferenceManager.SetCurrentLevel(10);
        EventManager.SceneEndEvent();
        Assert.Contains("Event Debug Level Win Level_009", _host.log.Messages);
        _host.Step(0.02f);
        Assert.Equal(6, SceneManager.GetActiveScene().buildIndex);

        // Retry: the lose event and the scene end name the same level.
        _host.Step(0.02f);
        // The stored level stays at 10 this time, so the fail line and the start line carry the
        // same number.
        EventManager.LoseEvent();
        EventManager.SceneEndEvent();
        Assert.Contains("Event Debug Level Fail Level_010", _host.log.Messages);
        Assert.Contains("Event Debug Level Start Level_010", _host.log.Messages);
    }

    [Fact]
    public void The_game_manager_tracks_the_last_win_or_lose_event()
    {
        _host.LoadScene(2);
        _host.Step(0.02f);
        Assert.False(GameManager.instance!.didWin);
        EventManager.WinEvent();
        Assert.True(GameManager.instance.didWin);
        EventManager.LoseEvent();
        Assert.False(GameManager.instance.didWin);
    }

    [Fact]
    public void The_social_platform_initialises_once_then_each_scene_reports_an_activation()
    {
        _host.LoadScene(2);
        _host.Step(0.02f);
        _host.Step(0.02f);
        Assert.True(SocialPlatform.IsInitialized);
        // Taken after initialisation, so that only the report of the next scene is counted.
        int afterFirst = SocialPlatform.activationCount;
        SceneManager.LoadScene(3);
        _host.Step(0.02f);
        Assert.Equal(afterFirst + 1, SocialPlatform.activationCount);
    }
}
