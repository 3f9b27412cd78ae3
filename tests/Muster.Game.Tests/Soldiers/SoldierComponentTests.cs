using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Soldiers;

public sealed class SoldierComponentTests : SoldierTest
{
    // ------------------------------------------------------------------ movement

    [Theory]
    // state, moving to build, frame time, fraction of the way closed
    [InlineData(ESoldierState.Moving, false, 0.02f, 0.1f)]
    [InlineData(ESoldierState.Moving, true, 0.02f, 0.16f)]
    [InlineData(ESoldierState.Building, false, 0.02f, 0.1f)]
    [InlineData(ESoldierState.Moving, false, 0.2f, 1f)]
    [InlineData(ESoldierState.Moving, true, 0.5f, 1f)]
    [InlineData(ESoldierState.Idle, false, 0.02f, 0f)]
    [InlineData(ESoldierState.Attacking, false, 0.02f, 0f)]
    [InlineData(ESoldierState.Dead, false, 0.02f, 0f)]
    public void A_soldier_closes_a_fraction_of_the_way_to_its_target_only_while_moving_or_building(ESoldierState state, bool toBuild, float dt, float fraction)
    {
        SoldierBase soldier = MakeSoldier("S", new Vector3(2f, 0f, 0f));
        Frames(1);
        Transform target = Point("T", new Vector3(12f, 0f, -5f));
        soldier.SoldierMovementComponent.MoveTarget = target;
        soldier.SoldierMovementComponent.MovingToBuild = toBuild;
        soldier.SoldierState = state;

        world.Step(dt);

        Vector3 expected = Vector3.Lerp(new Vector3(2f, 0f, 0f), target.position, fraction);
        if (fraction == 1f) Assert.Equal(target.position, soldier.transform.position);
        else Assert.True(Vector3.Distance(expected, soldier.transform.position) < 1e-4f, $"at {soldier.transform.position}, expected {expected}");
    }

    [Fact]
    public void A_soldier_without_a_target_stands_and_one_whose_target_moves_follows_it()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        soldier.SoldierState = ESoldierState.Moving;
        Frames(3);
        Assert.Equal(Vector3.Zero, soldier.transform.position);

        Transform target = Point("T", new Vector3(0f, 0f, 10f));
        soldier.SoldierMovementComponent.MoveTarget = target;
        world.Step(0.02f);
        target.position = new Vector3(10f, 0f, 1f);
        world.Step(0.02f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 1f), soldier.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_soldier_without_an_army_faces_world_forward()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        soldier.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        Frames(1);
        soldier.SoldierMovementComponent.MoveTarget = Point("T", Vector3.One);
        soldier.SoldierState = ESoldierState.Moving;
        world.Step(0.02f);
        Assert.Equal(Quaternion.Identity, soldier.transform.rotation);
    }

    [Theory]
    // distance to the point, move speed, has a build target, switches to building
    [InlineData(0.21f, 5f, true, true)]
    [InlineData(0.2f, 0f, true, false)]
    [InlineData(0.1999f, 0f, true, true)]
    [InlineData(3f, 5f, true, false)]
    [InlineData(0f, 5f, false, false)]
    public void A_soldier_starts_building_when_strictly_nearer_than_02_to_its_point_and_only_with_a_build_target(float distance, float speed, bool hasSite, bool switches)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, animationSet: countingAnimations);
        BuildingController site = MakeSite("Site", new Vector3(0f, 0f, 5f), 0f);
        soldier.MoveSpeed = speed;
        Frames(1);
        soldier.SoldierMovementComponent.MoveTarget = Point("T", new Vector3(0f, 0f, distance));
        if (hasSite) soldier.SoldierBuildComponent.BuildTarget = site;
        soldier.SoldierState = ESoldierState.Moving;

        Frames(2);

        Assert.Equal(switches ? ESoldierState.Building : ESoldierState.Moving, soldier.SoldierState);
        Assert.Equal(switches, Entered(soldier).Contains("Build"));
    }

    // ------------------------------------------------------------------ building

    private (SoldierBase soldier, BuildingController site) Builder(float siteHealth, float interval)
    {
        SoldierBase soldier = MakeSoldier("Builder", Vector3.Zero);
        soldier.BuildInterval = interval;
        soldier.BuildPower = 10f;
        soldier.ColorIndex = 1;
        BuildingController site = MakeSite("Site", new Vector3(3f, 0f, 4f), siteHealth);
        Frames(1);
        soldier.SoldierBuildComponent.BuildTarget = site;
        soldier.SoldierState = ESoldierState.Building;
        return (soldier, site);
    }

    [Fact]
    public void A_building_soldier_turns_to_the_site_and_adds_its_power_every_interval_in_its_colour()
    {
        (SoldierBase soldier, BuildingController site) = Builder(0f, 0.1f);

        Frames(1, 0.07f);
        Assert.Equal(0f, site.Health);
        Frames(1, 0.07f);
        Assert.Equal(10f, site.Health);
        // The step clears the timer: the 0.04 s beyond the interval is not carried over.
        Frames(1, 0.07f);
        Assert.Equal(10f, site.Health);
        Frames(1, 0.07f);
        Assert.Equal(20f, site.Health);

        Assert.Equal(1, site.colorIndex);
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0f, 0.8f), soldier.transform.forward) < 1e-4f);
    }

    [Fact]
    public void The_build_timer_is_kept_while_the_soldier_does_something_else()
    {
        (SoldierBase soldier, BuildingController site) = Builder(0f, 0.1f);
        Frames(2, 0.04f);
        soldier.SoldierState = ESoldierState.Idle;
        Frames(10, 0.04f);
        Assert.Equal(0.08f, soldier.SoldierBuildComponent.timer, 5);

        soldier.SoldierState = ESoldierState.Building;
        Frames(1, 0.04f);
        Assert.Equal(10f, site.Health);
    }

    [Fact]
    public void A_build_interval_of_zero_gives_a_step_every_frame()
    {
        (_, BuildingController site) = Builder(0f, 0f);
        Frames(4);
        Assert.Equal(40f, site.Health);
    }

    [Fact]
    public void Without_a_site_the_timer_stands_still_and_a_site_given_later_is_built()
    {
        (SoldierBase soldier, BuildingController site) = Builder(0f, 0.1f);
        soldier.SoldierBuildComponent.BuildTarget = null;
        Frames(5);
        Assert.Equal(0f, soldier.SoldierBuildComponent.timer);

        // Still building, the soldier is handed the site again: it builds from the next frame.
        soldier.SoldierBuildComponent.BuildTarget = site;
        Frames(3, 0.04f);
        Assert.Equal(10f, site.Health);
    }

    // ------------------------------------------------------------------ shooting

    private static List<BulletComponent> Shots() => Object.FindObjectsOfType<BulletComponent>().ToList();

    [Fact]
    public void An_attack_event_fires_one_projectile_from_the_hand_with_the_soldiers_stats()
    {
        SoldierBase shooter = MakeSoldier("Shooter", new Vector3(1f, 0f, 1f));
        shooter.ColorIndex = 2;
        shooter.Damage = -4;
        shooter.SoldierType = ESoldierType.Enemy;
        SoldierBase target = MakeSoldier("Target", new Vector3(5f, 0f, 5f), tag: "Ally", layer: "Ally");
        Frames(1);
        shooter.Target = target;

        shooter.SoldierAttackComponent.Attack();

        BulletComponent shot = Assert.Single(Shots());
        Assert.Equal(shooter.HandTransform.position, shot.transform.position);
        Assert.Equal(Quaternion.Identity, shot.transform.rotation);
        Assert.Equal(2, shot.lookIndex);
        Assert.Equal(-4f, shot.Damage);
        Assert.Same(target.transform, shot.Target);
        Assert.Equal(shooter.BulletSpeed, shot.Speed);
        Assert.True(shot.IsSoldierBullet);
        Assert.Equal(ESoldierType.Enemy, shot.soldierType);
        Assert.Equal(BuildingAttackController.TowerType.Ally, shot.towerType);
        Assert.True(shot.owner == null);
        Assert.Equal(ESoldierState.Attacking, shooter.SoldierState);
    }

    public enum TargetKind
    {
        None,
        DestroyedSoldier,
        SiteBelowAQuarter,
        SiteAtAQuarter,
    }

    [Theory]
    [InlineData(TargetKind.None, false)]
    [InlineData(TargetKind.DestroyedSoldier, false)]
    [InlineData(TargetKind.SiteBelowAQuarter, false)]
    [InlineData(TargetKind.SiteAtAQuarter, true)]
    public void An_attack_event_sets_attacking_but_fires_nothing_at_a_missing_target_or_a_knocked_down_building(TargetKind kind, bool fires)
    {
        SoldierBase shooter = MakeSoldier("Shooter", Vector3.Zero);
        SoldierBase other = MakeSoldier("Other", new Vector3(4f, 0f, 0f));
        BuildingController site = MakeSite("Site", new Vector3(0f, 0f, 8f), kind == TargetKind.SiteAtAQuarter ? 25f : 24.9f);
        Frames(1);
        shooter.SoldierState = ESoldierState.Moving;
        shooter.Target = kind switch
        {
            TargetKind.None => null,
            TargetKind.DestroyedSoldier => other,
            _ => site,
        };
        if (kind == TargetKind.DestroyedSoldier)
        {
            Object.Destroy(other.gameObject);
            Frames(1);
        }

        shooter.SoldierAttackComponent.Attack();

        Assert.Equal(ESoldierState.Attacking, shooter.SoldierState);
        Assert.Equal(fires ? 1 : 0, Shots().Count);
        if (kind == TargetKind.SiteBelowAQuarter) Assert.Same(site, shooter.Target);
    }

    [Fact]
    public void The_attack_animation_shoots_once_per_loop_until_the_target_is_dead()
    {
        SoldierBase shooter = MakeSoldier("Shooter", Vector3.Zero);
        shooter.SoldierType = ESoldierType.Ally;
        SoldierBase target = MakeSoldier("Target", new Vector3(0f, 0f, 3f), tag: "Enemy", layer: "Enemy");
        Frames(1);
        shooter.Target = target;

        shooter.StartAttackCoroutine();
        StepUntil(() => !target.gameObject, 400);

        // Health 10 and -2 a hit: the fifth hit kills.
        Assert.Equal(0f, target.Health);
        Assert.Equal(ESoldierState.Dead, target.SoldierState);
        Assert.InRange(Time.time, 5 * ATTACK_LENGTH - 0.5f, 5 * ATTACK_LENGTH + 1.5f);
        AssertNoErrors();
    }

    [Fact]
    public void The_attack_event_of_a_soldier_that_has_died_fires_nothing_and_leaves_it_dead()
    {
        SoldierBase shooter = MakeSoldier("Shooter", new Vector3(1f, 0f, 1f));
        shooter.SoldierType = ESoldierType.Enemy;
        shooter.Damage = -4;
        SoldierBase target = MakeSoldier("Target", new Vector3(5f, 0f, 5f), tag: "Ally", layer: "Ally");
        Frames(1);
        shooter.Target = target;
        shooter.ModifyHealth(-shooter.Health, ESoldierType.Ally);

        shooter.SoldierAttackComponent.Attack();

        Assert.Empty(Shots());
        Assert.Equal(ESoldierState.Dead, shooter.SoldierState);
    }

    [Fact]
    public void A_soldier_with_a_positive_damage_heals_what_it_hits()
    {
        SoldierBase medic = MakeSoldier("Medic", Vector3.Zero);
        medic.SoldierType = ESoldierType.Ally;
        medic.Damage = 3;
        SoldierBase patient = MakeSoldier("Patient", new Vector3(0f, 0f, 2f), tag: "Enemy", layer: "Enemy");
        Frames(1);
        medic.Target = patient;

        medic.SoldierAttackComponent.Attack();
        StepUntil(() => Shots().Count == 0, 100);

        Assert.Equal(13f, patient.Health);
    }

    [Fact]
    public void The_shot_receiver_passes_the_animation_event_to_the_attack_component()
    {
        SoldierBase shooter = MakeSoldier("Shooter", Vector3.Zero);
        Frames(1);
        SoldierAnimAttackCall call = GetField<SoldierAnimAttackCall>(shooter, "_soldierAnimAttackCall");
        call.CallAttack();
        Assert.Equal(ESoldierState.Attacking, shooter.SoldierState);
    }

    // ------------------------------------------------------------------ material

    [Fact]
    public void Joining_colours_share_the_palette_material_and_a_bad_index_is_a_clear_error()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        Frames(1);
        MeshRenderer body = soldier.GetComponent<MeshRenderer>()!;

        soldier.SoldierMaterialController.SetMaterial(1);
        Assert.Same(palette.materials[1], body.sharedMaterial);

        soldier.SoldierMaterialController.SetMaterial(5);
        Assert.Same(palette.materials[1], body.sharedMaterial);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("colour index 5") && e.message.Contains("\"S\""));
    }
}
