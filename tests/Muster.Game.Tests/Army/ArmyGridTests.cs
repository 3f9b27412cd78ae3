/*
 * Follows an army from its first soldier to its death: taking soldiers in, handing out grid
 * points, regrouping, the check radii and centre, the counter that shows its size, and the
 * soldiers it drops when it dies. Tests build armies with MakeArmy, add soldiers with Recruit or
 * AddSoldier, and step frames where a result is only due in an update. That split matters: the
 * counter's text and the grid points change within the call, while death, the counter's place and
 * a soldier's arrival take a frame.
 */
namespace Muster.Game.Tests.Army;

public sealed class ArmyGridTests : ArmyTest
{
    /// <summary>
    /// The default army has four grid points, and each radius is its minimum plus 4 times the
    /// soldiers per point. Six soldiers give a share of 1.5, so the enemy radius is 3 + 1.5 * 4 =
    /// 9, past the 7 of a full grid.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(2, 5f)]
    [InlineData(4, 7f)]
    [InlineData(6, 9f)] // more soldiers than points: beyond max, unclamped
    public void Radii_grow_from_min_with_soldiers_per_grid_point(int soldiers, float enemyRadius)
    {
        ArmyGridController army = MakeArmy();
        for (int i = 0; i < soldiers; i++) Recruit(army, new Vector3(i, 0f, 0f));

        Assert.Equal(enemyRadius, army.EnemyCheckRadius, 5);
        float share = soldiers / 4f;
        Assert.Equal(2f + share * 4f, army.BuildableCheckRadius, 5);
        Assert.Equal(1f + share * 4f, army.SoldierCheckRadius, 5);
    }

    [Fact]
    public void Centre_is_the_mean_of_the_soldiers_at_height_0_and_the_counter_when_empty()
    {
        // The army stands at height 1 and the soldiers at 3 and 5, so a centre that took height
        // from either would fail.
        ArmyGridController army = MakeArmy("Blue", new Vector3(5f, 1f, 7f));
        Frames(1);
        AssertNear(new Vector3(5f, 0f, 7f), army.ArmyCenterPosition());

        Recruit(army, new Vector3(1f, 3f, 2f));
        Recruit(army, new Vector3(3f, 5f, -4f));
        // Positions are read back from the transforms, so the expected mean holds wherever the
        // soldiers stand by now. No frame is stepped after recruiting: the centre must already
        // count both.
        Vector3 a = army.Soldiers[0].transform.position, b = army.Soldiers[1].transform.position;
        AssertNear(new Vector3((a.X + b.X) / 2f, 0f, (a.Z + b.Z) / 2f), army.ArmyCenterPosition());
    }

    [Theory]
    [InlineData(ArmyGridController.ArmyType.Ally, "Ally", SoldierBase.ESoldierType.Ally)]
    [InlineData(ArmyGridController.ArmyType.Enemy, "Enemy", SoldierBase.ESoldierType.Enemy)]
    public void A_soldier_taken_in_carries_the_army_side_colour_and_a_free_point(ArmyGridController.ArmyType type, string side, SoldierBase.ESoldierType soldierType)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { type = type, colorIndex = 2 });
        SoldierBase s = Recruit(army, new Vector3(3f, 0f, 0f));

        Assert.Equal(side, s.tag);
        Assert.Equal(LayerMask.NameToLayer(side), s.gameObject.layer);
        Assert.Same(army, s.ArmyGridController);
        Assert.Equal(soldierType, s.SoldierType);
        Assert.Equal(SoldierBase.ESoldierState.Moving, s.SoldierState);
        Assert.Equal("Run", s.latestAnimState);
        Assert.Equal(2, s.ColorIndex);
        // The first recruit gets the first point in the list, and that point is then marked as
        // occupied.
        Assert.Same(army.GridPoints[0], s.SoldierMovementComponent.MoveTarget);
        Assert.Equal(new[] { army.GridPoints[0] }, army.occupiedGridPoints);
        Assert.Equal("1", Counter(army).text);
    }

    [Fact]
    public void With_every_point_taken_a_new_soldier_shares_a_random_point_and_dead_soldiers_keep_theirs_until_a_regroup()
    {
        ArmyGridController army = MakeArmy();
        var soldiers = new List<SoldierBase>();
        for (int i = 0; i < 4; i++) soldiers.Add(Recruit(army, new Vector3(i, 0f, 0f)));
        // While points are free they are handed out in list order, one to each soldier.
        Assert.Equal(army.GridPoints, soldiers.Select(s => s.SoldierMovementComponent.MoveTarget));

        SoldierBase fifth = Recruit(army, Vector3.Zero);
        // The shared point is picked at random, so the test only asks that some earlier soldier
        // has it too. Sharing adds no entry to the occupied list, which stays at four.
        Assert.Contains(soldiers, s => s.SoldierMovementComponent.MoveTarget == fifth.SoldierMovementComponent.MoveTarget);
        Assert.Equal(4, army.occupiedGridPoints.Count);

        // Three leave: the newcomer makes three soldiers on four points, yet it shares a point, as the points stay taken.
        foreach (SoldierBase gone in soldiers.Take(3)) army.RemoveSoldier(gone);
        SoldierBase late = Recruit(army, Vector3.Zero);
        Assert.Equal(3, army.Soldiers.Count);
        Assert.Contains(late.SoldierMovementComponent.MoveTarget, army.GridPoints);
        Assert.Equal(4, army.occupiedGridPoints.Count);

        // Regrouping rebuilds the occupied list from the soldiers still in the army. Three
        // soldiers on four points then have one point each, and the points of the removed ones are
        // free again.
        army.RegroupUsingClosestPoint();
        Assert.Equal(3, army.occupiedGridPoints.Count);
        Assert.Equal(army.Soldiers.Count, army.Soldiers.Select(s => s.SoldierMovementComponent.MoveTarget).Distinct().Count());
    }

    /// <summary>
    /// Regrouping sorts both the soldiers and the points by distance from the root, then pairs them
    /// by index. With the root at x = 2 the soldiers are 1 (Near), 4 (Middle), 8 (Far) and 18
    /// (Extra) away. Extra has index 3 on three points, and 3 % 3 = 0 gives it the first point,
    /// Grid1, again.
    /// </summary>
    [Fact]
    public void Regroup_gives_the_soldier_nearest_the_moved_root_the_point_nearest_it_and_wraps_extra_soldiers()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { grid = new[] { new Vector3(-3f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f) } });
        SoldierBase far = Recruit(army, new Vector3(10f, 0f, 0f), "Far");
        SoldierBase near = Recruit(army, new Vector3(3f, 0f, 0f), "Near");
        SoldierBase middle = Recruit(army, new Vector3(6f, 0f, 0f), "Middle");
        SoldierBase extra = Recruit(army, new Vector3(20f, 0f, 0f), "Extra");

        // The root moves to x = 2 and the points stay: by distance from the root, Grid1 (1), Grid2 (3), Grid0 (5).
        army.transform.position = new Vector3(2f, 0f, 0f);
        foreach (Transform p in army.GridPoints) p.SetParent(null, true);
        army.RegroupUsingClosestPoint();

        Assert.Equal(new[] { "Near", "Middle", "Far", "Extra" }, Names(army.Soldiers));
        Assert.Equal(new[] { "Grid1", "Grid2", "Grid0" }, Names(army.GridPoints));
        Assert.Equal(new[] { "Grid1", "Grid2", "Grid0", "Grid1" }, army.Soldiers.Select(s => s.SoldierMovementComponent.MoveTarget!.name));
        // The shared point is listed once, so there are three occupied points for four soldiers.
        Assert.Equal(new[] { "Grid1", "Grid2", "Grid0" }, Names(army.occupiedGridPoints));
        Assert.Same(near, army.Soldiers[0]);
        Assert.Same(extra, army.Soldiers[3]);
        Assert.Same(middle, army.Soldiers[1]);
        Assert.Same(far, army.Soldiers[2]);
    }

    [Theory]
    [InlineData(true, SoldierBase.ESoldierState.Moving, "Run")]
    [InlineData(false, SoldierBase.ESoldierState.Idle, "Idle")]
    public void A_recruit_stands_still_at_its_point_only_when_nobody_holds_the_screen(bool held, SoldierBase.ESoldierState state, string animation)
    {
        ArmyGridController army = MakeArmy();
        // The soldier is made outside the army, so the press is in place and a frame has passed
        // before AddSoldier sends it to its point.
        SoldierBase s = MakeSoldier("Recruit", new Vector3(3f, 0f, 0f));
        if (held) script.Press(1, new Vector2(10f, 10f));
        Frames(1);
        army.AddSoldier(s);

        // 200 frames of 0.02 seconds give it 4 seconds to walk there. It arrives in both cases;
        // only the held press keeps it in the running state.
        Frames(200);
        Assert.True(s.IsCloseToTarget());
        Assert.Equal(state, s.SoldierState);
        Assert.Equal(animation, s.latestAnimState);
    }

    /// <summary>
    /// An army may die only once canDie is set, and that takes a soldier. Without this rule a new
    /// army, which also has no soldiers, would die in its first frame.
    /// </summary>
    [Fact]
    public void An_army_that_never_had_a_soldier_lives_and_an_emptied_one_dies_in_the_next_frame()
    {
        ArmyGridController army = MakeArmy();
        Frames(50);
        Assert.False(army.canDie);
        Assert.False(army.IsDead);

        SoldierBase s = Recruit(army, new Vector3(2f, 0f, 0f));
        // This frame has to come before the removal, so that canDie is set while the soldier is
        // still there.
        Frames(1);
        Assert.True(army.canDie);
        army.RemoveSoldier(s);
        // The counter drops to 0 within RemoveSoldier, but death waits for the army's next update.
        Assert.Equal("0", Counter(army).text);
        Assert.False(army.IsDead);
        Frames(1);
        Assert.True(army.IsDead);
    }

    [Fact]
    public void Death_while_the_match_stands_still_is_recorded_drops_20_soldiers_to_the_last_hitter_and_hides_the_counter()
    {
        ArmyGridController player = MakeArmy(new ArmyOptions { name = "Player", isPlayer = true });
        // The rival gets a 5 x 5 grid, enough for 20 dropped soldiers to have a point each. The
        // index gives the column by remainder and the row by whole division: 7 becomes x = 2, z =
        // 1.
        ArmyGridController rival = MakeArmy(new ArmyOptions { name = "Rival", position = new Vector3(30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy, grid = Enumerable.Range(0, 25).Select(i => new Vector3(i % 5, 0f, i / 5)).ToArray() });
        LeaderboardManager board = Board(player, rival, MakeArmy(new ArmyOptions { name = "Third", position = new Vector3(-30f, 0f, 0f) }));
        Spawner();
        SoldierBase s = Recruit(player, new Vector3(1f, 0f, 0f));
        Frames(1);
        // The hitter is set before the removal because the death that follows reads it to decide
        // who receives the drop.
        s.SetLastHitter(rival);
        player.RemoveSoldier(s);
        Frames(1);

        Assert.True(player.IsDead);
        Assert.Equal(new[] { player }, board.deadArmies);
        // No Play call was made, so the machine ends in IdleState. The same death in a running
        // match ends in DeadState.
        Assert.IsType<IdleState>(Machine(player).currentState);
        Assert.False(Counter(player).gameObject.activeSelf);
        Assert.False(player.ArmyUIController.GetComponent<ArmyIndicatorTarget>()!.enabled);

        // The drop is not complete in the frame of death; 25 frames, half a second, let all 20
        // soldiers reach the rival.
        Frames(25);
        Assert.Equal(20, rival.Soldiers.Count);
        Assert.All(rival.Soldiers, r => Assert.Equal("Soldier_Rival", r.name));
        Assert.Empty(player.Soldiers);
    }

    [Fact]
    public void A_recruit_that_dies_on_its_way_to_its_point_stays_dead()
    {
        ArmyGridController army = MakeArmy();
        SoldierBase s = MakeSoldier("Recruit", new Vector3(3f, 0f, 0f));
        Frames(1);
        army.AddSoldier(s);
        Frames(2);
        // The soldier must still be on its way here, or its arrival would already have been
        // handled while it was alive.
        Assert.False(s.IsCloseToTarget());
        // It falls where its point is: it has arrived, but dead.
        s.ModifyHealth(-1000f, SoldierBase.ESoldierType.Enemy);
        s.transform.position = s.SoldierMovementComponent.MoveTarget!.position;

        // A living soldier that reaches its point can be set to Idle in this frame. The arrival
        // must not overwrite Dead.
        Frames(1);
        Assert.True(s.IsCloseToTarget());
        Assert.Equal(SoldierBase.ESoldierState.Dead, s.SoldierState);
    }

    [Fact]
    public void The_players_death_in_a_running_match_stops_it()
    {
        ArmyGridController player = MakeArmy(new ArmyOptions { name = "Player", isPlayer = true });
        SoldierBase s = Recruit(player, new Vector3(1f, 0f, 0f));
        Frames(1);
        // Play comes after the soldier has joined and before it is removed, so the death falls
        // inside a running match and has to clear canPlay.
        Play();
        player.RemoveSoldier(s);
        Frames(1);

        Assert.True(player.IsDead);
        Assert.False(timer.canPlay);
        Assert.IsType<DeadState>(Machine(player).currentState);
    }

    [Fact]
    public void A_death_drop_without_a_hitter_leaves_neutral_soldiers_on_the_spot()
    {
        ArmyGridController army = MakeArmy("Blue", new Vector3(4f, 0f, 4f));
        Spawner();
        SoldierBase s = Recruit(army, new Vector3(4f, 0f, 5f));
        Frames(1);
        // With null as the last hitter no army receives the drop, so the soldiers stay neutral.
        s.SetLastHitter(null);
        army.RemoveSoldier(s);
        Frames(25);

        // Neutral soldiers are in no army's list, so they are searched for in the whole scene by
        // their name prefix.
        List<SoldierBase> dropped = Object.FindObjectsOfType<SoldierBase>().Where(d => d.name.StartsWith("Soldier_", StringComparison.Ordinal)).ToList();
        Assert.Equal(20, dropped.Count);
        Assert.All(dropped, d =>
        {
            Assert.Equal("Soldier", d.tag);
            Assert.Equal(LayerMask.NameToLayer("Neutral"), d.gameObject.layer);
            Assert.Equal(SoldierBase.ESoldierType.Neutral, d.SoldierType);
            Assert.Equal(SoldierBase.ESoldierState.Idle, d.SoldierState);
            Assert.Null(d.ArmyGridController);
            // All 20 stand on the same spot, the army's own position, although its last soldier
            // was recruited at z = 5.
            AssertNear(new Vector3(4f, 0f, 4f), d.transform.position);
        });
    }

    [Fact]
    public void The_counter_is_coloured_from_the_palette_although_the_army_starts_first_and_follows_the_centre()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { colorIndex = 2, position = new Vector3(0f, 0f, 0f) });
        Frames(1);
        ArmyUIController ui = army.ArmyUIController;
        // The counter is detached from the army in the first frame, so moving the army's root does
        // not carry it along.
        Assert.Null(ui.transform.parent);
        Assert.Equal(teamColors[2], ui.GetComponentInChildren<Image>()!.color);
        Assert.Equal(teamColors[2], ui.GetComponent<ArmyIndicatorTarget>()!.color);

        // Standing still, so the centre does not move after the counter was placed.
        Recruit(army, new Vector3(6f, 0f, -2f)).SoldierState = SoldierBase.ESoldierState.Idle;
        // The root goes far from the only soldier, which shows that the counter follows the centre
        // of the soldiers and not the root. It hovers at height 2 above that centre.
        army.transform.position = new Vector3(-50f, 0f, 0f);
        Frames(1);
        Vector3 centre = army.ArmyCenterPosition();
        AssertNear(new Vector3(centre.X, 2f, centre.Z), ui.transform.position);
        Assert.Equal("1", ui.GetComponent<ArmyIndicatorTarget>()!.label);
    }

    /// <summary>
    /// Each case leaves out one part of the army; the palette case instead asks for colour 7, which
    /// the palette does not have.
    /// </summary>
    [Theory]
    [InlineData("counter", "an ArmyUIController")]
    [InlineData("grid", "grid points")]
    [InlineData("joint", "a SpringJoint on grid point \"Grid0\"")]
    [InlineData("machine", "an ArmyStateMachine")]
    [InlineData("palette", "palette entry 7")]
    public void Broken_level_data_is_named_once_when_the_scene_starts_and_the_army_stands_down(string leaveOut, string named)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { name = "Broken", leaveOut = leaveOut, colorIndex = leaveOut == "palette" ? 7 : 1 });
        // Three frames are stepped so that an error repeated in every update would break the
        // Single check below.
        Frames(3);

        string error = Assert.Single(log.entries, e => e.level == LogLevel.Error).message;
        Assert.Contains("\"Broken\"", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.False(army.enabled);
    }

    /// <summary>
    /// Before its first frame an army may have no ArmyUIController set, and the counter is then
    /// found among its children. Later the counter is detached and only the property leads to it.
    /// Passing true also finds the text after death has hidden it.
    /// </summary>
    private static Text Counter(ArmyGridController army) => army.ArmyUIController != null
        ? army.ArmyUIController.GetComponentInChildren<Text>(true)!
        : army.GetComponentInChildren<ArmyUIController>()!.GetComponentInChildren<Text>(true)!;
}
