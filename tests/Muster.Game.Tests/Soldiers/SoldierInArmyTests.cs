using static Muster.Game.ArmyGridController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Soldiers;

public sealed class SoldierInArmyTests : ArmySoldierTest
{
    [Fact]
    public void A_dying_soldier_leaves_its_army_at_once_and_a_second_hit_during_the_shrink_removes_nothing_more()
    {
        ArmyGridController army = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        SoldierBase doomed = Recruit(army, "Doomed", new Vector3(1f, 0f, 0f));
        SoldierBase other = Recruit(army, "Other", new Vector3(-1f, 0f, 0f));

        doomed.ModifyHealth(-10f, ESoldierType.Enemy);
        Assert.Equal(new[] { other }, army.Soldiers);
        Frames(2);
        doomed.ModifyHealth(-5f, ESoldierType.Enemy);

        Assert.Equal(new[] { other }, army.Soldiers);
        Assert.Equal("1", GetField<Text>(army.ArmyUIController, "_soldierCountText").text);
        Frames(10);
        Assert.False(doomed.gameObject);
        Assert.True(other.gameObject);
    }

    [Fact]
    public void The_last_hitter_is_recorded_on_the_soldiers_army_and_a_soldier_without_one_ignores_it()
    {
        ArmyGridController red = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        ArmyGridController blue = MakeArmy("Blue", ArmyType.Enemy, 1, new Vector3(10f, 0f, 0f));
        SoldierBase soldier = Recruit(red, "S", Vector3.Zero);
        SoldierBase loner = MakeSoldier("Loner", new Vector3(5f, 0f, 5f));
        Frames(1);

        soldier.SetLastHitter(blue);
        Assert.Same(blue, red.LastHitBy);
        soldier.SetLastHitter(null);
        Assert.True(red.LastHitBy == null);

        loner.SetLastHitter(blue);
        Assert.True(blue.LastHitBy == null && red.LastHitBy == null);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-3f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void A_moving_soldier_faces_along_its_armys_look_direction_and_a_zero_direction_faces_world_forward(float x, float y, float z)
    {
        ArmyGridController army = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        SoldierBase soldier = Recruit(army, "S", new Vector3(3f, 0f, 3f));
        soldier.transform.rotation = Mathq.Euler(0f, 45f, 0f);
        army.lookForwardVector = new Vector3(x, y, z);

        Frames(1);

        Quaternion expected = x == 0f && z == 0f ? Quaternion.Identity : Mathq.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, soldier.transform.rotation)) > 0.99999f, $"rotation {soldier.transform.rotation}, expected {expected}");
    }

    // Looks an army takes one after another while its soldiers walk: every soldier follows each
    // turn, also one that puts it back where it stood two looks ago, and one that is turned away
    // by hand in between.
    [Theory]
    [InlineData(1f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, -1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, -1f, -1f)]
    public void Soldiers_of_a_moving_army_follow_every_change_of_its_look(float x1, float z1, float x2, float z2, float x3, float z3)
    {
        ArmyGridController army = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        SoldierBase first = Recruit(army, "S1", new Vector3(3f, 0f, 3f));
        SoldierBase second = Recruit(army, "S2", new Vector3(-3f, 0f, 3f));
        var looks = new[] { new Vector3(x1, 0f, z1), new Vector3(x2, 0f, z2), new Vector3(x3, 0f, z3), new Vector3(x1, 0f, z1) };
        for (int i = 0; i < looks.Length; i++)
        {
            army.lookForwardVector = looks[i];
            if (i == 2) second.transform.rotation = Mathq.Euler(0f, 123f, 0f);
            Frames(2);
            Quaternion expected = Mathq.LookRotation(looks[i], Vector3.UnitY);
            foreach (SoldierBase s in new[] { first, second })
                Assert.True(MathF.Abs(Quaternion.Dot(expected, s.transform.rotation)) > 0.99999f, $"look {i}, {s.name}: rotation {s.transform.rotation}, expected {expected}");
        }
    }

    // The walking soldier's step keeps copies of the soldier's speeds and army: a change of either
    // while it walks, with no change of state, is followed from the next frame.
    [Fact]
    public void A_walking_soldier_follows_a_new_speed_and_a_new_army_at_once()
    {
        ArmyGridController red = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        ArmyGridController blue = MakeArmy("Blue", ArmyType.Enemy, 1, new Vector3(40f, 0f, 0f));
        red.lookForwardVector = Vector3.UnitX;
        blue.lookForwardVector = -Vector3.UnitZ;
        SoldierBase soldier = Recruit(red, "S", new Vector3(3f, 0f, 3f));
        Transform far = new GameObject("far point").transform;
        far.position = new Vector3(3f, 0f, 103f);
        soldier.SoldierMovementComponent.MoveTarget = far;
        Frames(2);

        soldier.MoveSpeed = 25f; // half the way in a frame of 0.02 s
        Vector3 before = soldier.transform.position;
        world.Step(0.02f);
        Vector3 expected = Vector3.Lerp(before, far.position, 0.5f);
        Assert.True(Vector3.Distance(expected, soldier.transform.position) < 1e-3f, $"at {soldier.transform.position}, expected {expected}");

        soldier.ArmyGridController = blue;
        world.Step(0.02f);
        Quaternion turn = Mathq.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, soldier.transform.rotation)) > 0.99999f, $"rotation {soldier.transform.rotation}, expected {turn}");
    }

    private (ArmyGridController builders, SoldierBase builder, BuildingController site) BuildingArmy(float siteHealth)
    {
        ArmyGridController army = MakeArmy("Builders", ArmyType.Ally, 2, Vector3.Zero);
        SoldierBase builder = Recruit(army, "Builder", Vector3.Zero);
        builder.BuildInterval = 0.1f;
        builder.BuildPower = 10f;
        BuildingController site = MakeSite("Site", new Vector3(0f, 0f, 3f), siteHealth);
        Frames(1);
        ArmyStateMachine machine = army.StateMachine;
        machine.currentState = machine.buildState;
        // The builder stands where it is: no point to walk to, so its arrival never comes.
        builder.SoldierMovementComponent.MoveTarget = null;
        builder.SoldierBuildComponent.BuildTarget = site;
        builder.SoldierState = ESoldierState.Building;
        return (army, builder, site);
    }

    [Fact]
    public void The_step_that_completes_a_site_fills_it_ends_the_build_and_returns_the_army_to_idle()
    {
        RunningMatch();
        MakeSpawner();
        (ArmyGridController army, SoldierBase builder, BuildingController site) = BuildingArmy(65f);

        Frames(8);

        Assert.Equal(100f, site.Health);
        Assert.True(builder.SoldierBuildComponent.BuildTarget == null);
        Assert.Same(army.StateMachine.idleState, army.StateMachine.currentState);
        Assert.Equal(ESoldierState.Idle, builder.SoldierState);
        Assert.Equal(2, site.colorIndex);
        Assert.Equal("Ally", site.tag);
    }

    [Fact]
    public void The_completion_reward_goes_to_the_army_recorded_before_the_completing_step()
    {
        RunningMatch();
        MakeSpawner();
        ArmyGridController earlier = MakeArmy("Earlier", ArmyType.Enemy, 1, new Vector3(20f, 0f, 0f));
        (ArmyGridController builders, _, BuildingController site) = BuildingArmy(65f);
        site.armyToGiveSoldiers = earlier;

        Frames(20);

        Assert.Equal(5, earlier.Soldiers.Count);
        Assert.Single(builders.Soldiers);
        Assert.Same(builders, site.armyToGiveSoldiers);
    }

    // build interval of the rival's builder: in step with the first builder, or due a frame later
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.12f)]
    public void Two_armies_building_one_site_complete_it_once_one_reward_and_one_owner_for_good(float rivalInterval)
    {
        RunningMatch();
        MakeSpawner();
        (ArmyGridController builders, SoldierBase builder, BuildingController site) = BuildingArmy(55f);
        ArmyGridController rivals = MakeArmy("Rivals", ArmyType.Enemy, 1, new Vector3(0f, 0f, 6f));
        SoldierBase rival = Recruit(rivals, "Rival", new Vector3(0f, 0f, 6f));
        rival.BuildInterval = rivalInterval;
        rival.BuildPower = 10f;
        Frames(1);
        rivals.StateMachine.currentState = rivals.StateMachine.buildState;
        rival.SoldierMovementComponent.MoveTarget = null;
        rival.SoldierBuildComponent.BuildTarget = site;
        rival.SoldierState = ESoldierState.Building;

        var owners = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            if (site.tag != "Untagged") owners.Add(site.tag);
        }

        Assert.NotEmpty(owners);
        Assert.All(owners, o => Assert.Equal(owners[0], o));
        Assert.Equal(2 + 5, builders.Soldiers.Count + rivals.Soldiers.Count);
        // The loser's late step adds nothing: the building keeps its owner's colour and recorded army.
        ArmyGridController owner = owners[0] == "Ally" ? builders : rivals;
        Assert.Equal(owner.colorIndex, site.colorIndex);
        Assert.Same(owner, site.armyToGiveSoldiers);
        Assert.True(rival.SoldierBuildComponent.BuildTarget == null);
        Assert.True(builder.SoldierBuildComponent.BuildTarget == null);
        Assert.Same(rivals.StateMachine.idleState, rivals.StateMachine.currentState);
    }

    [Fact]
    public void While_the_match_is_not_running_the_builder_stays_building_without_a_site_and_does_nothing_more()
    {
        GameTimer timer = RunningMatch();
        timer.canPlay = false;
        MakeSpawner();
        (ArmyGridController army, SoldierBase builder, BuildingController site) = BuildingArmy(65f);

        Frames(10);

        Assert.Equal(100f, site.Health);
        Assert.Equal(ESoldierState.Building, builder.SoldierState);
        Assert.True(builder.SoldierBuildComponent.BuildTarget == null);
        Assert.Same(army.StateMachine.buildState, army.StateMachine.currentState);
    }

    [Fact]
    public void Setting_stats_gives_every_soldier_of_the_army_the_same_health_and_damage()
    {
        ArmyGridController army = MakeArmy("Red", ArmyType.Ally, 0, Vector3.Zero);
        SoldierBase[] soldiers = { Recruit(army, "A", Vector3.Zero), Recruit(army, "B", Vector3.One), Recruit(army, "C", -Vector3.One) };
        SoldierBase outsider = MakeSoldier("Outsider", new Vector3(9f, 0f, 9f));
        SetSoldierStats tool = new GameObject("Tool").AddComponent<SetSoldierStats>();
        tool.health = 42f;
        tool.damage = -7;
        tool.armyGridController = army;

        tool.SetStats();

        Assert.All(soldiers, s => Assert.Equal((42f, -7), (s.Health, s.Damage)));
        Assert.Equal((10f, -2), (outsider.Health, outsider.Damage));
    }

    [Fact]
    public void Setting_stats_on_an_empty_army_does_nothing_and_without_an_army_it_says_so()
    {
        ArmyGridController army = MakeArmy("Empty", ArmyType.Ally, 0, Vector3.Zero);
        SetSoldierStats tool = new GameObject("Tool").AddComponent<SetSoldierStats>();
        tool.armyGridController = army;
        tool.SetStats();
        AssertNoErrors();

        tool.armyGridController = null;
        tool.SetStats();
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("\"Tool\"") && e.message.Contains("armyGridController"));
    }
}
