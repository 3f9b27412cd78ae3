using Muster.Game.Tests.Flow;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Guards;

/// <summary>The end of a level with and without the interstitial load: when the stored level's scene takes over.</summary>
public sealed class InterstitialLoadingTests : GameTest
{
    private const float DT = 0.02f;

    private readonly FlowContent _content = new(3, ", {\"type\": \"GameManager\"}");
    private readonly GameHost _host;

    public InterstitialLoadingTests()
    {
        DataFolder.path = System.IO.Path.Combine(_content.dir, "data");
        PlayerPrefs.Unload();
        _host = new GameHost(_content.dir) { waitForBackgroundLoads = true };
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        _host.Dispose();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        _content.Dispose();
        base.Dispose();
    }

    [Theory]
    // interstitial, time scale, frames after the scene end in which level 1 still shows, frames by which level 3 shows
    [InlineData(false, 1f, 0, 1)]
    [InlineData(true, 1f, 24, 40)]
    // The wait is game time: stopped, nothing loads.
    [InlineData(true, 0f, 200, -1)]
    public void The_scene_end_loads_the_stored_level_at_once_or_after_half_a_second_of_game_time_in_the_background(bool interstitial, float timeScale, int stillOld, int byFrame)
    {
        PreferenceManager.SetCurrentLevel(1);
        _host.LoadScene(2);
        _host.Step(DT);
        SceneSystem.instance!.interstitialLoadingScene = interstitial;
        PreferenceManager.SetCurrentLevel(3);
        Time.timeScale = timeScale;

        EventManager.SceneEndEvent();
        _host.Run(stillOld, DT);
        Assert.NotNull(GameObject.Find("level 1"));
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        if (byFrame < 0) return;

        _host.Run(byFrame - stillOld, DT);
        Assert.Null(GameObject.Find("level 1"));
        Assert.NotNull(GameObject.Find("level 3"));
        Assert.Equal(4, SceneManager.GetActiveScene().buildIndex);
    }
}
