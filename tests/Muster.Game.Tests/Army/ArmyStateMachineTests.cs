/*
 * Drives the army state machine with stepped frames and direct ChangeState requests, then reads
 * the current and previous state, the log, the soldiers and the grid. A frame lasts 0.02 s, so
 * waits are checked by counting frames on both sides of a limit. Requests take effect only while
 * timer.canPlay is set, which Play does by hand; the exception is the living player's army after a
 * press, whose request sets it. Tests that need an exact idle wait therefore call Play first and
 * then ask for idle again.
 */
namespace Muster.Game.Tests.Army;

public sealed class ArmyStateMachineTests : ArmyTest
{
    [Fact]
    public void Before_the_match_runs_an_idle_army_that_sees_an_enemy_asks_every_frame_and_stays_idle()
    {
        ArmyGridController army = MakeArmy();
        // At 2 from the root the wall is inside the smallest enemy radius, 3, so an army without
        // soldiers sees it too.
        Wall("Enemy", new Vector3(2f, 0f, 0f));
        Frames(60); // 1.2 s: the wait of 1 s ends in frame 50

        // Refused requests leave the army idle with its wait already over, so it asks again in the
        // next frame. Frames 50 to 60 give 11 lines, or 10 if float rounding delays the end of the
        // wait to frame 51.
        Assert.InRange(Count("There's an enemy near"), 10, 11);
        Assert.IsType<IdleState>(Machine(army).currentState);
        // An accepted request would have recorded a previous state, even one that led back to
        // idle.
        Assert.Null(Machine(army).previousState);
    }

    [Fact]
    public void The_first_press_starts_the_match_only_through_the_living_players_army()
    {
        ArmyGridController player = MakeArmy(new ArmyOptions { name = "Player", isPlayer = true });
        ArmyGridController rival = MakeArmy(new ArmyOptions { name = "Rival", position = new Vector3(40f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        script.Press(2, new Vector2(100f, 100f));
        Frames(2);

        // The rival asks first in the frame of the press: dropped. Then the player's request starts the match.
        Machine(rival).ChangeState(Machine(rival).moveState);
        Assert.False(timer.canPlay);
        Assert.IsType<IdleState>(Machine(rival).currentState);
        Machine(player).ChangeState(Machine(player).moveState);
        Assert.True(timer.canPlay);
        Assert.IsType<MoveState>(Machine(player).currentState);
        // The same request that was dropped above now passes, because the player's request has set
        // canPlay.
        Machine(rival).ChangeState(Machine(rival).moveState);
        Assert.IsType<MoveState>(Machine(rival).currentState);
    }

    [Fact]
    public void A_dead_army_refuses_every_request_and_a_dead_player_starts_no_match()
    {
        ArmyGridController player = MakeArmy(new ArmyOptions { isPlayer = true });
        Frames(1);
        player.IsDead = true;
        script.Press(2, new Vector2(100f, 100f));
        Frames(1);
        ArmyStateMachine m = Machine(player);
        m.ChangeState(m.moveState);
        Assert.False(timer.canPlay);

        // With the match running by hand, the refusals below can come only from the army being
        // dead.
        Play();
        foreach (ArmyState state in new ArmyState[] { m.moveState, m.attackState, m.buildState, m.deadState, m.idleState }) m.ChangeState(state);
        Assert.Same(m.idleState, m.currentState);
        // The loop also asks for idle, which alone would leave the current state looking
        // unchanged; the empty previous state shows that this request was refused as well.
        Assert.Null(m.previousState);
    }

    [Fact]
    public void Asking_for_the_current_state_again_ends_and_begins_it_so_the_idle_wait_starts_over()
    {
        ArmyGridController army = MakeArmy();
        Wall("Enemy", new Vector3(2f, 0f, 0f));
        Frames(1);
        Play();
        ArmyStateMachine m = Machine(army);
        m.ChangeState(m.idleState);
        Frames(40);
        m.ChangeState(m.idleState);
        Assert.Same(m.idleState, m.previousState);
        Assert.Equal(0f, m.idleState.timer);

        // 49 frames are 0.98 s since the second request, but 89 frames or 1.78 s since the first,
        // so the army is still idle only because the wait started over. Two more frames make 1.02
        // s.
        Frames(49);
        Assert.Same(m.idleState, m.currentState);
        Frames(2);
        Assert.Same(m.attackState, m.currentState);
    }

    /// <summary>
    /// The arguments are an enemy in range, a site in range, the state expected after the wait, and
    /// the log line expected with it, null where nothing is found. The first row, with both in
    /// range, is the one that shows the priority.
    /// </summary>
    [Theory]
    [InlineData(true, true, typeof(AttackState), "There's an enemy near")]
    [InlineData(false, true, typeof(BuildState), "There's a buildable near")]
    [InlineData(true, false, typeof(AttackState), "There's an enemy near")]
    [InlineData(false, false, typeof(IdleState), null)]
    public void After_the_wait_an_idle_army_attacks_before_it_builds(bool enemy, bool site, Type next, string? line)
    {
        ArmyGridController army = MakeArmy();
        Recruit(army, new Vector3(1f, 0f, 0f));
        if (enemy)
        {
            ArmyGridController red = MakeArmy("Red", new Vector3(-4f, 0f, 0f), ArmyGridController.ArmyType.Enemy);
            Recruit(red, new Vector3(-2f, 0f, 0f));
            Machine(red).enabled = false; // only the blue army scans
        }
        if (site) MakeSite("Site", new Vector3(2f, 0f, 0f), 0f);
        Play();
        // Recruit steps the world, so part of the idle wait is already used up. Asking for idle
        // again sets it back to zero, and this must follow Play or the request would be dropped.
        Machine(army).ChangeState(Machine(army).idleState);
        Frames(49); // 0.98 s of the 1 s wait
        Assert.IsType<IdleState>(Machine(army).currentState);
        Frames(2);

        Assert.IsType(next, Machine(army).currentState);
        // Exactly one line, because the accepted request ends the idle state that logs it.
        if (line is not null) Assert.Equal(1, Count(line));
        // Where an enemy is present, the army must not even look as far as the site. Without an
        // enemy the check runs over an empty list and passes by itself.
        Assert.DoesNotContain("There's a buildable near", enemy ? log.Messages : Enumerable.Empty<string>());
    }

    [Fact]
    public void Idle_begin_stops_the_grid_and_stands_every_soldier_down()
    {
        ArmyGridController army = MakeArmy();
        SoldierBase s = Recruit(army, new Vector3(1f, 0f, 0f));
        Frames(1);
        Play();
        ArmyStateMachine m = Machine(army);
        // Moving first frees the grid points, so finding them kinematic later is the work of the
        // idle state.
        m.ChangeState(m.moveState);
        Assert.All(army.GridPointRigidbodies, rb => Assert.False(rb.isKinematic));
        // Any target that is not null will do here; the soldier itself saves making an enemy.
        s.Target = s;
        m.ChangeState(m.idleState);

        Assert.All(army.GridPointRigidbodies, rb => Assert.True(rb.isKinematic));
        Assert.Equal(SoldierBase.ESoldierState.Idle, s.SoldierState);
        Assert.Null(s.Target);
        Assert.Equal("Idle", s.latestAnimState);
        // The filter keeps the log's order, so this also proves that each line came once and the
        // move came first.
        Assert.Equal(new[] { "MoveState", "IdleState Begin" }, log.Messages.Where(l => l is "MoveState" or "IdleState Begin"));
    }

    [Fact]
    public void A_moving_army_without_neutrals_in_range_searches_every_frame_and_takes_those_in_range_in_query_order()
    {
        ArmyGridController army = MakeArmy();
        // The distances from the root are 0.5, about 0.71, 1.5 and 8. The last is beyond even the
        // largest recruiting radius, 5.
        SoldierBase[] neutrals = Neutrals(new Vector3(0.5f, 0f, 0f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(1.5f, 0f, 0f), new Vector3(8f, 0f, 0f));
        Play();
        ArmyStateMachine m = Machine(army);
        m.ChangeState(m.moveState);
        // Beginning the move takes nobody in; recruiting happens in the frames that follow.
        Assert.Empty(army.Soldiers);

        // An empty army recruits within its min radius, 1 around its counter: the first two join together.
        Frames(1);
        Assert.Equal(new[] { neutrals[0], neutrals[1] }, army.Soldiers);
        // Two of four points: the radius is now 3, which takes the third; the fourth stays out of reach.
        Frames(1);
        Assert.Equal(3, army.Soldiers.Count);
        Frames(5);
        // Seven frames have run since the move began. The first two found neutrals and logged
        // nothing, which leaves five.
        Assert.Equal(5, Count("Searching for neutral soldier"));
        Assert.Equal(SoldierBase.ESoldierType.Neutral, neutrals[3].SoldierType);
    }

    [Fact]
    public void Move_begin_regroups_frees_the_grid_and_sets_soldiers_walking()
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { grid = new[] { new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f) } });
        SoldierBase far = Recruit(army, new Vector3(-6f, 0f, 0f), "Far");
        SoldierBase s = Recruit(army, new Vector3(0.5f, 0f, 0f), "Near");
        Frames(1);
        // Puts the soldier in the middle of a build, so that beginning the move has a site, a flag
        // and a state to undo.
        s.SoldierBuildComponent.BuildTarget = MakeSite("Site", new Vector3(9f, 0f, 9f), 0f);
        s.SoldierMovementComponent.MovingToBuild = true;
        s.SoldierState = SoldierBase.ESoldierState.Building;
        Play();
        Machine(army).ChangeState(Machine(army).moveState);

        // Far joined first, yet Near gets the point 0.5 away from it, so the order of joining does
        // not decide who stands where.
        Assert.Equal("Grid0", s.SoldierMovementComponent.MoveTarget!.name);
        Assert.Equal("Grid1", far.SoldierMovementComponent.MoveTarget!.name);
        Assert.Null(s.SoldierBuildComponent.BuildTarget);
        Assert.False(s.SoldierMovementComponent.MovingToBuild);
        Assert.Equal(SoldierBase.ESoldierState.Moving, s.SoldierState);
        Assert.All(army.GridPointRigidbodies, rb => Assert.False(rb.isKinematic));
    }
}
