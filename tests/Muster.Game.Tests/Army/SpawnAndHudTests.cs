/*
 * Checks how soldiers are spawned into armies, how the camera distance grows with the army and
 * when an empty player army loses the match. Spawning is spread over frames, so those tests record
 * the army size after each step and compare the whole sequence. The other tests set up a roster by
 * hand, step once and read the camera or the timer and log.
 */
namespace Muster.Game.Tests.Army;

public sealed class SpawnAndHudTests : ArmyTest
{
    /// <summary>
    /// Counts spawned copies in the scene by name prefix, whether or not they have joined an army,
    /// so surplus copies show up too.
    /// </summary>
    private static int Spawned() => Object.FindObjectsOfType<SoldierBase>().Count(s => s.name.StartsWith("Soldier_", StringComparison.Ordinal));

    [Fact]
    public void At_start_every_army_gets_its_starting_soldiers_one_per_frame_beside_its_root()
    {
        ArmyGridController blue = MakeArmy(new ArmyOptions { name = "Blue", position = new Vector3(0f, 0f, 0f) });
        ArmyGridController red = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(20f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        // Sizes are set before the first frame, in which the spawner starts and reads them.
        blue.initialArmySize = 3;
        red.initialArmySize = 1;
        var level = new GameObject("Level");
        // Only red gets a parent, so the checks below can tell that soldiers become siblings of
        // their army's root, not its children.
        red.transform.SetParent(level.transform, true);
        Spawner();

        var counts = new List<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            counts.Add((blue.Soldiers.Count, red.Soldiers.Count));
        }

        // Frame 1 starts the spawner and makes the first copies; each copy joins once it has started.
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 1), (3, 1), (3, 1) }, counts);
        Assert.All(blue.Soldiers, s => Assert.Equal("Soldier_Blue", s.name));
        Assert.Same(level.transform, red.Soldiers[0].transform.parent);
        Assert.Null(blue.Soldiers[0].transform.parent);
        Assert.Equal("3", blue.ArmyUIController.GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Each run adds one soldier a frame, and both advance in the same frame: 2, then 4, then only
    /// the run of three has one left, giving 5. The run of 0 adds nothing to that total.
    /// </summary>
    [Fact]
    public void Runs_for_one_army_interleave_and_a_run_of_none_makes_nothing()
    {
        ArmyGridController army = MakeArmy();
        SpawnManager spawner = Spawner();
        Frames(1);
        spawner.AddSoldiersToArmy(Vector3.Zero, 0, army);
        spawner.AddSoldiersToArmy(Vector3.Zero, 2, army);
        spawner.AddSoldiersToArmy(new Vector3(1f, 0f, 0f), 3, army);

        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            counts.Add(army.Soldiers.Count);
        }
        Assert.Equal(new[] { 2, 4, 5, 5, 5 }, counts);
        Assert.Equal(5, Spawned());
    }

    [Fact]
    public void A_second_spawner_removes_itself()
    {
        SpawnManager first = Spawner();
        var go = new GameObject("Second");
        SpawnManager second = go.AddComponent<SpawnManager>();
        Frames(1);

        Assert.Same(first, SpawnManager.Instance);
        // The overloaded equality reports a destroyed component as null although the variable
        // still holds a reference, so Assert.Null would not do here.
        Assert.True(second == null);
        Assert.True(go != null);
    }

    /// <summary>
    /// Distance grows in a straight line from 0.01 by 0.14995 per soldier: 100 give 15.005 and 300
    /// give 44.995, with no cap at the 30 reached by 200.
    /// </summary>
    [Theory]
    [InlineData(0, 0.01f)]
    [InlineData(100, 15.005f)]
    [InlineData(300, 44.995f)] // beyond 200 the camera goes past maxDistance
    public void The_camera_pulls_back_with_the_players_army(int soldiers, float distance)
    {
        ArmyGridController army = MakeArmy();
        SoldierBase s = MakeSoldier("One", new Vector3(0f, -50f, 0f));
        // The same soldier is added repeatedly because only the count matters.
        for (int i = 0; i < soldiers; i++) army.Soldiers.Add(s);
        var rig = new GameObject("Rig");
        rig.SetActive(false);
        rig.AddComponent<FollowCamera>();
        rig.AddComponent<CameraFollowAdjustComponent>().armyGridController = army;
        rig.SetActive(true);
        Frames(1);

        Assert.Equal(distance, rig.GetComponent<FollowCamera>()!.GetBody().cameraDistance, 3);
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, false)]
    // Not drawn up yet (a press in a level's first frames started the match): not beaten.
    [InlineData(true, false, false, false)]
    public void The_players_empty_army_ends_a_running_match_as_lost(bool running, bool hasSoldier, bool hadSoldiers, bool ended)
    {
        ArmyGridController player = MakeArmy(new ArmyOptions { name = "Player", isPlayer = true });
        ArmyGridController rival = MakeArmy(new ArmyOptions { name = "Rival", position = new Vector3(30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        Recruit(rival, new Vector3(30f, 0f, 1f));
        Board(player, rival);
        player.gameObject.AddComponent<PlayerIsDeadCheckComponent>();
        SoldierBase? first = hadSoldiers ? Recruit(player, new Vector3(0f, 0f, 1f)) : null;
        // Lets the check see the army while it still has its soldier; the removal below then
        // counts as a loss, unlike an army that never had one.
        Frames(1);
        if (!hasSoldier && first != null) player.RemoveSoldier(first);
        timer.canPlay = running;
        Frames(1);

        Assert.Equal(ended, log.Contains("Rival"));
        // The end of the match also stops the timer, so canPlay stays true only in a running match
        // that was not lost.
        Assert.Equal(running && !ended, timer.canPlay);
    }
}
