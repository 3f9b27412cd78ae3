/*
 * Drives the look and grid controllers of a house variant frame by frame and checks what they did
 * to pieces, effects, marker and occupied points. The site tests build a scene with NewSite, run
 * one frame, call a controller and let further frames pass. Timing matters: a rise changes the
 * stage at the call but the effect count only when the piece lands. The last test sorts grid
 * points without a site.
 */
namespace Muster.Game.Tests.Buildings;

public sealed class BuildingLookAndGridTests : BuildingTest
{
    /// <summary>
    /// After 24 frames a dropped piece is still in the air, and after 26 it has landed and its
    /// effect has started. A shorter wait could read the count too early.
    /// </summary>
    private const int DROP_FRAMES = 26;

    private readonly ParticleController _effects;

    public BuildingLookAndGridTests() => _effects = MakeEffects();

    private ParticleSystem BuildEffect => _effects.ParticleList.buildingBuildParticle!;

    private ParticleSystem DestroyEffect => _effects.ParticleList.buildingDestroyParticle!;

    public static TheoryData<float[], int[], int, int> StageRuns => new()
    {
        // look indexes in turn (each drop left to land) -> pieces shown, stage shown, effect count
        { new[] { 0f, 0.9f, 1f, 2.5f, 3f }, new[] { 0, 1, 2, 3 }, 3, 3 },
        { new[] { 0.5f }, new[] { 0 }, 0, 0 },
        { new[] { 3f }, new[] { 0, 3 }, 3, 1 },
        { new[] { 3f, 0f }, new[] { 0 }, 0, 0 },
        { new[] { 1f, 2f, 3f, 0.5f }, new[] { 0, 1, 2 }, 0, 2 },
        { new[] { 1f, 0f }, new[] { 0 }, 0, 0 },
        { new[] { 2f, 2.99f }, new[] { 0, 2 }, 2, 1 },
        { new[] { 2f, 1.99f }, new[] { 0 }, 1, 0 },
    };

    /// <summary>
    /// The whole part of the index is the stage. A rise shows only the new stage's piece, and a
    /// fall hides only the piece of the stage being left. For 1, 2, 3, 0.5 the count reaches 3, the
    /// fall takes one away, and pieces 0, 1 and 2 stay shown at stage 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageRuns))]
    public void Each_change_of_stage_moves_only_the_top_piece_and_counts_its_effect(float[] lookIndexes, int[] shown, int stage, int effects)
    {
        Variant v = NewSite().house;
        Frames(1);

        foreach (float i in lookIndexes)
        {
            v.look.ChangeBuildingLook(i);
            Frames(DROP_FRAMES);
        }

        int[] active = Enumerable.Range(0, 4).Where(k => v.pieces[k].activeSelf).ToArray();
        Assert.Equal(shown, active);
        Assert.Equal(stage, v.look.currentbuildingLookIndex);
        Assert.Equal(effects, v.look.particleIndex);
    }

    [Fact]
    public void A_new_stage_drops_from_100_up_in_half_a_second_and_its_effect_plays_where_the_stage_is_built_when_it_lands()
    {
        Variant v = NewSite().house;
        Frames(1);
        v.look.ChangeBuildingLook(1f);
        // Piece 1 is still in the air here, so both pieces land in this run. The first landing
        // uses effect point 0, the second uses point 1, and the count ends at 2.
        v.look.ChangeBuildingLook(2.2f);

        Assert.Equal(new Vector3(0f, 100f, 0f), v.pieces[2].transform.localPosition);
        Frames(24);
        Assert.False(BuildEffect.isPlaying);
        Assert.True(v.pieces[2].transform.localPosition.Y > 0f);
        Frames(2);

        Assert.Equal(Vector3.Zero, v.pieces[2].transform.localPosition);
        Assert.True(BuildEffect.isPlaying);
        Assert.Equal(v.effectPoints[1].position, BuildEffect.transform.position);
        Assert.Equal(2, v.look.particleIndex);
    }

    [Fact]
    public void A_look_index_on_the_current_stage_changes_nothing_and_plays_nothing()
    {
        Variant v = NewSite().house;
        Frames(1);
        v.look.ChangeBuildingLook(1f);
        Frames(DROP_FRAMES);
        // The landing of stage 1 started this effect. Unless it is stopped here, the later check
        // could not tell it from a new one.
        BuildEffect.Stop();
        BuildEffect.Clear();

        v.look.ChangeBuildingLook(1.99f);
        Frames(DROP_FRAMES);

        Assert.Equal(Vector3.Zero, v.pieces[1].transform.localPosition);
        Assert.False(BuildEffect.isPlaying);
        Assert.False(DestroyEffect.isPlaying);
        Assert.Equal(1, v.look.particleIndex);
    }

    [Fact]
    public void A_stage_above_the_last_piece_is_ignored()
    {
        Variant v = NewSite().house;
        // Only the controller's list gets shorter; v.pieces is a separate list, so piece 3 can
        // still be checked below.
        v.look.buildingLooks.RemoveAt(3);
        Frames(1);
        v.look.ChangeBuildingLook(2f);
        Frames(DROP_FRAMES);

        v.look.ChangeBuildingLook(3f);
        Frames(DROP_FRAMES);

        Assert.Equal(2, v.look.currentbuildingLookIndex);
        Assert.False(v.pieces[3].activeSelf);
    }

    [Fact]
    public void Losing_stage_1_hides_its_piece_and_plays_the_destroy_effect_at_the_first_position_and_stage_0_cannot_fall()
    {
        Variant v = NewSite().house;
        Frames(1);
        v.look.ChangeBuildingLook(1f);
        Frames(DROP_FRAMES);

        v.look.ChangeBuildingLook(0f);
        Assert.False(v.pieces[1].activeSelf);
        Assert.True(DestroyEffect.isPlaying);
        Assert.Equal(v.effectPoints[0].position, DestroyEffect.transform.position);

        DestroyEffect.Stop();
        DestroyEffect.Clear();
        v.look.ChangeBuildingLook(-1f);
        Assert.False(DestroyEffect.isPlaying);
        Assert.Equal(0, v.look.particleIndex);
        Assert.True(v.pieces[0].activeSelf);
    }

    [Fact]
    public void A_stage_lost_while_its_piece_still_drops_plays_both_effects_at_the_first_position_and_the_count_comes_back_to_0()
    {
        Variant v = NewSite().house;
        Frames(1);
        // A loss lowers the count at once, while a rise waits for the landing. The count therefore
        // goes from 0 to -1 at the second call and back to 0 when piece 1 lands.
        v.look.ChangeBuildingLook(1f);
        v.look.ChangeBuildingLook(0f);

        Assert.Equal(-1, v.look.particleIndex);
        Assert.Equal(v.effectPoints[0].position, DestroyEffect.transform.position);
        Frames(DROP_FRAMES);

        Assert.Equal(0, v.look.particleIndex);
        Assert.Equal(v.effectPoints[0].position, BuildEffect.transform.position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hidden_marker_rises_from_4_below_to_0_2_in_a_tenth_of_a_second()
    {
        Variant v = NewSite().house;
        v.marker.SetActive(false);
        Frames(1);

        v.look.BuildAreaIndicator(true);
        Assert.True(v.marker.activeSelf);
        Assert.Equal(-4f, v.marker.transform.localPosition.Y);
        Frames(6);

        Assert.Equal(0.2f, v.marker.transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_marker_asked_to_show_while_it_sinks_keeps_sinking_and_ends_hidden_at_world_height_minus_4()
    {
        // Raising the site to 1 separates world from local height: the marker must end at world
        // -4, which is -5 inside the site.
        Site site = NewSite(at: new Vector3(0f, 1f, 0f));
        Variant v = site.house;
        Frames(1);

        v.look.BuildAreaIndicator(false);
        Frames(5);
        Assert.True(v.marker.activeSelf);
        v.look.BuildAreaIndicator(true);
        Frames(12);

        Assert.False(v.marker.activeSelf);
        Assert.Equal(-4f, v.marker.transform.position.Y, 4);
        v.look.BuildAreaIndicator(false);
        Assert.False(v.marker.activeSelf);
    }

    [Fact]
    public void A_grid_of_4_inner_and_6_outer_points_serves_10_soldiers_inner_ring_first_and_then_returns_null()
    {
        Variant v = NewSite().house;
        Frames(1);

        var served = new List<Transform?>();
        for (int i = 0; i < 10; i++) served.Add(v.grid.ReturnClosestGridPoint(new Vector3(9f, 0f, 0f)));

        // From x = 9 the inner points 0, 1, 3 and 2 are 7, 9.2, 9.2 and 11 away. OrderBy is
        // stable, so the tie keeps 1 before 3. The outer points are compared as sets, without
        // order.
        Assert.Equal(v.inner.OrderBy(p => Vector3.Distance(p.position, new Vector3(9f, 0f, 0f))), served.Take(4));
        Assert.Equal(v.outer.ToHashSet(), served.Skip(4).Select(p => p!).ToHashSet());
        Assert.Null(v.grid.ReturnClosestGridPoint(Vector3.Zero));
        Assert.Equal(10, v.grid.occupiedGridPoints.Count);
    }

    [Fact]
    public void Requests_get_the_nearest_free_point_skipping_taken_ones_however_near_and_ties_go_to_the_earlier_point()
    {
        Variant v = NewSite().house;
        Frames(1);

        Assert.Same(v.inner[0], v.grid.ReturnClosestGridPoint(new Vector3(2.5f, 0f, 0.3f)));
        // With point 0 taken, inner point 1 (about 3.0 away) beats point 3 (about 3.4). Outer
        // point 0 is only about 1.5 away but does not serve yet.
        Assert.Same(v.inner[1], v.grid.ReturnClosestGridPoint(new Vector3(2.5f, 0f, 0.3f)));
        // From where inner point 0 stands, points 1 and 3 are equally near; 1 is earlier in the list.
        v.grid.occupiedGridPoints.Remove(v.inner[1]);
        Assert.Same(v.inner[1], v.grid.ReturnClosestGridPoint(v.inner[0].position));
    }

    [Fact]
    public void Once_as_many_points_are_taken_as_the_inner_ring_holds_the_outer_ring_serves()
    {
        Variant v = NewSite().house;
        Frames(1);
        // The total decides, not which ring the points belong to: four taken points match the
        // inner ring's size although every inner point is free.
        v.grid.occupiedGridPoints.AddRange(v.outer.Take(4));

        Transform? point = v.grid.ReturnClosestGridPoint(v.inner[0].position);

        // Only outer points 4 and 5 are free, about 5.3 and 3.5 away.
        Assert.Same(v.outer[5], point);
    }

    [Fact]
    public void SortObjects_names_the_points_by_distance_from_the_grid_and_puts_them_in_that_sibling_order()
    {
        var holder = new GameObject("Holder");
        GameObject other = Child(holder.transform, "Other", new Vector3(50f, 0f, 0f));
        GameObject grid = Child(holder.transform, "Grid", Vector3.Zero);
        GameObject far = Child(grid.transform, "Far", new Vector3(3f, 0f, 0f));
        GameObject near = Child(grid.transform, "Near", new Vector3(1f, 0f, 0f));
        GameObject alsoNear = Child(grid.transform, "AlsoNear", new Vector3(0f, 0f, -1f));

        grid.AddComponent<SortObjectsByDistance>().SortObjects();

        // The grid takes part in its own sort and gets number 0 at distance 0. Near and AlsoNear
        // are both 1 away and keep their earlier order.
        Assert.Equal(new[] { "GridPoint_0", "GridPoint_1", "GridPoint_2", "GridPoint_3" }, new[] { grid.name, near.name, alsoNear.name, far.name });
        Assert.Equal(new[] { near.transform, alsoNear.transform, far.transform }, grid.transform.children);
        Assert.Equal(0, grid.transform.GetSiblingIndex());
        Assert.Equal(1, other.transform.GetSiblingIndex());
    }
}
