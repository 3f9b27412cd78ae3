/*
 * Checks what a blue army does on entering, running and leaving its attack and build states, with
 * a red army whose state machine is switched off. Tests place soldiers with Stand while the match
 * is not yet running, then call Play and request the state directly, which skips the idle wait.
 * Targets and build points are handed out as the state begins, so many checks need no frame in
 * between. Later frames show the repeated enemy scan, the delayed second hand-out of targets and
 * the change to another state.
 */
namespace Muster.Game.Tests.Army;

public sealed class AttackAndBuildStateTests : ArmyTest
{
    private readonly ArmyGridController _blue;
    private readonly ArmyGridController _red;

    /// <summary>
    /// The test framework makes a new instance for every test case, so both armies start without
    /// soldiers each time.
    /// </summary>
    public AttackAndBuildStateTests()
    {
        _blue = MakeArmy();
        _red = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(40f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        Frames(1);
        // The red army only stands there to be shot at.
        Machine(_red).enabled = false;
    }

    /// <summary>
    /// Recruit steps the world by one frame before the soldier joins, so placing many soldiers
    /// takes time. Blue stays idle meanwhile because the match is not running, which is why
    /// soldiers are placed before Play.
    /// </summary>
    private SoldierBase Stand(ArmyGridController army, Vector3 position, string? name = null)
    {
        SoldierBase s = Recruit(army, position, name);
        s.SoldierState = SoldierBase.ESoldierState.Idle;
        return s;
    }

    private BuildingController EnemyBuilding(Vector3 position)
    {
        BuildingController b = MakeSite("RedTower", position, 100f);
        // Blue's enemy scan looks only at the Enemy layer, so the layer is what makes this
        // building a target for attack.
        b.gameObject.layer = LayerMask.NameToLayer("Enemy");
        return b;
    }

    /// <summary>
    /// Play has to come first, or the request would be dropped. Targets are already set when this
    /// returns.
    /// </summary>
    private ArmyStateMachine Attack()
    {
        Play();
        ArmyStateMachine m = Machine(_blue);
        m.ChangeState(m.attackState);
        return m;
    }

    [Fact]
    public void Enemy_soldiers_are_targeted_before_buildings_from_the_whole_enemy_army()
    {
        var own = Enumerable.Range(0, 6).Select(i => Stand(_blue, new Vector3(0f, 0f, i * 0.1f))).ToList();
        SoldierBase near = Stand(_red, new Vector3(2f, 0f, 0f), "Near");
        for (int i = 0; i < 5; i++) Stand(_red, new Vector3(60f, 0f, i), "Far" + i);
        EnemyBuilding(new Vector3(-2f, 0f, 0f));
        Attack();

        // The cast turns a building into null, which is not in the list, so a soldier aiming at
        // the tower fails here.
        Assert.All(own, s => Assert.Contains(s.Target as SoldierBase, _red.Soldiers));
        // Only Near is in range. Another target must be one of the soldiers at x 60, far beyond
        // the largest enemy radius of 7, so range picks the army and not the single target.
        Assert.Contains(own, s => s.Target != near);
    }

    // Two enemy armies in range, their soldiers made in turns: the soldier made first (the query's
    // first) picks the army, whichever army made soldiers after it, and a big crowd of own
    // soldiers all draw from that army alone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_two_enemy_armies_in_range_every_target_comes_from_the_army_of_the_first_soldier_found(bool redFirst)
    {
        ArmyGridController green = MakeArmy(new ArmyOptions { name = "Green", position = new Vector3(-40f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        Frames(1);
        Machine(green).enabled = false;
        var own = Enumerable.Range(0, 150).Select(i => Stand(_blue, new Vector3(i * 0.01f, 0f, 0f))).ToList();
        ArmyGridController first = redFirst ? _red : green;
        ArmyGridController second = redFirst ? green : _red;
        for (int i = 0; i < 100; i++)
        {
            // Even turns go to the first army and odd ones to the second, 50 soldiers each. The
            // last stands at z 1.98, about 2.8 from Blue's root, so all are inside the smallest
            // enemy radius of 3.
            Stand(i == 0 ? first : (i % 2 == 0 ? first : second), new Vector3(2f, 0f, i * 0.02f));
        }
        Attack();

        Assert.All(own, s => Assert.Contains(s.Target as SoldierBase, first.Soldiers));
    }

    [Fact]
    public void With_the_frame_profile_on_an_attacking_army_counts_its_queries_sorting_and_hand_out_each_frame()
    {
        Stand(_blue, Vector3.Zero);
        Stand(_red, new Vector3(2f, 0f, 0f));
        Attack();
        var profile = new FrameProfile();
        world.profile = profile;
        Frames(30);
        // The five frames after this must not be counted; if they were, the totals below would be
        // 35 instead of 30.
        world.profile = null;
        Frames(5);

        Dictionary<string, long> calls = profile.Sections().ToDictionary(e => e.name, e => e.calls);
        Assert.Equal(30, calls[ArmyScan.QUERIES]);
        Assert.Equal(30, calls[EnemyScanJob.SECTION]);
        // Targets are handed out once the state has run for more than half a second.
        Assert.InRange(calls[AttackState.TARGETS], 1, 30);
        Assert.All(profile.Sections(), e => Assert.True(e.ticks > 0, e.name));
        profile.Reset();
        Assert.Empty(profile.Sections());
    }

    [Fact]
    public void With_no_enemy_soldier_near_every_soldier_takes_the_first_building_and_keeps_a_live_target()
    {
        var own = Enumerable.Range(0, 3).Select(i => Stand(_blue, new Vector3(i * 0.1f, 0f, 0f))).ToList();
        BuildingController first = EnemyBuilding(new Vector3(-2f, 0f, 0f));
        // The soldiers at x 0.1 and 0.2 are nearer to this building than to the first one, so
        // taking the first shows that distance does not decide.
        EnemyBuilding(new Vector3(2f, 0f, 0f));
        // At x 60 this soldier is out of range, so the scan still finds only buildings, but it is
        // alive and therefore a target worth keeping.
        SoldierBase kept = Stand(_red, new Vector3(60f, 0f, 0f));
        own[0].Target = kept;
        Attack();

        Assert.Same(kept, own[0].Target);
        Assert.All(own.Skip(1), s => Assert.Same(first, s.Target));
    }

    [Fact]
    public void Soldiers_who_lose_their_target_get_a_new_one_only_after_half_a_second_in_the_state()
    {
        SoldierBase s = Stand(_blue, Vector3.Zero);
        Stand(_red, new Vector3(2f, 0f, 0f));
        ArmyStateMachine m = Attack();
        Assert.NotNull(s.Target);

        s.Target = null;
        Frames(24); // 0.48 s: not yet more than the delay
        Assert.Null(s.Target);
        // 26 frames make 0.52 s. The exact limit at frame 25 is left unchecked, since float
        // rounding could put it on either side.
        Frames(2);
        Assert.NotNull(s.Target);
        Assert.Same(m.attackState, m.currentState);
    }

    [Fact]
    public void An_enemy_layer_collider_that_is_neither_soldier_nor_building_makes_the_army_flip_between_idle_and_attack()
    {
        Stand(_blue, Vector3.Zero);
        Wall("Enemy", new Vector3(2f, 0f, 0f));
        Play();
        ArmyStateMachine m = Machine(_blue);
        var states = new List<Type>();
        // 120 frames are 2.4 s, enough for two idle waits of 1 s with the short attacks after
        // them. Only changes of state are recorded.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            Type t = m.currentState!.GetType();
            if (states.Count == 0 || states[^1] != t) states.Add(t);
        }

        Assert.Equal(new[] { typeof(IdleState), typeof(AttackState), typeof(IdleState), typeof(AttackState), typeof(IdleState) }, states.Take(5));
        // The wall is enough to start an attack but offers nobody to aim at, so the attack falls
        // back to idle.
        Assert.All(_blue.Soldiers, s => Assert.Null(s.Target));
    }

    [Fact]
    public void Leaving_the_attack_regroups_the_army()
    {
        SoldierBase s = Stand(_blue, new Vector3(0f, 0f, 0f));
        SoldierBase enemy = Stand(_red, new Vector3(2f, 0f, 0f));
        ArmyStateMachine m = Attack();
        // Emptied by hand, so that any point found occupied at the end was taken by the
        // regrouping.
        _blue.occupiedGridPoints.Clear();
        _red.RemoveSoldier(enemy);
        Object.Destroy(enemy.gameObject);
        Frames(2); // the enemy goes at the end of the first frame; the second finds nothing

        Assert.Same(m.idleState, m.currentState);
        Assert.Same(m.attackState, m.previousState);
        Assert.Equal(new[] { s.SoldierMovementComponent.MoveTarget }, _blue.occupiedGridPoints);
    }

    [Fact]
    public void Building_sends_every_soldier_to_a_point_of_the_site_nearest_the_root()
    {
        var own = Enumerable.Range(0, 2).Select(i => Stand(_blue, new Vector3(1.5f, 0f, i * 0.1f))).ToList();
        // The soldiers stand east, so the army centre is nearer the east site; the root is nearer the west one.
        BuildingController west = MakeSite("West", new Vector3(-1f, 0f, 0f), 0f);
        BuildingController east = MakeSite("East", new Vector3(2.5f, 0f, 0f), 0f);
        Play();
        ArmyStateMachine m = Machine(_blue);
        m.ChangeState(m.buildState);

        BuildingGridController grid = west.GetCurrentBuildingGridController();
        Assert.All(own, s =>
        {
            Assert.Same(west, s.SoldierBuildComponent.BuildTarget);
            Assert.True(s.SoldierMovementComponent.MovingToBuild);
            Assert.Equal(SoldierBase.ESoldierState.Moving, s.SoldierState);
            Assert.Equal("Run", s.latestAnimState);
        });
        // Each takes the free point nearest to it: the east point (x 0.5) first, then the next nearest.
        Assert.Equal(new[] { "P0", "P2" }, own.Select(s => s.SoldierMovementComponent.MoveTarget!.name));
        // Two occupied points for two soldiers: no point is shared.
        Assert.Equal(2, grid.occupiedGridPoints.Count);
        Assert.NotSame(east, own[0].SoldierBuildComponent.BuildTarget);
    }

    [Fact]
    public void An_enemy_coming_near_turns_a_build_into_an_attack()
    {
        Stand(_blue, new Vector3(0.5f, 0f, 0f));
        MakeSite("Site", new Vector3(-1f, 0f, 0f), 0f);
        Play();
        ArmyStateMachine m = Machine(_blue);
        m.ChangeState(m.buildState);
        Frames(3);
        Assert.Same(m.buildState, m.currentState);

        // Stand's own frame runs before the soldier joins Red, so Blue cannot see an enemy until
        // the next one.
        Stand(_red, new Vector3(3f, 0f, 0f));
        Frames(1); // the recruit joins the enemy layer after its frame
        Assert.Same(m.attackState, m.currentState);
        // The build state logs the line once and is then left; the attack does not repeat it.
        Assert.Equal(1, Count("There's an enemy near"));
    }
}
