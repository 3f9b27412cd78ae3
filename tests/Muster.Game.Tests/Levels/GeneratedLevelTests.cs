using Muster.Levels;

namespace Muster.Game.Tests.Levels;

/// <summary>The generated levels as the game runs them: loaded from the shipped content and played headless.</summary>
public sealed class GeneratedLevelTests : ShippedLevelTest
{
    public GeneratedLevelTests() : base("leveldata")
    {
    }

    public static TheoryData<int> LevelNumbers() => new(Muster.Levels.Levels.all.Select(l => l.number));

    private static LevelSettings SettingsOf(int number) => Muster.Levels.Levels.all.Single(l => l.number == number);

    private static List<ArmyGridController> Armies() => Object.FindObjectsOfType<ArmyGridController>().ToList();

    /// <summary>The build list runs logo, loading, then the levels in order.</summary>
    [Fact]
    public void The_build_list_holds_the_flow_scenes_then_every_level_in_order()
    {
        var expected = new List<string> { "scenes/logo.json", "scenes/loading.json" };
        expected.AddRange(Muster.Levels.Levels.all.Select(l => l.file));
        Assert.Equal(expected, BuildList.current.scenes);
    }

    /// <summary>
    /// A level as the player first meets it: the armies the settings ask for, filled by the spawner,
    /// the neutral soldiers on the neutral layer, the free sites, and 200 frames without an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_level_builds_its_armies_and_runs_200_frames_without_an_error(int number)
    {
        LevelSettings s = SettingsOf(number);
        Scene scene = host.LoadScene(number + 1);
        Assert.Equal(s.file, scene.path.Replace('\\', '/').Split("content/").Last());
        host.Run(200, 0.02f);

        List<ArmyGridController> armies = Armies();
        Assert.Equal(s.rivalCount + 1, armies.Count);
        ArmyGridController player = Assert.Single(armies, a => a.isPlayer);
        Assert.Equal(s.playerArmySize, player.Soldiers.Count);
        Assert.All(armies.Where(a => !a.isPlayer), a => Assert.InRange(a.Soldiers.Count, s.rivalSizeMin, s.rivalSizeMax));
        Assert.Equal(armies.Count, armies.Select(a => a.colorIndex).Distinct().Count());

        int neutralLayer = LayerMask.NameToLayer("Neutral");
        SoldierBase[] soldiers = Object.FindObjectsOfType<SoldierBase>();
        Assert.Equal(s.neutralCount, soldiers.Count(x => x.SoldierType == SoldierBase.ESoldierType.Neutral && x.gameObject.layer == neutralLayer));
        BuildingController[] sites = Object.FindObjectsOfType<BuildingController>();
        Assert.Equal(s.houses, sites.Count(b => b.buildingType == BuildingController.BuildingType.House));
        Assert.Equal(s.towers, sites.Count(b => b.buildingType == BuildingController.BuildingType.Tower));
        Assert.All(sites, b => Assert.Equal(LayerMask.NameToLayer("Buildable"), b.gameObject.layer));
        Assert.False(GameTimer.Instance!.canPlay);
        Assert.Equal(s.timerMinutes * 60f, GameTimer.Instance.remainingTime);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    /// <summary>
    /// Holding the joystick and dragging starts the match, walks the player's army away from its
    /// start and recruits the neutral soldiers it passes; letting go sends it idle.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Dragging_the_joystick_moves_the_players_army_and_recruits_on_the_way(int number)
    {
        host.LoadScene(number + 1);
        var script = new ScriptedInputSource("drag");
        int f = Time.frameCount;
        var press = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        script.Press(f + 5, press);
        for (int i = 1; i <= 10; i++) script.Move(f + 5 + i, press + new Vector2(6f * i, 9f * i));
        script.Release(f + 300);
        host.world.GetService<InputService>().source = script;

        ArmyGridController player = Armies().Single(a => a.isPlayer);
        Vector3 start = player.transform.position;
        host.Run(250, 0.02f);

        Assert.True(GameTimer.Instance!.canPlay);
        Assert.IsType<MoveState>(player.StateMachine.currentState);
        Vector3 moved = player.transform.position - start;
        // Up and to the right on the screen is away from the camera and to the right on the ground.
        Assert.True(moved.Z > 5f && moved.X > 2f, $"the army moved by {moved}");
        Assert.True(player.Soldiers.Count > SettingsOf(number).playerArmySize, $"the army has {player.Soldiers.Count} soldiers");
        Assert.All(player.Soldiers, x => Assert.Equal(LayerMask.NameToLayer("Ally"), x.gameObject.layer));

        host.Run(60, 0.02f);
        Assert.IsType<IdleState>(player.StateMachine.currentState);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }
}
