using System.Numerics;

namespace Muster.Desktop.Tests;

/// <summary>The follow camera's look-ahead and the markers' pulse, as a player feels them.</summary>
public sealed class CameraFeelTests : WorldTest
{
    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;

        protected override void Update() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>The camera's ground offset from where it frames a still target, after the target ran at <paramref name="speed"/> along +x for two seconds.</summary>
    private Vector3 OffsetAfterRunning(float speed, float leadTime, float maxLead)
    {
        var target = new GameObject("Army");
        target.AddComponent<Mover>().velocity = new Vector3(speed, 0f, 0f);
        var rig = new GameObject("Follow Camera");
        FollowCamera follow = rig.AddComponent<FollowCamera>();
        follow.GetBody().leadTime = leadTime;
        follow.GetBody().maxLead = maxLead;
        follow.GetBody().damping = 0.05f;
        follow.Follow = target.transform;
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Vector3 framed = follow.GetBody().DesiredPosition(target.transform.position);
        return rig.transform.position - framed;
    }

    [Theory]
    [InlineData(4f, 0.5f, 10f, 2f)]
    [InlineData(12f, 0.5f, 3f, 3f)]
    public void A_moving_army_is_framed_ahead_in_its_direction_up_to_the_longest_lead(float speed, float leadTime, float maxLead, float expected)
    {
        Vector3 offset = OffsetAfterRunning(speed, leadTime, maxLead);
        // Ahead along the motion, by about speed x lead time (the damping and the smoothing lag a little), never past the longest lead.
        Assert.InRange(offset.X, expected * 0.75f, expected + 0.01f);
        Assert.InRange(MathF.Abs(offset.Z), 0f, 0.05f);
    }

    [Fact]
    public void Without_a_lead_time_the_camera_keeps_the_army_centred()
    {
        Vector3 offset = OffsetAfterRunning(6f, 0f, 3f);
        // Only the damping's small lag behind the target remains.
        Assert.InRange(offset.X, -0.5f, 0.01f);
    }

    [Fact]
    public void Markers_beat_only_for_armies_just_past_the_edge()
    {
        float peak = 0f, far = 0f, behind = 0f, onEdge = 0f;
        for (int k = 0; k < 40; k++)
        {
            float t = k * 0.01f;
            onEdge = MathF.Max(onEdge, Look.MarkerPulse(new Vector3(560f, 480f, 10f), 540f, 960f, t));
            peak = MathF.Max(peak, Look.MarkerPulse(new Vector3(700f, 480f, 10f), 540f, 960f, t));
            far = MathF.Max(far, Look.MarkerPulse(new Vector3(5000f, 480f, 10f), 540f, 960f, t));
            behind = MathF.Max(behind, Look.MarkerPulse(new Vector3(560f, 480f, -10f), 540f, 960f, t));
        }
        Assert.True(onEdge > 1.08f, $"an army just past the edge beats to {onEdge}");
        Assert.InRange(peak, 1.01f, onEdge);
        Assert.Equal(1f, far);
        Assert.Equal(1f, behind);
    }
}
