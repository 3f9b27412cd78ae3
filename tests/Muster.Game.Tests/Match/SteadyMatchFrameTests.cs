/*
 * Measures the managed memory a running match allocates per frame and requires it to be zero. The
 * scene combines armies, towers, houses, health bars, a started countdown and a forced ranking
 * refresh; warm-up frames come first, so that one-time allocations fall outside the measured
 * window.
 */
using Muster.Game.Tests.Buildings;
using static Muster.Game.BuildingController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Match;

public sealed class SteadyMatchFrameTests : BuildingTest
{
    /// <summary>Refreshes the leaderboard every frame, as joining and leaving soldiers do in a fight.</summary>
    private sealed class RankRefresher : Behaviour
    {
        protected override void Update() => LeaderboardManager.Instance!.UpdateRanks();
    }

    [Fact]
    public void Searching_towers_producing_houses_health_bars_the_countdown_and_the_leaderboard_allocate_nothing_per_frame()
    {
        var input = new ScriptedInputSource("press");
        input.Press(1, new Vector2(5f, 5f)).Release(2);
        world.GetService<InputService>().source = input;
        MatchScene match = MakeMatch();
        for (int i = 0; i < 4; i++)
        {
            ArmyGridController army = MakeArmy("Army" + i, new Vector3(100f + 10f * i, 0f, 0f), colorIndex: i % 3);
            SetSoldierCount(army, 3 + i);
        }
        new GameObject("Refresher").AddComponent<RankRefresher>();

        var sites = new List<Site>();
        for (int i = 0; i < 6; i++)
        {
            Site site = NewSite("Site" + i, i % 2 == 0 ? BuildingType.Tower : BuildingType.House, intervalSpawning: true, at: new Vector3(20f * i, 0f, 40f));
            // A million seconds keeps the producers counting without ever spawning, as a new
            // soldier would allocate.
            site.producer.spawnInterval = 1e6f;
            sites.Add(site);
        }
        Frames(1);
        // Done after the first frame, once the sites have started. The even sites, all towers,
        // become Ally and the odd ones, all houses, Enemy.
        for (int i = 0; i < sites.Count; i++) sites[i].building.SetupBuilding(i % 2 == 0 ? ESoldierType.Ally : ESoldierType.Enemy);

        // Past the towers' interval, so they search every frame; the label has just turned to 01:58.
        Frames(60);
        Assert.Equal("01:58", match.timer.ReturnTimerText());
        // This counter covers the calling thread only, so allocations on worker threads do not
        // show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks show that the timer, bars and producers were still active, so the zero does
        // not come from an idle scene.
        Assert.True(match.timer.canPlay);
        Assert.All(sites, s => Assert.True(s.bar.turnedOn));
        Assert.All(sites, s => Assert.True(s.producer.IsSpawning));
        Assert.Equal(0, allocated);
    }
}
