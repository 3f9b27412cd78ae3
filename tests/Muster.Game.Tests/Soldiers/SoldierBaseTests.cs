using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Soldiers;

/// <summary>Counts how often its object was destroyed for real.</summary>
public sealed class DestroyProbe : Behaviour
{
    [NonSerialized] public int destroyed;

    protected override void OnDestroy() => destroyed++;
}

public sealed class SoldierBaseTests : SoldierTest
{
    public static IEnumerable<object[]> HealthChanges()
    {
        // start health, amount, health after, dies
        var cases = new (float start, float amount, float after, bool dies)[]
        {
            (10f, -3f, 7f, false),
            (10f, -10f, 0f, true),
            (10f, -15f, -5f, true),
            (10f, 25f, 35f, false),
            (0.5f, -0.25f, 0.25f, false),
        };
        foreach (var c in cases)
        {
            foreach (ESoldierType side in Enum.GetValues<ESoldierType>()) yield return new object[] { c.start, c.amount, c.after, c.dies, side };
        }
    }

    [Theory]
    [MemberData(nameof(HealthChanges))]
    public void A_health_change_adds_the_amount_without_a_cap_and_kills_at_zero_whoever_causes_it(float start, float amount, float after, bool dies, ESoldierType side)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        soldier.Health = start;
        Frames(1);

        soldier.ModifyHealth(amount, side);

        Assert.Equal(after, soldier.Health);
        Assert.Equal(dies ? ESoldierState.Dead : ESoldierState.Idle, soldier.SoldierState);
        Frames(15);
        Assert.Equal(!dies, soldier.gameObject == true);
    }

    [Fact]
    public void A_death_colours_and_plays_both_effects_above_the_soldier_and_shrinks_it_away_in_015_seconds()
    {
        ParticleController effects = MakeEffects();
        SoldierBase soldier = MakeSoldier("S", new Vector3(2f, 0f, -1f));
        soldier.ColorIndex = 2;
        Frames(1);

        soldier.ModifyHealth(-100f, ESoldierType.Enemy);

        ParticleSystem death = effects.ParticleList.soldierDeathParticle!;
        ParticleSystem blood = effects.ParticleList.soldierBloodParticle!;
        Assert.Equal(new Vector3(2f, 0.158f, -1f), death.transform.position);
        Assert.Equal(new Vector3(2f, 0.5f, -1f), blood.transform.position);
        Assert.True(death.isPlaying && blood.isPlaying);
        Assert.Equal(teamColors[2], death.main.startColor);
        Assert.Equal(teamColors[2], blood.main.startColor);
        Assert.Equal(teamColors[2], blood.trails.colorOverTrail);
        Assert.Equal(teamColors[2], blood.trails.colorOverLifetime);

        Frames(4);
        Assert.True(soldier.gameObject);
        float midScale = soldier.transform.localScale.X;
        Assert.InRange(midScale, 0.01f, 0.99f);
        Frames(4);
        Assert.False(soldier.gameObject);
        AssertNoErrors();
    }

    [Fact]
    public void A_hit_during_the_shrink_runs_the_death_again_but_the_object_goes_once_when_the_first_shrink_ends()
    {
        ParticleController effects = MakeEffects();
        SoldierBase soldier = MakeSoldier("S", new Vector3(1f, 0f, 1f));
        DestroyProbe probe = soldier.gameObject.AddComponent<DestroyProbe>();
        Frames(1);

        soldier.ModifyHealth(-10f, ESoldierType.Ally);
        Frames(5);
        ParticleSystem death = effects.ParticleList.soldierDeathParticle!;
        death.transform.position = new Vector3(9f, 9f, 9f);
        soldier.ModifyHealth(-1f, ESoldierType.Ally);

        Assert.Equal(new Vector3(1f, 0.158f, 1f), death.transform.position);
        Assert.Equal(-1f, soldier.Health);
        Frames(4);
        Assert.False(soldier.gameObject);
        Frames(10);
        Assert.Equal(1, probe.destroyed);
    }

    public static IEnumerable<object[]> TriggerSequences()
    {
        yield return new object[] { new[] { "Run", "Run" }, new[] { "Run" } };
        yield return new object[] { new[] { "Run", "Idle", "Run" }, new[] { "Run", "Idle", "Run" } };
        yield return new object[] { new[] { "Build", "Build", "Idle", "Idle" }, new[] { "Build", "Idle" } };
    }

    [Theory]
    [MemberData(nameof(TriggerSequences))]
    public void An_animation_trigger_is_sent_only_when_it_differs_from_the_last_one(string[] calls, string[] sent)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, animationSet: countingAnimations);
        Frames(1);
        foreach (string call in calls)
        {
            soldier.SetAnimationState(call);
            Frames(1);
        }
        Assert.Equal(sent, Entered(soldier));
        Assert.Equal(calls[^1], soldier.latestAnimState);
    }

    /// <summary>Seeds the shared generator with the first seed whose next two attack pauses pass <paramref name="fits"/>.</summary>
    private static (float first, float second) SeedPauses(Func<float, float, bool> fits)
    {
        for (int seed = 1; ; seed++)
        {
            Random.InitState(seed);
            (float a, float b) = NextTwoAttackPauses();
            if (fits(a, b)) return (a, b);
        }
    }

    /// <summary>The pauses of the next two attack starts, read without using up the draws.</summary>
    private static (float first, float second) NextTwoAttackPauses()
    {
        Random.State saved = Random.state;
        float a = Random.Range(0f, 0.5f);
        float b = Random.Range(0f, 0.5f);
        Random.state = saved;
        return (a, b);
    }

    [Fact]
    public void The_attack_starts_after_a_random_pause_of_at_most_half_a_second()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        Frames(1);
        float pause = NextTwoAttackPauses().first;

        soldier.StartAttackCoroutine();
        int framesBefore = (int)MathF.Floor(pause / 0.01f) - 1;
        if (framesBefore > 0) Frames(framesBefore, 0.01f);
        Assert.Null(soldier.latestAnimState);
        Frames(3, 0.01f);
        Assert.Equal("Attack", soldier.latestAnimState);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void Stopping_the_attack_within_the_pause_keeps_the_trigger_from_being_sent(float secondsBeforeStop)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, animationSet: countingAnimations);
        Frames(1);
        SeedPauses((a, b) => MathF.Min(a, b) > secondsBeforeStop + 0.05f);

        soldier.StartAttackCoroutine();
        soldier.StartAttackCoroutine();
        if (secondsBeforeStop > 0f) Frames((int)(secondsBeforeStop / 0.02f));
        soldier.StopAttackCoroutine();
        Frames(40);

        Assert.Null(soldier.latestAnimState);
        Assert.DoesNotContain("Attack", Entered(soldier));
    }

    [Fact]
    public void Stopping_after_the_trigger_was_sent_changes_nothing()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, animationSet: countingAnimations);
        Frames(1);
        soldier.StartAttackCoroutine();
        Frames(30);
        soldier.StopAttackCoroutine();
        Frames(5);
        Assert.Equal("Attack", soldier.latestAnimState);
        Assert.Equal(new[] { "Attack" }, Entered(soldier));
    }

    [Theory]
    [InlineData(false, new[] { "Attack" })]
    [InlineData(true, new[] { "Attack", "Idle", "Attack" })]
    public void Two_attack_starts_send_one_trigger_unless_another_came_between_them(bool idleBetween, string[] sent)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, animationSet: countingAnimations);
        Frames(1);
        (float first, float second) = SeedPauses((a, b) => MathF.Abs(a - b) > 0.1f);
        float early = MathF.Min(first, second);

        soldier.StartAttackCoroutine();
        soldier.StartAttackCoroutine();
        Frames((int)MathF.Ceiling((early + 0.03f) / 0.01f), 0.01f);
        Assert.Equal("Attack", soldier.latestAnimState);
        if (idleBetween) soldier.SetAnimationState("Idle");
        Frames(60, 0.01f);

        Assert.Equal(sent, Entered(soldier).Where(s => s is "Attack" or "Idle"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.1002f, false)]
    [InlineData(3f, false)]
    public void Close_to_target_means_within_a_tenth(float distance, bool close)
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        Frames(1);
        soldier.SoldierMovementComponent.MoveTarget = Point("P", new Vector3(0f, 0f, distance));
        Assert.Equal(close, soldier.IsCloseToTarget());
    }

    [Fact]
    public void Without_a_movement_target_the_soldier_is_not_close()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        Frames(1);
        Assert.False(soldier.IsCloseToTarget());
    }

    [Fact]
    public void Start_up_links_the_components_and_the_build_link_reads_null_until_then()
    {
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero);
        Assert.True(soldier.SoldierBuildComponent == null);

        Frames(1);

        Assert.Same(soldier, soldier.SoldierMovementComponent.SoldierBase);
        Assert.Same(soldier, soldier.SoldierAttackComponent.SoldierBase);
        Assert.Same(soldier, soldier.SoldierBuildComponent!.SoldierBase);
        SoldierAnimAttackCall call = GetField<SoldierAnimAttackCall>(soldier, "_soldierAnimAttackCall");
        Assert.Same(soldier.SoldierAttackComponent, call.AttackComponent);
        AssertNoErrors();
    }

    [Fact]
    public void A_copy_of_the_soldier_template_is_a_soldier_of_its_own_once_it_has_started()
    {
        SoldierBase template = MakeSoldier("Template", Vector3.Zero, template: true);
        SoldierBase copy = Object.Instantiate(template, new Vector3(3f, 0f, 3f), Quaternion.Identity);
        Assert.True(copy.SoldierBuildComponent == null);

        Frames(1);

        Assert.NotSame(template, copy);
        Assert.True(copy.HandTransform.IsChildOf(copy.transform));
        Assert.True(copy.Animator.transform.IsChildOf(copy.transform));
        Assert.True(copy.SoldierMaterialController.gameObject == copy.gameObject);
        Assert.Same(copy, copy.SoldierBuildComponent!.SoldierBase);
        Assert.Same(template.bulletPrefab, copy.BulletPrefab);
        Assert.Equal(palette.materials, copy.SoldierMaterialController.soldierMaterials);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("_animator", "field \"_animator\"")]
    [InlineData("_handTransform", "field \"_handTransform\"")]
    [InlineData("_soldierMaterialController", "field \"_soldierMaterialController\"")]
    [InlineData("_soldierAnimAttackCall", "field \"_soldierAnimAttackCall\"")]
    [InlineData("bulletPrefab", "field \"bulletPrefab\"")]
    public void A_soldier_missing_level_data_names_it_once_at_start_and_disables_itself(string field, string named)
    {
        SoldierBase soldier = MakeSoldier("Broken", Vector3.Zero);
        SetField(soldier, field, null);

        Frames(3);

        var errors = log.entries.Where(e => e.level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("\"Broken\"", errors[0].message);
        Assert.Contains(named, errors[0].message);
        Assert.False(soldier.enabled);
    }

    [Fact]
    public void A_projectile_template_without_its_behaviour_is_named_at_start()
    {
        GameObject bare = GameObject.CreateTemplate("Pebble");
        SoldierBase soldier = MakeSoldier("S", Vector3.Zero, bare);
        Frames(1);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("BulletComponent") && e.message.Contains("bulletPrefab"));
    }
}
