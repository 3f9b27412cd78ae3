namespace Muster.Engine.Tests;

public sealed class AnimationCurveTests
{
    public static TheoryData<string, float, float> Cases() => new()
    {
        // A line from (0, 2) to (2, 6): clamped outside.
        { "linear", -1f, 2f },
        { "linear", 0.5f, 3f },
        { "linear", 2f, 6f },
        { "linear", 9f, 6f },
        // Flat at both ends: the smoothstep 3s^2 - 2s^3.
        { "ease", 0.25f, 0.15625f },
        { "ease", 0.5f, 0.5f },
        { "ease", 0.75f, 0.84375f },
        { "constant", 0.3f, 4f },
        // Values 0 and 0 with slopes 1 and 1: 2s^3 - 3s^2 + s.
        { "tangents", 0.25f, 0.09375f },
        { "tangents", 0.5f, 0f },
        // Three keys given out of order read as if sorted.
        { "unsorted", 0.5f, 0.5f },
        { "unsorted", 1.5f, 0.5f },
        // An infinite slope holds the left key's value until the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 3f },
        { "single", -5f, 7f },
        { "single", 5f, 7f },
        { "empty", 1f, 0f },
    };

    private static AnimationCurve Make(string kind) => kind switch
    {
        "linear" => AnimationCurve.Linear(0f, 2f, 2f, 6f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => AnimationCurve.Constant(0f, 1f, 4f),
        "tangents" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 0f, 1f, 0f)),
        "unsorted" => new AnimationCurve { keys = { new Keyframe(2f, 0f, -1f, 0f), new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, -1f) } },
        "step" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f), new Keyframe(2f, 3f)),
        "single" => new AnimationCurve(new Keyframe(1f, 7f)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string kind, float time, float expected)
    {
        Assert.Equal(expected, Make(kind).Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Adding_keys_keeps_time_order_and_a_key_at_a_used_time_replaces_it()
    {
        var c = new AnimationCurve();
        c.AddKey(1f, 10f);
        c.AddKey(0f, 0f);
        Assert.Equal(1, c.AddKey(1f, 20f));
        Assert.Equal(new[] { 0f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(20f, c.Evaluate(1f));
    }
}
