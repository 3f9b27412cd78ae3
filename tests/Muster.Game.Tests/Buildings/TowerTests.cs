/*
 * Checks how a tower's gun picks a target, turns its cap and fires. Tower raises a site and lets
 * it idle for its interval, so a target placed by Mark is answered in the very next frame. From
 * there the cap hangs under a temporary pivot for a tenth of a second, the shot leaves, and the
 * cap returns to the tower body. Tests follow this in frames of 0.02 s through the gun's timer and
 * selected collider, the cap's parent and the projectiles in flight.
 */
using static Muster.Game.BuildingAttackController;
using static Muster.Game.BuildingController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Buildings;

public sealed class TowerTests : BuildingTest
{
    /// <summary>
    /// The pivot's name goes on with the direction the turn starts from, written as text, which
    /// lets a test read that direction back.
    /// </summary>
    private const string PIVOT_PREFIX = "RotateParent ";

    /// <summary>
    /// A tower at the origin, raised for <paramref name="side"/> in colour 2 (interval 1 s, range 10,
    /// damage 4, projectile speed 6), that has stood for longer than its interval with nothing in range.
    /// </summary>
    private Site Tower(ESoldierType side = ESoldierType.Ally, BuildingType type = BuildingType.Tower)
    {
        Site site = NewSite("Tower", type);
        site.building.colorIndex = 2;
        // The start steps get their frame before the building is raised. The fifty frames after
        // that make up the 1 s interval.
        Frames(1);
        site.building.SetupBuilding(side);
        Frames(50);
        return site;
    }

    /// <summary>Steps frames one at a time and lists the target of every projectile that appears, in order.</summary>
    private List<Transform?> TargetsShotAt(int frames)
    {
        // Finished shots are kept for later ones, so a shot is new when it was not flying a frame ago.
        var flying = new HashSet<BulletComponent>(Shots());
        var targets = new List<Transform?>();
        for (int i = 0; i < frames; i++)
        {
            // Stepped singly, because a shot that appeared and ended between two looks would be
            // missed.
            world.Step(0.02f);
            BulletComponent[] now = Shots();
            foreach (BulletComponent shot in now)
            {
                if (!flying.Contains(shot)) targets.Add(shot.target);
            }
            // Replaced rather than added to: a shot that has left the scene must drop out of the
            // set, or its reuse would not count as new.
            flying = new HashSet<BulletComponent>(now);
        }
        return targets;
    }

    /// <summary>Something of a side that a tower may shoot at: a ball on that side's layer with that side's tag.</summary>
    private static GameObject Mark(string name, Vector3 at, string side = "Enemy")
    {
        // The tower's search goes by the layer, while the tag decides whether a projectile may
        // hurt the object, so both have to name the same side.
        var go = new GameObject(name) { tag = side, layer = Layer(side) };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }

    /// <summary>
    /// FindObjectsOfType leaves out inactive objects, so finished shots waiting for reuse are not
    /// counted.
    /// </summary>
    private static BulletComponent[] Shots() => Object.FindObjectsOfType<BulletComponent>();

    /// <summary>
    /// An idle cap hangs under the tower body, so the parent's name is what tells a turn in
    /// progress.
    /// </summary>
    private static bool Turning(Site site) => site.cap.parent != null && site.cap.parent!.name.StartsWith(PIVOT_PREFIX, StringComparison.Ordinal);

    [Fact]
    public void After_5_idle_seconds_the_turn_starts_in_the_frame_a_target_is_found_and_the_shot_leaves_a_tenth_of_a_second_later()
    {
        Site site = Tower();
        // Together with the fifty frames in Tower this makes 5 s. The timer runs on past the
        // interval while nothing is in range.
        Frames(200);
        Assert.True(site.gun.timer > 4.9f);
        Assert.False(Turning(site));

        GameObject target = Mark("Target", new Vector3(0f, 0f, 6f));
        Frames(1);
        Assert.True(Turning(site));
        // The timer restarts when the turn begins, not when the shot leaves, so the turn does not
        // lengthen the time between shots.
        Assert.Equal(0f, site.gun.timer);
        // Four frames are 0.08 s, still inside the turn; the fifth completes 0.1 s and releases
        // the shot.
        Frames(4);
        Assert.Empty(Shots());
        Frames(1);

        BulletComponent shot = Assert.Single(Shots());
        Assert.Same(target.transform, shot.target);
        // Damage travels as a signed change of health, so 4 becomes -4. A tower's shot has no
        // owner and a Neutral soldier type, which leaves towerType to say whom it may hurt.
        Assert.Equal(-4f, shot.damage);
        Assert.Equal(6f, shot.speed);
        Assert.False(shot.isSoldierBullet);
        Assert.Equal(ESoldierType.Neutral, shot.soldierType);
        Assert.Equal(TowerType.Ally, shot.towerType);
        Assert.True(shot.owner == null);
        Assert.Equal(2, shot.lookIndex);
        Assert.Equal(site.gun.bulletSpawnPoint!.position, shot.transform.position);
        Assert.Equal(site.gun.bulletSpawnPoint.rotation, shot.transform.rotation);
    }

    [Fact]
    public void After_the_shot_the_cap_is_back_on_the_tower_where_it_stood_and_the_pivot_is_gone()
    {
        Site site = Tower();
        Mark("Target", new Vector3(0f, 3f, 6f));
        Frames(1);
        // Kept now, because the cap no longer leads to the pivot once the turn is over.
        Transform pivot = site.cap.parent!;

        Frames(7);

        Assert.Same(site.towerBody, site.cap.parent);
        // A destroyed object converts to false although the reference itself is not null.
        Assert.False(pivot.gameObject);
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0f), site.cap.position) < 1e-4f);
        Assert.Single(Shots());
    }

    // target position -> the muzzle that fires (0 at +x, 1 at -x of the cap) and the flat direction from the cap to it.
    [Theory]
    [InlineData(0f, 0f, 5f, 0)]
    [InlineData(-4f, 0f, 1f, 1)]
    [InlineData(4f, 0f, -1f, 0)]
    public void The_nearest_muzzle_fires_ties_going_to_the_first_and_the_turn_starts_from_its_direction_taken_at_height_0(float x, float y, float z, int muzzle)
    {
        Site site = Tower();
        Mark("Target", new Vector3(x, y, z));
        Frames(1);

        // A target at (0, 0, 5) is equally far from both muzzles, so index 0 wins; one at (-4, 0,
        // 1) is nearer to the muzzle at -x, index 1.
        Assert.Same(site.muzzles[muzzle].transform, site.gun.bulletSpawnPoint);
        // The cap stands 3 up; the height part is 0 minus the cap's height, not the muzzle's height minus it.
        Vector3 expected = Vector3.Normalize(new Vector3(muzzle == 0 ? 1f : -1f, -3f, 0f));
        // For muzzle 0 this is (1, -3, 0) scaled to length 1, about (0.316, -0.949, 0). The
        // comparison is on text, so a change to the pivot's naming breaks it too.
        Assert.Equal(PIVOT_PREFIX + expected.ToString(), site.cap.parent!.name);
    }

    [Fact]
    public void A_target_that_walks_out_of_range_stays_the_target_while_anything_is_in_range_and_is_replaced_only_once_destroyed()
    {
        Site site = Tower();
        GameObject first = Mark("First", new Vector3(3f, 0f, 0f));
        GameObject second = Mark("Second", new Vector3(-3f, 0f, 0f));
        Frames(10);
        // Both targets are 3 away, so the test asks the gun which one it took instead of assuming.
        GameObject chosen = site.gun.selectedCollider!.gameObject;
        GameObject other = chosen == first ? second : first;

        chosen.transform.position = new Vector3(40f, 0f, 0f);
        // 110 frames are 2.2 s, room for two shots at a 1 s interval. Both follow the chosen
        // target to 40, far beyond the range of 10, while the other one stays near.
        List<Transform?> whileAway = TargetsShotAt(110);
        Assert.Equal(2, whileAway.Count);
        Assert.All(whileAway, t => Assert.Same(chosen.transform, t));

        Object.Destroy(chosen);
        // 1.2 s more hold one shot, which goes to the target that was left.
        List<Transform?> afterwards = TargetsShotAt(60);
        Assert.Equal(new[] { other.transform }, afterwards);
        Assert.Same(other, site.gun.selectedCollider!.gameObject);
    }

    // what the chosen building target becomes: knocked down to a free site, or taken by the tower's side
    [Theory]
    [InlineData("Buildable")]
    [InlineData("Ally")]
    public void A_building_target_that_is_no_longer_hostile_is_dropped_for_an_enemy_in_range(string becomes)
    {
        Site site = Tower();
        GameObject building = Mark("Enemy house", new Vector3(3f, 0f, 0f));
        // The building is chosen while it stands alone, so the soldier added later is not part of
        // that first choice.
        Frames(10);
        Assert.Same(building, site.gun.selectedCollider!.gameObject);
        GameObject soldier = Mark("Enemy soldier", new Vector3(-3f, 0f, 0f));

        // The building stays alive and in range, so only its change of side can make the gun let
        // go of it.
        building.layer = Layer(becomes);
        building.tag = becomes == "Ally" ? "Ally" : "Untagged";
        // The shot already fired at the building does not spoil the list if it is still in flight,
        // because TargetsShotAt starts from the shots flying now.
        List<Transform?> shots = TargetsShotAt(110);

        Assert.NotEmpty(shots);
        Assert.All(shots, t => Assert.Same(soldier.transform, t));
    }

    // tower side, side of what stands in range -> fires
    [Theory]
    [InlineData(ESoldierType.Ally, "Enemy", true)]
    [InlineData(ESoldierType.Ally, "Ally", false)]
    [InlineData(ESoldierType.Enemy, "Ally", true)]
    [InlineData(ESoldierType.Enemy, "Enemy", false)]
    public void An_Ally_tower_searches_only_its_enemy_layers_and_an_Enemy_tower_only_its_ally_layers(ESoldierType side, string standing, bool fires)
    {
        Site site = Tower(side);
        Mark("Standing", new Vector3(0f, 0f, 4f), standing);
        // Shots sees only what is in flight at that moment, so the frame count matters: the first
        // shot leaves on frame 6 and the next near frame 56, shortly before the check.
        Frames(60);

        Assert.Equal(fires, Shots().Length > 0);
        Assert.Equal(fires, site.gun.selectedCollider != null);
    }

    [Fact]
    public void A_tower_at_look_index_2_9_never_fires_whatever_is_in_range_but_its_timer_keeps_growing()
    {
        Site site = Tower();
        // Health of 72.5 gives look index 2.9, just short of 3, so the gun must hold its fire
        // without any rounding up.
        site.building.Health = 72.5f;
        Mark("Target", new Vector3(0f, 0f, 4f));

        Frames(150);

        Assert.Equal(2.9f, site.building.CalculateLookIndex(), 4);
        Assert.Empty(Shots());
        Assert.False(Turning(site));
        // This 2.9 is in seconds: the 150 frames above alone add 3 s to the timer.
        Assert.True(site.gun.timer > 2.9f);
    }

    [Fact]
    public void A_target_destroyed_during_the_turn_gets_no_shot_and_the_cap_still_goes_back_to_the_tower()
    {
        Site site = Tower();
        GameObject target = Mark("Target", new Vector3(0f, 0f, 6f));
        Frames(1);
        Assert.True(Turning(site));

        Object.Destroy(target);
        // Eight frames go past the fifth, in which the shot would have left, and leave time for
        // the cap to return.
        Frames(8);

        Assert.Empty(Shots());
        Assert.Same(site.towerBody, site.cap.parent);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_gun_of_a_house_site_stays_idle()
    {
        Site site = Tower(type: BuildingType.House);
        Mark("Target", new Vector3(0f, 0f, 4f));

        Frames(120);

        Assert.Empty(Shots());
        // Not even time is gathered on a house, unlike on a damaged tower, whose timer grows while
        // it cannot fire.
        Assert.Equal(0f, site.gun.timer);
    }

    [Fact]
    public void A_tower_missing_its_muzzles_says_so_when_linked_and_never_fires()
    {
        Site site = NewSite("Tower", BuildingType.Tower);
        // The list has to be emptied before the first frame, which is why this test does not use
        // Tower: that helper steps frames itself.
        site.gun.bulletSpawnPoints.Clear();
        Frames(1);
        site.building.SetupBuilding(ESoldierType.Ally);
        Mark("Target", new Vector3(0f, 0f, 4f));

        Frames(80);

        // A single error after all these frames shows that the gap is reported once, not in every
        // frame.
        string error = Assert.Single(Errors);
        Assert.Contains("bulletSpawnPoints", error);
        Assert.Contains("\"Gun\"", error);
        Assert.Empty(Shots());
    }
}
