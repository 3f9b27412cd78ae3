/*
 * Checks the easing curves as plain functions from time to value, with no world or tween running.
 * One test covers the ends of each curve, one compares the half-way value with a known number, and
 * one ties the in, out and in-out forms of a family together. The last catches errors between the
 * points that the other two look at.
 */
namespace Muster.Engine.Tests;

public sealed class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added curve is checked at its ends without a change
        // here. The tables below have to be extended by hand.
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1_exactly(Ease ease)
    {
        // Compared without tolerance, because a tween has to land exactly on its end value. A bare
        // exponential curve would fail: 2^(10t - 10) at t = 0 is about 0.001, not 0.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Outside the range the curve holds its ends.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 2f));
    }

    // Values at the half, worked out by hand from each curve's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Curve_values_at_the_half(Ease ease, float expected)
    {
        // In each in and out pair the two values add up to 1, for example 0.234375 and 0.765625
        // for bounce. Elastic and back leave the range 0 to 1 on purpose.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, 0.5f), 1e-5f);
    }

    public static TheoryData<Ease, Ease, Ease> Families() => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_in_and_in_out_joins_them_at_the_half(Ease inEase, Ease outEase, Ease inOutEase)
    {
        // Takes t from 0.05 to 0.95 and leaves out the ends, which have their own exact test.
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            float inV = EaseFunctions.Evaluate(inEase, t);
            // Point symmetry: InQuad at 0.25 is 0.0625, so OutQuad at 0.75 must be 0.9375. This
            // runs before the skip below, so it covers elastic and back too.
            Assert.Equal(1f - inV, EaseFunctions.Evaluate(outEase, 1f - t), 1e-4f);
            // The in-out curve is the in curve squeezed into the first half and the out curve into the second.
            float expected = t < 0.5f
                ? EaseFunctions.Evaluate(inEase, 2f * t) * 0.5f
                : 0.5f + EaseFunctions.Evaluate(outEase, 2f * t - 1f) * 0.5f;
            // Elastic and back in-out use a stretched period and overshoot of their own.
            if (inEase is Ease.InElastic or Ease.InBack) continue;
            // For the quad family, t = 0.25 gives InQuad(0.5) * 0.5 = 0.125, and t = 0.75 gives
            // 0.5 + OutQuad(0.5) * 0.5 = 0.875.
            Assert.Equal(expected, EaseFunctions.Evaluate(inOutEase, t), 1e-4f);
        }
    }
}
