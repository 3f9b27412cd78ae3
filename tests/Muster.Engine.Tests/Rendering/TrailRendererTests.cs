/*
 * Checks which points a trail records as its object moves, when they are dropped, and how colour
 * and width vary along it. MoveFrames moves the object and then steps the world, so each step sees
 * the new position. Points are indexed from the oldest, at 0, to the newest.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class TrailRendererTests : WorldTest
{
    private static TrailRenderer MakeTrail(float time, float minVertexDistance = 0.1f, int maxPoints = 64)
    {
        TrailRenderer trail = new GameObject("bullet").AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minVertexDistance;
        trail.maxPoints = maxPoints;
        return trail;
    }

    private void MoveFrames(Transform t, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            // The move comes before the step, so the first recorded point lies one step away from
            // the start and not at the origin.
            t.position += step;
            world.Step(0.02f);
        }
    }

    [Fact]
    public void Points_older_than_the_trail_time_age_out_once_the_object_stops()
    {
        // 0.11 s falls between two frame ages, 0.10 and 0.12, so rounding cannot decide whether a
        // point survives.
        TrailRenderer trail = MakeTrail(time: 0.11f);
        MoveFrames(trail.transform, 20, new Vector3(0.5f, 0f, 0f));

        // One point per frame for the last 0.11 s: ages 0, 0.02, ... 0.10.
        Assert.Equal(6, trail.positionCount);
        Assert.Equal(10f, trail.GetPosition(5).X, 4);
        // The oldest of six points is five steps of 0.5 behind the newest at 10.
        Assert.Equal(7.5f, trail.GetPosition(0).X, 4);
        for (int i = 0; i < trail.positionCount; i++) Assert.True(Time.time - trail.GetPoint(i).time <= trail.time);

        // Standing still adds nothing; the point recorded last goes 0.12 s after it was made.
        Frames(5);
        Assert.Equal(1, trail.positionCount);
        Frames(1);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Only_moves_of_at_least_the_vertex_distance_add_points()
    {
        TrailRenderer trail = MakeTrail(time: 10f, minVertexDistance: 0.25f);
        // No single move of 0.1 reaches 0.25; the distance is measured from the last recorded
        // point, so small moves add up.
        MoveFrames(trail.transform, 10, new Vector3(0f, 0f, 0.1f));

        // From z 0.1: points at 0.1, 0.4 (>= 0.35), 0.7, 1.0.
        Assert.Equal(4, trail.positionCount);
        Assert.Equal(0.4f, trail.GetPosition(1).Z, 4);
    }

    [Fact]
    public void A_trail_that_stops_emitting_or_is_cleared_records_nothing_new()
    {
        TrailRenderer trail = MakeTrail(time: 10f);
        MoveFrames(trail.transform, 3, Vector3.UnitX);
        trail.emitting = false;
        // The object travels on from 3 to 6 without leaving points.
        MoveFrames(trail.transform, 3, Vector3.UnitX);
        Assert.Equal(3, trail.positionCount);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        MoveFrames(trail.transform, 1, Vector3.UnitX);
        Assert.Equal(1, trail.positionCount);
        // Recording resumes where the object is now, at 7, with nothing filled in for the stretch
        // it skipped.
        Assert.Equal(7f, trail.GetPosition(0).X, 4);
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points()
    {
        TrailRenderer trail = MakeTrail(time: 10f, maxPoints: 4);
        MoveFrames(trail.transform, 9, Vector3.UnitX);

        Assert.Equal(4, trail.positionCount);
        Span<Vector3> points = stackalloc Vector3[8];
        // The span has room for 8 but the trail holds 4, so the returned count says how much of it
        // was written.
        int n = trail.GetPositions(points);
        Assert.Equal(new[] { 6f, 7f, 8f, 9f }, points[..n].ToArray().Select(p => p.X));
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPoint(4));
    }

    [Fact]
    public void Colour_and_width_run_from_the_head_to_the_fading_tail()
    {
        TrailRenderer trail = MakeTrail(time: 1f);
        trail.startColor = Color.red;
        trail.endColor = new Color(1f, 0f, 0f, 0f);
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;

        Assert.Equal(Color.red, trail.GetColor(0f));
        Assert.Equal(0f, trail.GetColor(1f).a);
        // Zero is the head and 1 the tail, with straight blending between: alpha 1 to 0 gives 0.5
        // halfway, and width 0.4 to 0 gives 0.2.
        Assert.Equal(0.5f, trail.GetColor(0.5f).a, 5);
        Assert.Equal(0.2f, trail.GetWidth(0.5f), 5);
    }
}
