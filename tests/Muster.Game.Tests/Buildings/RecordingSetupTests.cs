/*
 * Checks VideoLevelStart, which raises listed buildings for a side and colour when a level starts,
 * and VideoAttackRangeSetter, which overrides an army's enemy check radius on a key press. The
 * constructor adds the start component with nothing listed; tests then make sites and add entries
 * to videoStarts through Entry. The list is worked through in the first stepped frame, so entries
 * have to be in place before the first call of Frames.
 */
using static Muster.Game.BuildingAttackController;
using static Muster.Game.BuildingController;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Buildings;

public sealed class RecordingSetupTests : BuildingTest
{
    // Made before the sites on purpose: its start step runs before theirs.
    private readonly VideoLevelStart _start;

    public RecordingSetupTests()
    {
        var go = new GameObject("Recording");
        _start = go.AddComponent<VideoLevelStart>();
    }

    private static VideoStartClass Entry(BuildingController building, int colorIndex, ESoldierType side)
        => new() { buildingController = building, colorIndex = colorIndex, soldierType = side };

    [Fact]
    public void Listed_sites_stand_complete_for_their_sides_in_their_colours_from_the_first_frame_without_reward_soldiers()
    {
        MakeSpawner();
        ArmyGridController army = MakeArmy("Army", new Vector3(30f, 0f, 0f));
        Site house = NewSite("House", BuildingType.House, intervalSpawning: true);
        Site tower = NewSite("Tower", BuildingType.Tower, at: new Vector3(10f, 0f, 0f));
        // Both sites get an army to reward, so the empty soldier list at the end shows that no
        // reward was given, not that nobody could receive it.
        house.building.armyToGiveSoldiers = army;
        tower.building.armyToGiveSoldiers = army;
        _start.videoStarts.Add(Entry(house.building, 1, ESoldierType.Ally));
        _start.videoStarts.Add(Entry(tower.building, 2, ESoldierType.Enemy));

        Frames(1);
        Assert.Equal(("Ally", 100f, 1), (house.building.tag, house.building.Health, house.building.colorIndex));
        Assert.Equal(("Enemy", 100f, 2), (tower.building.tag, tower.building.Health, tower.building.colorIndex));
        Assert.Equal(TowerType.Enemy, tower.gun.towerType);
        Assert.True(house.producer.IsSpawning);
        Assert.Equal(3, house.house.look.currentbuildingLookIndex);
        Assert.Equal(teamColors[1], house.house.renderers[0].GetSharedMaterial(0)!.color);
        // A tower carries its team colour in material slot 1, a house in slot 0.
        Assert.Equal(teamColors[2], tower.tower.renderers[3].GetSharedMaterial(1)!.color);

        // Leaves ten more frames in which a late reward soldier would show up.
        Frames(10);
        Assert.Empty(army.Soldiers);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_list_changes_nothing()
    {
        // Starting at 10 health makes both a raise to 100 and a reset to 0 visible.
        Site site = NewSite(health: 10f);

        Frames(2);

        Assert.Equal(10f, site.building.Health);
        Assert.Equal("Untagged", site.building.tag);
        Assert.Equal(0, site.building.colorIndex);
    }

    [Fact]
    public void A_neutral_entry_fills_its_building_without_giving_it_an_owner()
    {
        Site site = NewSite();
        _start.videoStarts.Add(Entry(site.building, 2, ESoldierType.Neutral));

        Frames(1);

        // Only the health changes: tag, layer and marker stay those of a free site, so the
        // building can still be taken.
        Assert.Equal(100f, site.building.Health);
        Assert.Equal("Untagged", site.building.tag);
        Assert.Equal(Layer("Buildable"), site.building.gameObject.layer);
        Assert.True(site.house.marker.activeSelf);
    }

    [Fact]
    public void Of_two_entries_for_one_building_the_later_sets_the_colour_and_the_side()
    {
        Site site = NewSite(type: BuildingType.Tower);
        _start.videoStarts.Add(Entry(site.building, 1, ESoldierType.Ally));
        // Entries are applied in list order, so Ally in colour 1 is overwritten by Enemy in colour
        // 2, down to the gun's tower type and the material.
        _start.videoStarts.Add(Entry(site.building, 2, ESoldierType.Enemy));

        Frames(1);

        Assert.Equal("Enemy", site.building.tag);
        Assert.Equal(TowerType.Enemy, site.gun.towerType);
        Assert.Equal(2, site.building.colorIndex);
        Assert.Equal(teamColors[2], site.tower.renderers[0].GetSharedMaterial(1)!.color);
    }

    [Theory]
    [InlineData("no building", "names no building")]
    [InlineData("colour", "colour index 3")]
    [InlineData("side", "none of Neutral, Ally and Enemy")]
    public void A_bad_entry_is_reported_at_start_and_no_building_is_raised(string fault, string message)
    {
        Site site = NewSite();
        // The first entry is valid on purpose. Its site still ends at 0 health, which shows that
        // the whole list is checked before any building is raised.
        _start.videoStarts.Add(Entry(site.building, 1, ESoldierType.Ally));
        _start.videoStarts.Add(fault switch
        {
            "no building" => new VideoStartClass(),
            "colour" => Entry(site.building, 3, ESoldierType.Ally),
            _ => Entry(site.building, 0, (ESoldierType)9),
        });

        Frames(1);

        // One error is logged for the list. It counts entries from 0, so the bad second entry is
        // called entry 1.
        string error = Assert.Single(Errors);
        Assert.Contains("entry 1", error);
        Assert.Contains(message, error);
        Assert.Equal(0f, site.building.Health);
    }

    [Fact]
    public void The_Q_key_widens_the_armys_enemy_check_to_40_whatever_its_size()
    {
        var input = new ScriptedInputSource("keys");
        // The key goes down in the third frame and up in the fourth, so two frames can be stepped
        // first to see the radius without it.
        input.KeyDown(3, KeyCode.Q);
        input.KeyUp(4, KeyCode.Q);
        world.GetService<InputService>().source = input;
        ArmyGridController army = MakeArmy("Army", Vector3.Zero, gridPoints: 4);
        SetField(army, "_enemyCheckRadiusMin", 5f);
        SetField(army, "_enemyCheckRadiusMax", 10f);
        // Two soldiers on four grid points put the radius halfway between 5 and 10: 5 + 5 × 2/4 =
        // 7.5.
        SetSoldierCount(army, 2);
        new GameObject("Setter").AddComponent<VideoAttackRangeSetter>().army = army;

        Frames(2);
        Assert.Equal(7.5f, army.EnemyCheckRadius);
        Frames(1);
        Assert.Equal(40f, army.EnemyCheckRadius);
        // A new soldier count would normally move the radius. It stays at 40 although the key has
        // been released by now.
        SetSoldierCount(army, 7);
        Frames(3);
        Assert.Equal(40f, army.EnemyCheckRadius);
    }
}
