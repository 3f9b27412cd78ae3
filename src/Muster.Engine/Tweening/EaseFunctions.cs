/*
 * Turns linear progress into eased progress with one formula per curve. Evaluate settles both ends
 * first and then picks the formula, so the formulas only see values strictly between 0 and 1. The
 * power curves share Power, OutPower and InOutPower, and the three bounce curves are built from
 * OutBounce. Nothing is stored between calls, so the result depends only on the arguments.
 */
using System;

namespace Muster.Engine;

/// <summary>The easing curves behind <see cref="Ease"/>.</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the back curves: about 10% past the end.</summary>
    private const float BACK = 1.70158f;
    /// <summary>
    /// About 2.595, the overshoot for the curve that backs out at both ends.
    /// </summary>
    private const float BACK_IN_OUT = BACK * 1.525f;
    /// <summary>
    /// Multiplies the sine's argument, in radians: with 10t inside, the wave repeats every 0.3 of
    /// t.
    /// </summary>
    private const float ELASTIC_PERIOD = 2f * MathF.PI / 3f;
    private const float ELASTIC_IN_OUT_PERIOD = 2f * MathF.PI / 4.5f;
    private const float HALF_PI = MathF.PI / 2f;

    /// <summary>The eased progress for progress <paramref name="t"/> in [0, 1] (clamped). Every curve gives exactly 0 at 0 and 1 at 1; elastic and back curves leave [0, 1] in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        // The ends must be exact, and some formulas miss them: OutExpo would give 1 - 2^-10, about
        // 0.999, at 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HALF_PI);
            case Ease.OutSine: return MathF.Sin(t * HALF_PI);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutPower(t, 2);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Power(t, 4);
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Power(t, 5);
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump there.
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                {
                    float u = 2f * t;
                    return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - u * u)) : 0.5f * (1f + MathF.Sqrt(1f - (u - 2f) * (u - 2f)));
                }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ELASTIC_PERIOD);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ELASTIC_PERIOD) + 1f;
            case Ease.InOutElastic:
                {
                    // Shared by both halves. At t = 0.5 the sine is -1, and both branches give
                    // 0.5.
                    float s = MathF.Sin((20f * t - 11.125f) * ELASTIC_IN_OUT_PERIOD);
                    return t < 0.5f ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * s : 0.5f * MathF.Pow(2f, 10f - 20f * t) * s + 1f;
                }
            // Negative at first: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((BACK + 1f) * t - BACK);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + u * u * ((BACK + 1f) * u + BACK);
                }
            case Ease.InOutBack:
                {
                    float u = 2f * t;
                    if (t < 0.5f) return 0.5f * u * u * ((BACK_IN_OUT + 1f) * u - BACK_IN_OUT);
                    // Moves u from [1, 2) to [-1, 0), so the second half is measured back from the
                    // end.
                    u -= 2f;
                    return 0.5f * (u * u * ((BACK_IN_OUT + 1f) * u + BACK_IN_OUT) + 2f);
                }
            // OutBounce played backwards and upside down.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            default:
                // An enum value outside the list (cast from a number) moves like the default curve.
                return OutPower(t, 2);
        }
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1.
    /// </summary>
    private static float Power(float t, int n)
    {
        float r = t;
        for (int i = 1; i < n; i++) r *= t;
        return r;
    }

    /// <summary>
    /// Power measured from the end: t = 0.5 with n = 2 gives 1 - 0.25 = 0.75.
    /// </summary>
    private static float OutPower(float t, int n) => 1f - Power(1f - t, n);

    private static float InOutPower(float t, int n)
    {
        if (t < 0.5f) return 0.5f * Power(2f * t, n);
        // Mirrors the first half: t = 0.75 with n = 2 gives 1 - 0.5 * 0.25 = 0.875.
        return 1f - 0.5f * Power(2f - 2f * t, n);
    }

    /// <summary>Four parabolic hops, each lower than the last, landing on 1.</summary>
    private static float OutBounce(float t)
    {
        // This is d squared, so the first arc reaches 1 exactly at t = 1 / d.
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            // Centres t on the arc's lowest point, where the value is 0.75; at both edges the arc
            // adds 0.25 and meets its neighbours at 1.
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        // At t = 1 this leaves 0.125 / d, which adds 0.015625 and lands on 1.
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
