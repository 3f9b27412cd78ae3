/*
 * Covers the life of a building site: its health, who owns it, the soldiers it pays out, its
 * production, gun, paint and health bar. Most tests create a site, step one frame so that its
 * start-up runs, and then change health through ModifyHealth or SetupBuilding. A change is applied
 * first, and the health it leaves then decides whether the site is completed or knocked down.
 * Rewards are counted only after several more frames, whereas owner, tag and production are often
 * checked at once.
 */
using static Muster.Game.BuildingAttackController;
using static Muster.Game.BuildingController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Buildings;

/// <summary>
/// Everything here turns on two thresholds of full health: a site is complete from three quarters
/// up and knocked down below one quarter. Being complete does not make it owned; that also takes a
/// positive change by Ally or Enemy.
/// </summary>
public sealed class BuildingControllerTests : BuildingTest
{
    // start health, amount, side -> health after, tag after. Full health is 100.
    [Theory]
    [InlineData(50f, 1000f, ESoldierType.Ally, 100f, "Ally")]
    [InlineData(50f, 1000f, ESoldierType.Enemy, 100f, "Enemy")]
    [InlineData(74f, 1f, ESoldierType.Ally, 75f, "Ally")]
    [InlineData(74f, 0.5f, ESoldierType.Ally, 74.5f, "Untagged")]
    [InlineData(50f, 40f, ESoldierType.Neutral, 90f, "Untagged")]
    [InlineData(80f, 0f, ESoldierType.Ally, 80f, "Untagged")]
    [InlineData(30f, -1000f, ESoldierType.Enemy, 0f, "Untagged")]
    public void Health_stays_within_0_and_full_and_a_side_takes_the_site_only_by_a_positive_change_that_leaves_it_complete(
        float start, float amount, ESoldierType side, float health, string tag)
    {
        MakeSpawner();
        Site site = NewSite(health: start);
        Frames(1);

        // With full health 100 the line is at 75: 74 + 1 reaches it and 74 + 0.5 does not.
        // Starting from 80 the site is already complete, but a change of 0 brings no owner, and a
        // Neutral change to 90 brings none either. Results are clamped, so 50 + 1000 ends at 100
        // and 30 - 1000 at 0.
        site.building.ModifyHealth(amount, side);

        Assert.Equal(health, site.building.Health);
        Assert.Equal(tag, site.building.tag);
        int expectedLayer = tag is "Ally" or "Enemy" ? Layer(tag) : Layer("Buildable");
        Assert.Equal(expectedLayer, site.building.gameObject.layer);
        if (tag is "Ally" or "Enemy") Assert.Equal(tag == "Ally" ? TowerType.Ally : TowerType.Enemy, site.gun.towerType);
        Assert.Empty(Errors);
    }

    // Owned at full health, then damaged: a quarter of full health exactly is not yet knocked down.
    // the health before, and an amount that is not a number or unbounded -> the health after
    [Theory]
    [InlineData(60f, float.NaN, 60f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(60f, float.PositiveInfinity, 100f)]
    [InlineData(60f, float.NegativeInfinity, 0f)]
    public void A_change_that_is_not_a_number_is_reported_and_leaves_the_health_and_later_changes_still_count(float before, float amount, float after)
    {
        Site site = NewSite(health: before);
        Frames(1);

        site.building.ModifyHealth(amount, ESoldierType.Ally);

        // Infinite amounts are clamped like large ones, so 60 becomes 100 or 0. NaN is refused and
        // 60 stays 60.
        Assert.Equal(after, site.building.Health);
        Assert.Equal(float.IsNaN(amount), Errors.Any(e => e.Contains("NaN", StringComparison.Ordinal)));
        // An ordinary change must still work afterwards. Had NaN been stored, every later sum
        // would be NaN as well; here 60 goes to 50, 100 to 90, and 0 stays at 0.
        site.building.ModifyHealth(-10f, ESoldierType.Enemy);
        Assert.Equal(MathF.Max(0f, after - 10f), site.building.Health);
    }

    [Theory]
    [InlineData(-75f, false)]
    [InlineData(-75.01f, true)]
    [InlineData(-20f, false)]
    [InlineData(-500f, true)]
    public void Only_a_negative_change_that_leaves_less_than_a_quarter_knocks_the_building_down(float damage, bool knockedDown)
    {
        Site site = NewSite(health: 99f);
        Frames(1);
        // At 99 the site is complete but has no owner; this one point makes it Enemy's and brings
        // it to exactly 100.
        site.building.ModifyHealth(1f, ESoldierType.Enemy);
        Assert.Equal("Enemy", site.building.tag);
        Frames(20);

        // 100 - 75 leaves 25, which still stands, while 100 - 75.01 leaves 24.99 and falls. Damage
        // of 500 stops at 0.
        site.building.ModifyHealth(damage, ESoldierType.Ally);

        Assert.Equal(knockedDown, site.building.IsDestroyed());
        Assert.Equal(knockedDown ? "Untagged" : "Enemy", site.building.tag);
        Assert.Equal(knockedDown ? Layer("Buildable") : Layer("Enemy"), site.building.gameObject.layer);
        // The marker is shown while nobody owns the house, so it comes back when the house falls.
        Assert.Equal(knockedDown, site.house.marker.activeSelf);
    }

    [Theory]
    [InlineData(74.99f, false, false)]
    [InlineData(75f, true, false)]
    [InlineData(25f, false, false)]
    [InlineData(24.99f, false, true)]
    [InlineData(0f, false, true)]
    [InlineData(100f, true, false)]
    public void Complete_and_knocked_down_follow_the_look_index(float health, bool complete, bool destroyed)
    {
        Site site = NewSite(health: health);

        Assert.Equal(complete, site.building.CanAttack());
        Assert.Equal(destroyed, site.building.IsDestroyed());
        // The index is health as a share of full health times 4, held between 0 and 3. Complete
        // means it has reached 3 and knocked down means it is below 1: 74.99 gives 2.9996, 25
        // gives exactly 1, and 100 gives 4, cut to 3.
        Assert.Equal(Math.Clamp(health / 100f * 4f, 0f, 3f), site.building.CalculateLookIndex());
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.995f, true)]
    [InlineData(99.98f, false)]
    public void Full_health_allows_a_hundredth_either_way(float health, bool full)
    {
        Site site = NewSite(health: health);
        // 99.995 is 0.005 short and counts as full; 99.98 is 0.02 short and does not.
        Assert.Equal(full, site.building.IsFullHealth());
    }

    [Theory]
    [InlineData(ESoldierType.Ally)]
    [InlineData(ESoldierType.Enemy)]
    public void Completing_gives_5_soldiers_to_the_recorded_army_once_and_an_owned_building_is_not_completed_again(ESoldierType later)
    {
        MakeSpawner();
        // Twelve grid points leave room for a second reward of 5, so a repeated payout would show
        // as 10 soldiers instead of being hidden by a full army.
        ArmyGridController builders = MakeArmy("Builders", new Vector3(10f, 0f, 0f), colorIndex: 1, gridPoints: 12);
        Site site = NewSite(health: 60f);
        site.building.armyToGiveSoldiers = builders;
        Frames(1);

        // 60 + 10 is 70, still short of 75, so nothing is paid. The next 10 crosses the line and
        // pays the 5 soldiers.
        site.building.ModifyHealth(10f, ESoldierType.Ally);
        Frames(8);
        Assert.Empty(builders.Soldiers);

        site.building.ModifyHealth(10f, ESoldierType.Ally);
        Frames(8);
        Assert.Equal(5, builders.Soldiers.Count);
        Assert.All(builders.Soldiers, s => Assert.Equal("Soldier_Builders", s.name));

        // More build points on the owned building, of either side: no second reward, no new owner.
        site.building.ModifyHealth(10f, later);
        site.building.ModifyHealth(10f, later);
        Frames(8);
        Assert.Equal(5, builders.Soldiers.Count);
        // In the Enemy row the other side raises the health from 80 to 100, yet tag and gun stay
        // with Ally: build points do not take over an owned building.
        Assert.Equal(ConstantContainer.Tags.ALLY, site.building.gameObject.tag);
        Assert.Equal(BuildingAttackController.TowerType.Ally, site.building.buildingAttackController!.towerType);
    }

    [Fact]
    public void Knocking_a_building_down_rewards_whatever_army_is_recorded_at_that_moment()
    {
        MakeSpawner();
        ArmyGridController builders = MakeArmy("Builders", new Vector3(10f, 0f, 0f), gridPoints: 8);
        ArmyGridController raiders = MakeArmy("Raiders", new Vector3(-10f, 0f, 0f), side: ArmyGridController.ArmyType.Enemy, gridPoints: 8);
        Site site = NewSite(health: 100f);
        Frames(1);
        site.building.SetupBuilding(ESoldierType.Ally);
        site.building.armyToGiveSoldiers = raiders;

        // Health falls to 50, above the quarter, so the raiders recorded at this point earn
        // nothing. The army is swapped before the blow that leaves 10, and that one pays the
        // builders.
        site.building.ModifyHealth(-50f, ESoldierType.Enemy);
        site.building.armyToGiveSoldiers = builders;
        site.building.ModifyHealth(-40f, ESoldierType.Enemy);
        Frames(8);

        Assert.Equal(5, builders.Soldiers.Count);
        Assert.Empty(raiders.Soldiers);
        Assert.Equal(10f, site.building.Health);
    }

    [Fact]
    public void A_building_knocked_down_by_a_tower_leaves_its_5_reward_soldiers_on_the_spot_as_neutral_soldiers()
    {
        MakeSpawner();
        Site site = NewSite(health: 100f, at: new Vector3(4f, 0f, -2f));
        Frames(1);
        site.building.SetupBuilding(ESoldierType.Enemy);

        // A tower's projectile records no army.
        site.building.armyToGiveSoldiers = null;
        // Neutral damage knocks a building down like any other. With no army recorded the reward
        // is still made, but the soldiers stay neutral at the site's own position.
        site.building.ModifyHealth(-90f, ESoldierType.Neutral);
        Frames(8);

        SoldierBase[] left = Object.FindObjectsOfType<SoldierBase>();
        Assert.Equal(5, left.Length);
        Assert.All(left, s =>
        {
            Assert.Equal("Soldier", s.tag);
            Assert.Equal(Layer("Neutral"), s.gameObject.layer);
            Assert.Equal(ESoldierType.Neutral, s.SoldierType);
            Assert.Equal(new Vector3(4f, 0f, -2f), s.transform.position);
        });
    }

    [Fact]
    public void A_neutral_completion_fills_health_but_gives_no_owner_no_reward_and_no_production()
    {
        MakeSpawner();
        ArmyGridController army = MakeArmy("Army", new Vector3(10f, 0f, 0f));
        Site site = NewSite(intervalSpawning: true);
        site.building.armyToGiveSoldiers = army;
        Frames(1);

        // The health passes the completion line, but Neutral cannot own a site. The recorded army
        // therefore gets nothing, the producer stays idle and the marker remains.
        site.building.ModifyHealth(100f, ESoldierType.Neutral);
        Frames(8);

        Assert.Equal(100f, site.building.Health);
        Assert.Equal("Untagged", site.building.tag);
        Assert.Empty(army.Soldiers);
        Assert.False(site.producer.IsSpawning);
        Assert.True(site.house.marker.activeSelf);
    }

    [Fact]
    public void A_house_that_is_completed_produces_for_the_rewarded_army_in_the_buildings_colour_and_stops_when_knocked_down()
    {
        ArmyGridController army = MakeArmy("Army", new Vector3(10f, 0f, 0f));
        Site site = NewSite(intervalSpawning: true, health: 70f);
        site.building.armyToGiveSoldiers = army;
        site.building.colorIndex = 2;
        Frames(1);

        // 70 + 5 lands exactly on the completion line. No frame is stepped before the checks, so
        // production has to start, with its army and colour set, inside this call.
        site.building.ModifyHealth(5f, ESoldierType.Ally);
        Assert.True(site.producer.IsSpawning);
        Assert.Same(army, site.producer.ArmyGridController);
        Assert.Equal(teamColors[2], site.producer.timerFill!.color);

        // 75 - 60 leaves 15, under a quarter, and production has to stop within the same call.
        site.building.ModifyHealth(-60f, ESoldierType.Enemy);
        Assert.False(site.producer.IsSpawning);
    }

    [Fact]
    public void Knocking_a_tower_down_forgets_its_target_and_keeps_its_side_health_and_colour()
    {
        Site site = NewSite(type: BuildingType.Tower, health: 99f);
        Frames(1);
        site.building.SetBuildingMaterial(1);
        site.building.ModifyHealth(1f, ESoldierType.Enemy);
        SoldierBase target = MakeSoldier("Target", new Vector3(3f, 0f, 0f), tag: "Ally", layer: "Ally");
        // The target is set by hand, so the test does not depend on the gun's own search finding
        // the soldier.
        site.gun.selectedCollider = target.GetComponent<Collider>();

        site.building.ModifyHealth(-80f, ESoldierType.Ally);

        Assert.True(site.gun.selectedCollider == null);
        Assert.Null(site.gun.LastSearch);
        // Only the target and the last search are cleared. The gun keeps its side and the site its
        // colour, and health stays at the 20 left by 100 - 80.
        Assert.Equal(TowerType.Enemy, site.gun.towerType);
        Assert.Equal(20f, site.building.Health);
        Assert.Equal(1, site.building.colorIndex);
        Assert.True(site.tower.marker.activeSelf);
    }

    [Fact]
    public void A_side_that_is_none_of_the_three_is_rejected_naming_soldierType_and_the_health_change_stays()
    {
        Site site = NewSite(health: 70f);
        Frames(1);

        // 70 + 20 crosses the completion line, which is where the side is looked at. The new
        // health is stored before that, so it stays at 90 after the exception.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => site.building.ModifyHealth(20f, (ESoldierType)7));

        Assert.Equal("soldierType", e.ParamName);
        Assert.Equal(90f, site.building.Health);
    }

    // max health, side -> health after the set-up, tag.
    [Theory]
    [InlineData(100f, ESoldierType.Ally, 100f, "Ally")]
    [InlineData(150f, ESoldierType.Enemy, 150f, "Enemy")]
    [InlineData(200f, ESoldierType.Ally, 150f, "Ally")]
    [InlineData(201f, ESoldierType.Ally, 150f, "Untagged")]
    [InlineData(100f, ESoldierType.Neutral, 100f, "Untagged")]
    public void SetupBuilding_adds_150_health_in_50_steps_takes_the_side_once_complete_and_gives_no_soldiers(
        float maxHealth, ESoldierType side, float health, string tag)
    {
        MakeSpawner();
        ArmyGridController army = MakeArmy("Army", new Vector3(10f, 0f, 0f));
        Site site = NewSite(maxHealth: maxHealth, intervalSpawning: true);
        site.building.armyToGiveSoldiers = army;
        site.building.colorIndex = 1;
        Frames(1);

        // Three steps of 50, each capped at full health. Of 200, 150 is exactly three quarters and
        // the site is taken; of 201 it is an index of about 2.985, so the site stays unowned.
        site.building.SetupBuilding(side);
        Frames(20);

        Assert.Equal(health, site.building.Health);
        Assert.Equal(tag, site.building.tag);
        Assert.Equal(tag != "Untagged", site.producer.IsSpawning);
        Assert.Equal(tag != "Untagged", !site.house.marker.activeSelf);
        // Although an army is recorded, a set-up pays no reward: neither the army nor the scene as
        // a whole holds a soldier after 20 frames.
        Assert.Empty(army.Soldiers);
        Assert.Empty(Object.FindObjectsOfType<SoldierBase>());
        // The colour is applied in every row, including those where no side takes the site.
        Assert.Equal(teamColors[1], site.house.renderers[0].GetSharedMaterial(0)!.color);
    }

    [Fact]
    public void A_tower_site_links_its_gun_before_the_first_frame_and_a_house_site_never_does()
    {
        Site tower = NewSite("TowerSite", BuildingType.Tower);
        Site house = NewSite("HouseSite", BuildingType.House, at: new Vector3(20f, 0f, 0f));
        Frames(1);

        Assert.Same(tower.building, tower.gun.buildingController);
        // The house site has a gun object too, but it is never linked to the building.
        Assert.True(house.gun.buildingController == null);
    }

    [Theory]
    [InlineData("buildingLookControllers")]
    [InlineData("buildingGridControllers")]
    [InlineData("buildingAttackController")]
    [InlineData("buildingMaxHealth")]
    [InlineData("buildingSpawnInterval")]
    public void A_site_missing_what_it_relies_on_is_reported_once_at_start_and_leaves_play_without_an_exception(string field)
    {
        // A tower with interval spawning relies on all five fields, so each row can spoil one of
        // them and leave the rest in order.
        Site site = NewSite(type: BuildingType.Tower, health: 70f, intervalSpawning: true);
        switch (field)
        {
            case "buildingLookControllers": site.building.buildingLookControllers = new BuildingLookController?[] { site.house.look }; break;
            case "buildingGridControllers": site.building.buildingGridControllers = Array.Empty<BuildingGridController?>(); break;
            case "buildingAttackController": site.building.buildingAttackController = null; break;
            case "buildingMaxHealth": site.building.buildingMaxHealth = 0f; break;
            case "buildingSpawnInterval": site.building.buildingSpawnInterval = null; break;
        }
        // The fields are spoilt before this frame because the site checks them once, at start-up.
        // Each later call must then do nothing: the +50 would otherwise have moved the health from
        // 70 to 100.
        Frames(1);

        site.building.ModifyHealth(50f, ESoldierType.Ally);
        site.building.SetupBuilding(ESoldierType.Ally);

        string error = Assert.Single(Errors);
        Assert.Contains("\"Site\"", error);
        Assert.Contains(field, error);
        Assert.False(site.building.enabled);
        Assert.Equal(0, site.building.gameObject.layer);
        Assert.Equal(70f, site.building.Health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Painting_colours_the_house_in_its_first_slot_and_the_tower_in_every_renderers_second_slot_on_own_copies(bool isHouse)
    {
        Site site = NewSite();
        Frames(1);

        site.building.SetBuildingMaterial(2);

        Assert.Equal(2, site.building.colorIndex);
        Variant painted = isHouse ? site.house : site.tower;
        for (int i = 0; i < painted.renderers.Count; i++)
        {
            MeshRenderer r = painted.renderers[i];
            int slot = isHouse ? 0 : 1;
            // A house is painted on its first renderer only, a tower on all of its renderers.
            bool expectPainted = !isHouse || i == 0;
            Assert.Equal(expectPainted ? teamColors[2] : (slot == 0 ? Color.white : Color.gray), r.GetSharedMaterial(slot)!.color);
            // The slot that is not painted keeps the colour it was made with: white in the first,
            // gray in the second.
            Assert.Equal(slot == 0 ? Color.gray : Color.white, r.GetSharedMaterial(1 - slot)!.color);
        }
        Assert.Equal(teamColors[2], palette.materials[2].color);
        // The renderer has to hold its own copy of the material. Tinting the palette's shared one
        // would recolour everything else that uses it.
        Assert.NotSame(palette.materials[2], painted.renderers[0].GetSharedMaterial(isHouse ? 0 : 1));
    }

    // max health, health steps -> whether the bar is shown at the end.
    [Theory]
    [InlineData(100f, new[] { 100f }, true)]
    [InlineData(100f, new[] { 100f, 60f }, true)]
    [InlineData(100f, new[] { 100f, 20f }, false)]
    [InlineData(120f, new[] { 120f }, false)]
    [InlineData(120f, new[] { 100f }, true)]
    [InlineData(120f, new[] { 90f, 110f, 120f }, false)]
    public void The_health_bar_shows_once_health_has_been_exactly_100_and_hides_when_knocked_down(float maxHealth, float[] steps, bool shown)
    {
        Site site = NewSite(maxHealth: maxHealth);
        Frames(1);
        foreach (float h in steps)
        {
            // Health is set directly and each value lasts one frame, so the bar has to notice it
            // by itself. The steps 90, 110, 120 pass over 100 without landing on it, and the bar
            // stays hidden; 20 of 100 is under a quarter and hides it again.
            site.building.Health = h;
            Frames(1);
        }

        Assert.Equal(shown, site.bar.healthBarObject!.activeSelf);
        Assert.Equal(shown, site.bar.turnedOn);
    }

    [Fact]
    public void The_health_bar_follows_the_health_smoothly()
    {
        Site site = NewSite();
        Frames(1);
        site.building.Health = 100f;
        Frames(1);
        site.building.Health = 50f;

        world.Step(0.02f);
        float first = site.bar.healthBar!.fillAmount;
        Frames(200);

        // Each frame closes a tenth of the gap to the target: from 1 towards 0.5 the first step
        // gives 0.95. After 200 more the rest is far below the three decimals compared.
        Assert.Equal(1f + (0.5f - 1f) * 0.1f, first, 4);
        Assert.Equal(0.5f, site.bar.healthBar.fillAmount, 3);
    }
}
