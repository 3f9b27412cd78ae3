/*
 * Follows a single projectile from Init to its end: its flight, what it may hurt, its look and its
 * reuse through ProjectilePool. In a frame it covers the share speed × frame time of the distance
 * left, at most all of it, so speed 5 at 0.02 s means a tenth. Speeds and frame counts in the
 * tests are chosen from that rule. Soldiers start with 10 health and a default shot changes it by
 * -3, so 7 means exactly one hit.
 */
using Muster.Game.Tests.Soldiers;
using static Muster.Game.BuildingAttackController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Combat;

public sealed class BulletTests : SoldierTest
{
    private readonly BulletComponent _template = MakeBulletTemplate();

    /// <summary>
    /// The defaults describe an Ally soldier's shot. A null target is allowed, and Init runs before
    /// any frame, so the projectile never flies with the template's values.
    /// </summary>
    private BulletComponent Fire(Vector3 at, Transform? target, float damage = -3f, float speed = 1f, bool isSoldierBullet = true,
        ESoldierType side = ESoldierType.Ally, TowerType tower = TowerType.Ally, ArmyGridController? owner = null, int lookIndex = 0)
    {
        BulletComponent bullet = Object.Instantiate(_template, at, Quaternion.Identity);
        bullet.Init(lookIndex, damage, target, speed, isSoldierBullet, side, tower, owner);
        return bullet;
    }

    private SoldierBase Standing(string name, Vector3 at, string tag)
    {
        // Tags other than the two sides go on the Neutral layer, where the projectile still
        // touches them, so the tag alone decides about the hit.
        string layer = tag is "Ally" or "Enemy" ? tag : "Neutral";
        return MakeSoldier(name, at, tag: tag, layer: layer);
    }

    /// <summary>
    /// For a soldier's shot only the soldier type counts, for a tower's only the tower type: the
    /// row with false, Ally and TowerType.Enemy spares an Enemy. A Neutral soldier's shot behaves
    /// like an Enemy one, hurting Ally and sparing Enemy.
    /// </summary>
    [Theory]
    [InlineData(true, ESoldierType.Ally, TowerType.Ally, "Enemy", true)]
    [InlineData(true, ESoldierType.Ally, TowerType.Ally, "Ally", false)]
    [InlineData(true, ESoldierType.Enemy, TowerType.Ally, "Ally", true)]
    [InlineData(true, ESoldierType.Enemy, TowerType.Ally, "Enemy", false)]
    [InlineData(true, ESoldierType.Neutral, TowerType.Ally, "Ally", true)]
    [InlineData(true, ESoldierType.Neutral, TowerType.Enemy, "Enemy", false)]
    [InlineData(false, ESoldierType.Neutral, TowerType.Ally, "Enemy", true)]
    [InlineData(false, ESoldierType.Neutral, TowerType.Enemy, "Ally", true)]
    [InlineData(false, ESoldierType.Ally, TowerType.Enemy, "Enemy", false)]
    [InlineData(true, ESoldierType.Ally, TowerType.Ally, "Untagged", false)]
    [InlineData(true, ESoldierType.Ally, TowerType.Ally, "Soldier", false)]
    public void A_projectile_hurts_only_what_carries_the_hostile_tag_and_flies_on_past_anything_else(
        bool isSoldierBullet, ESoldierType side, TowerType tower, string tagOfWhatItTouches, bool hits)
    {
        SoldierBase touched = Standing("Touched", new Vector3(1f, 0f, 0f), tagOfWhatItTouches);
        // The target is 39 away and speed 0.5 covers a hundredth per frame, about 0.39 at first.
        // The projectile overlaps the soldier at the start and cannot end by arriving.
        Transform farAway = Point("Far", new Vector3(40f, 0f, 0f));
        Frames(1);

        BulletComponent bullet = Fire(new Vector3(1f, 0f, 0f), farAway, damage: -3f, speed: 0.5f, isSoldierBullet: isSoldierBullet, side: side, tower: tower);
        Frames(3);

        Assert.Equal(hits ? 7f : 10f, touched.Health);
        Assert.Equal(!hits, bullet.gameObject == true);
        Assert.True(log.Contains(tagOfWhatItTouches), "the tag of what it touched is written to the log");
    }

    [Fact]
    public void A_soldier_hit_plays_blood_in_the_hit_soldiers_colour_at_the_projectile()
    {
        ParticleController effects = MakeEffects();
        SoldierBase hit = Standing("Hit", new Vector3(0f, 0f, 3f), "Enemy");
        // Colour 1 differs from the projectile's look index 2, so the check shows whose colour the
        // blood takes.
        hit.ColorIndex = 1;
        Frames(1);

        Fire(new Vector3(0.1f, 0.2f, 3f), hit.transform, lookIndex: 2);
        Frames(1);

        ParticleSystem blood = effects.ParticleList.soldierBloodParticle!;
        Assert.Equal(new Vector3(0.1f, 0.2f, 3f), blood.transform.position);
        Assert.True(blood.isPlaying);
        Assert.Equal(teamColors[1], blood.main.startColor);
        // The same hit also colours the death effect, ready for when the soldier dies.
        Assert.Equal(teamColors[1], effects.ParticleList.soldierDeathParticle!.main.startColor);
    }

    [Fact]
    public void A_hostile_in_the_path_is_hit_instead_of_the_target()
    {
        SoldierBase target = Standing("Target", new Vector3(6f, 0f, 0f), "Enemy");
        SoldierBase inTheWay = Standing("InTheWay", new Vector3(2f, 0f, 0f), "Enemy");
        Frames(1);

        // At speed 5 the projectile stands at about 0.6, 1.14, 1.63 and 2.06, steps short enough
        // to touch the soldier at 2 on the way to 6.
        BulletComponent bullet = Fire(Vector3.Zero, target.transform, speed: 5f);
        StepUntil(() => !bullet.gameObject, 200);

        Assert.Equal(7f, inTheWay.Health);
        Assert.Equal(10f, target.Health);
    }

    [Fact]
    public void A_projectile_made_without_a_target_goes_before_its_first_flight_and_hits_nothing()
    {
        // The hostile stands right on the projectile, so its full health shows that the missing
        // target is noticed before any hit.
        SoldierBase hostile = Standing("Hostile", Vector3.Zero, "Enemy");
        Frames(1);

        BulletComponent bullet = Fire(Vector3.Zero, null);
        Frames(1);

        Assert.False(bullet.gameObject);
        Assert.Equal(10f, hostile.Health);
    }

    [Fact]
    public void A_projectile_whose_target_is_destroyed_goes_at_its_next_frame_without_a_hit()
    {
        SoldierBase target = Standing("Target", new Vector3(0f, 0f, 30f), "Enemy");
        Frames(1);
        BulletComponent bullet = Fire(Vector3.Zero, target.transform, speed: 0.5f);
        Frames(5);
        Assert.True(bullet.gameObject);

        Object.Destroy(target.gameObject);
        Frames(1);
        // The newcomer is put exactly where the projectile is, so its full health shows that
        // losing the target ends the projectile without a last hit.
        SoldierBase passerBy = Standing("PasserBy", bullet.transform.position, "Enemy");
        Frames(1);

        Assert.False(bullet.gameObject);
        Assert.Equal(10f, passerBy.Health);
    }

    /// <summary>
    /// The products are 1, 1 and 8. The last would carry the projectile far past its target if the
    /// share were not capped at 1, and the exact comparison below allows no remainder.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.02f)]
    [InlineData(10f, 0.1f)]
    [InlineData(400f, 0.02f)]
    public void With_speed_times_frame_time_of_one_or_more_the_projectile_lands_on_its_target_in_one_frame(float speed, float dt)
    {
        Transform target = Point("Target", new Vector3(3f, 1f, -7f));
        BulletComponent bullet = Fire(Vector3.Zero, target, speed: speed);
        world.Step(dt);
        Assert.Equal(target.position, bullet.transform.position);
    }

    [Fact]
    public void A_projectile_closes_the_same_fraction_of_the_distance_each_frame_and_follows_a_moving_target()
    {
        Transform target = Point("Target", new Vector3(10f, 0f, 0f));
        BulletComponent bullet = Fire(Vector3.Zero, target, speed: 5f);
        world.Step(0.02f);
        Assert.Equal(1f, bullet.transform.position.X, 4);
        // From (1, 0, 0) the new target is 10 away along z, so a tenth gives z = 1 and leaves x at
        // 1. A direction fixed at firing would have raised x instead.
        target.position = new Vector3(1f, 0f, 10f);
        world.Step(0.02f);
        Vector3 p = bullet.transform.position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(1f, p.Z, 4);
    }

    [Fact]
    public void A_projectile_that_neither_hits_nor_loses_its_target_goes_after_its_life_time()
    {
        Transform target = Point("Target", new Vector3(0f, 0f, 500f));
        BulletComponent bullet = Fire(Vector3.Zero, target, speed: 0.001f);
        // Set after Init and still obeyed, so the life time must not be read before the first
        // frame.
        bullet.bulletLifeTime = 1.5f;
        Frames(1);

        // 1.5 s are 75 frames: after 1 + 73 the projectile is still there, after three more it is
        // gone. At this speed it hardly moves, so nothing else ends it.
        Frames(73);
        Assert.True(bullet.gameObject);
        Frames(3);
        Assert.False(bullet.gameObject);
    }

    [Fact]
    public void A_hit_ends_the_projectile_so_it_hurts_once_even_when_two_hostiles_overlap_it()
    {
        SoldierBase first = Standing("First", Vector3.Zero, "Enemy");
        SoldierBase second = Standing("Second", new Vector3(0.1f, 0f, 0f), "Enemy");
        Frames(1);

        Fire(new Vector3(0.05f, 0f, 0f), Point("Far", new Vector3(0f, 0f, 50f)));
        Frames(3);

        // Two soldiers have 20 health together; 17 means one hit of 3, whichever of them took it.
        Assert.Equal(17f, first.Health + second.Health);
    }

    [Fact]
    public void The_look_takes_the_palette_material_and_a_trail_that_fades_to_transparent_from_the_first_call()
    {
        // No frame is stepped here, so the look has to come from Init itself.
        BulletComponent bullet = Fire(Vector3.Zero, Point("T", Vector3.One), lookIndex: 2);

        MeshRenderer body = bullet.GetComponent<MeshRenderer>()!;
        TrailRenderer trail = bullet.GetComponent<TrailRenderer>()!;
        Assert.Same(palette.materials[2], body.sharedMaterial);
        Assert.Equal(teamColors[2], trail.startColor);
        // The trail's end keeps the red, green and blue of its start and drops only alpha to 0, so
        // it fades without shifting in colour.
        Assert.Equal(new Color(teamColors[2].r, teamColors[2].g, teamColors[2].b, 0f), trail.endColor);
    }

    [Fact]
    public void A_colour_index_outside_the_materials_is_a_clear_error_and_the_look_stays()
    {
        BulletComponent bullet = Fire(Vector3.Zero, Point("T", Vector3.One), lookIndex: 7);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("colour index 7"));
        // The error is logged and not thrown, and the material stays as the template had it, which
        // is none.
        Assert.Null(bullet.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_pooled_shot_comes_back_for_the_next_one_and_behaves_like_a_new_copy()
    {
        SoldierBase first = Standing("First", new Vector3(0f, 0f, 4f), "Enemy");
        SoldierBase second = Standing("Second", new Vector3(6f, 0f, 0f), "Enemy");
        Frames(1);
        GameObject template = _template.gameObject;

        GameObject shot = ProjectilePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        shot.GetComponent<BulletComponent>()!.Init(0, -3f, first.transform, 5f, true, ESoldierType.Ally, TowerType.Ally, null);
        // A pooled shot ends by being switched off instead of destroyed, so the wait is on
        // activeSelf and not on the object.
        StepUntil(() => !shot.activeSelf, 120);
        Assert.Equal(7f, first.Health);
        Assert.Equal(1, ProjectilePool.WaitingCount(template));

        // The next shot is the same object, started afresh somewhere else.
        GameObject again = ProjectilePool.Spawn(template, new Vector3(0f, 0f, -2f), Quaternion.Identity);
        Assert.Same(shot, again);
        Assert.Equal(0, ProjectilePool.WaitingCount(template));
        BulletComponent bullet = again.GetComponent<BulletComponent>()!;
        bullet.Init(0, -3f, second.transform, 5f, true, ESoldierType.Ally, TowerType.Ally, null);
        // Points left from the earlier flight would draw a streak from the old end to the new
        // start.
        Assert.Equal(0, again.GetComponent<TrailRenderer>()!.positionCount);
        // One flight step of a tenth of the way, from where it was fired, not from where it ended.
        Frames(1);
        // A tenth of the way from (0, 0, -2) to (6, 0, 0) is (0.6, 0, -1.8).
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0f, -1.8f), again.transform.position) < 1e-4f);
        StepUntil(() => !again.activeSelf, 120);
        Assert.Equal(7f, second.Health);

        // A reused shot lives its full life time again; ending twice returns it once.
        GameObject lost = ProjectilePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        BulletComponent lostBullet = lost.GetComponent<BulletComponent>()!;
        // 0.5 s are 25 frames: the shot is active after 24 and gone after 27. Time from its
        // earlier flights must not count, or it would end sooner.
        lostBullet.bulletLifeTime = 0.5f;
        lostBullet.Init(0, -3f, Point("Far", new Vector3(500f, 0f, 0f)), 0.01f, true, ESoldierType.Ally, TowerType.Ally, null);
        Frames(24);
        Assert.True(lost.activeSelf);
        Frames(3);
        Assert.False(lost.activeSelf);
        // One object has served all three shots, so one waits. Returning it twice would make this
        // 2 and could hand the same object to two shots.
        Assert.Equal(1, ProjectilePool.WaitingCount(template));
    }
}
