/*
 * Checks what a projectile's hit leaves behind besides lost health: the army recorded as last
 * hitter, the army a building will reward, the effect that plays, and what the collision layers
 * let through. Fire copies a template and calls Init before any frame runs, since Init supplies
 * target, side and owner. A projectile placed on its victim needs one frame; the others are
 * stepped until they are gone.
 */
using Muster.Game.Tests.Soldiers;
using static Muster.Game.ArmyGridController;
using static Muster.Game.BuildingAttackController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Combat;

public sealed class BulletHitTests : ArmySoldierTest
{
    /// <summary>
    /// C# runs field initialisers before base constructors, so MakeBulletTemplate cannot count on
    /// instance state that those set up.
    /// </summary>
    private readonly BulletComponent _template = MakeBulletTemplate();

    private BulletComponent Fire(Vector3 at, Transform target, float damage, bool isSoldierBullet, ESoldierType side, TowerType tower, ArmyGridController? owner)
    {
        BulletComponent bullet = Object.Instantiate(_template, at, Quaternion.Identity);
        bullet.Init(0, damage, target, 5f, isSoldierBullet, side, tower, owner);
        return bullet;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_killing_hit_leaves_the_shooters_army_as_last_hitter_or_none_for_a_tower(bool fromSoldier)
    {
        ArmyGridController victims = MakeArmy("Victims", ArmyType.Enemy, 1, Vector3.Zero);
        ArmyGridController shooters = MakeArmy("Shooters", ArmyType.Ally, 0, new Vector3(20f, 0f, 0f));
        SoldierBase last = Recruit(victims, "Last", new Vector3(0f, 0f, 4f));
        // Without a move target the soldier stays at the spot where the projectile is about to
        // appear.
        last.SoldierMovementComponent.MoveTarget = null;
        // Preset to an army that is wrong in both cases, so the test proves that the hit writes
        // the field, even when it writes none for a tower.
        victims.LastHitBy = victims;

        Fire(new Vector3(0f, 0f, 4f), last.transform, -50f, fromSoldier, fromSoldier ? ESoldierType.Ally : ESoldierType.Neutral, TowerType.Ally,
            fromSoldier ? shooters : null);
        Frames(1);

        Assert.Equal(ESoldierState.Dead, last.SoldierState);
        Assert.Empty(victims.Soldiers);
        if (fromSoldier) Assert.Same(shooters, victims.LastHitBy);
        else Assert.True(victims.LastHitBy == null);
    }

    [Fact]
    public void A_building_hit_plays_the_hit_effect_uncoloured_at_the_projectile_and_names_the_shooters_army()
    {
        ParticleController effects = MakeEffects();
        ArmyGridController shooters = MakeArmy("Shooters", ArmyType.Ally, 0, new Vector3(20f, 0f, 0f));
        BuildingController site = MakeSite("EnemyHouse", new Vector3(0f, 0f, 6f), 0f);
        Frames(1);
        // The site has to be raised for the enemy first, which also fills it to 100 health; a free
        // site would not be hit at all.
        site.SetupBuilding(ESoldierType.Enemy);
        Assert.Equal("Enemy", site.tag);
        effects.SetParticleColor(1);
        // Read after the recolouring, so the later comparison shows only what the hit itself does
        // to the colour.
        Color hitColour = effects.ParticleList.bulletHitParticle!.main.startColor;

        Fire(new Vector3(0.5f, 0.5f, 6f), site.transform, -10f, true, ESoldierType.Ally, TowerType.Ally, shooters);
        Frames(1);

        Assert.Equal(90f, site.Health);
        Assert.Same(shooters, site.armyToGiveSoldiers);
        ParticleSystem hit = effects.ParticleList.bulletHitParticle!;
        // The projectile is off the building's centre, which tells its position apart from the
        // building's.
        Assert.Equal(new Vector3(0.5f, 0.5f, 6f), hit.transform.position);
        Assert.True(hit.isPlaying);
        Assert.Equal(hitColour, hit.main.startColor);
        Assert.False(effects.ParticleList.soldierBloodParticle!.isPlaying);
    }

    [Fact]
    public void A_free_site_in_the_path_is_passed_through()
    {
        // The site stands halfway on the straight line to the target, with 40 health so that a
        // gain or a loss would show.
        BuildingController site = MakeSite("FreeSite", new Vector3(0f, 0f, 3f), 40f);
        SoldierBase target = MakeSoldier("Target", new Vector3(0f, 0f, 6f), tag: "Enemy", layer: "Enemy");
        Frames(1);

        BulletComponent bullet = Fire(Vector3.Zero, target.transform, -3f, true, ESoldierType.Ally, TowerType.Ally, null);
        StepUntil(() => !bullet.gameObject, 300);

        Assert.Equal(40f, site.Health);
        Assert.Equal(7f, target.Health);
    }

    [Fact]
    public void With_the_shipped_projectile_layers_a_shot_leaves_its_own_crowd_unseen_and_still_hits_the_enemy()
    {
        // The shipped settings: projectile layers that never meet each other or their own side.
        Settings shipped = Settings.Load(System.IO.Path.Combine(TestPaths.content, "config.json"));
        Settings.current = Settings.Parse("""{ "layers": { "Ally": 8, "Enemy": 9, "Buildable": 10, "Neutral": 11, "AllyProjectile": 13, "EnemyProjectile": 14 }, "tags": ["Ally", "Enemy", "Soldier"] }""", "config.json");
        // The pairs are layer numbers, so they fit only while the numbers in the table above agree
        // with the shipped ones.
        foreach ((int a, int b) in shipped.ignoredLayerPairs) Physics.IgnoreLayerCollision(a, b);
        // The friends stand at z 0, 0.3 and 0.6, so the shot starts inside its own crowd.
        for (int i = 0; i < 3; i++) MakeSoldier("Friend" + i, new Vector3(0f, 0f, 0.3f * i), tag: "Ally", layer: "Ally");
        SoldierBase target = MakeSoldier("Target", new Vector3(0f, 0f, 6f), tag: "Enemy", layer: "Enemy");
        Frames(1);

        BulletComponent ally = Fire(Vector3.Zero, target.transform, -3f, true, ESoldierType.Ally, TowerType.Ally, null);
        // Made only to read its layer. Its soldier type is Neutral, so the enemy layer must come
        // from the tower type.
        BulletComponent enemyTower = Fire(new Vector3(3f, 0f, 0f), target.transform, -3f, false, ESoldierType.Neutral, TowerType.Enemy, null);
        Assert.Equal(13, ally.gameObject.layer);
        Assert.Equal(14, enemyTower.gameObject.layer);
        Object.Destroy(enemyTower.gameObject);
        // A projectile logs the tag of whatever it touches. With older entries gone, a missing
        // "Ally" proves that the friends were not even touched, not just that they were unhurt.
        log.entries.Clear();
        StepUntil(() => !ally.gameObject, 300);

        Assert.Equal(7f, target.Health);
        Assert.DoesNotContain(log.entries, e => e.message == "Ally");
        Assert.Contains(log.entries, e => e.message == "Enemy");
    }
}
