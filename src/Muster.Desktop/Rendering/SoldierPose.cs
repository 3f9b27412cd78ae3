using System;
using System.Numerics;
using Anim = Muster.Game.ConstantContainer.AnimationName;

namespace Muster.Desktop;

/// <summary>
/// The small body motions that show what an animated soldier is doing, worked out from its
/// animator's state and how far through the clip it is. Each pose is a matrix about the model's
/// pivot (the origin) in world axes, with y up: apply it after the model's own world matrix,
/// moved to the model's position with <see cref="About"/>.
/// </summary>
internal static class SoldierPose
{
    /// <summary>Height of each running step's bob, in world units.</summary>
    public const float RUN_BOB = 0.06f;

    /// <summary>Forward lean while running, in radians (about 8 degrees).</summary>
    public const float RUN_LEAN = 0.14f;

    /// <summary>How far a shot throws the model back.</summary>
    public const float ATTACK_RECOIL = 0.08f;

    /// <summary>Share of the attack cycle the recoil takes, from its start.</summary>
    public const float ATTACK_RECOIL_SHARE = 0.25f;

    /// <summary>How far the hammer blow dips the model down.</summary>
    public const float BUILD_DIP = 0.08f;

    /// <summary>How far the hammer blow carries the model forward.</summary>
    public const float BUILD_REACH = 0.05f;

    /// <summary>Forward tilt at the bottom of the hammer blow, in radians (about 11 degrees).</summary>
    public const float BUILD_TILT = 0.2f;

    /// <summary>Extra height at the top of a breath: the model grows from 1 to 1 + this in y.</summary>
    public const float IDLE_BREATH = 0.03f;

    /// <summary>
    /// The pose for <paramref name="state"/> at <paramref name="normalizedTime"/> (0 to 1 through
    /// the clip; values outside are wrapped into one cycle), for a model facing
    /// <paramref name="forward"/> (taken flat on the ground; a vertical or zero one counts as +z).
    /// An unknown state is the identity.
    /// </summary>
    public static Matrix4x4 Matrix(string state, float normalizedTime, Vector3 forward)
    {
        float t = Cycle(normalizedTime);
        switch (state)
        {
            case Anim.RUN_ANIM:
                {
                    Vector3 f = Flat(forward);
                    // Two steps a cycle: up at a quarter and three quarters, down at the start and half.
                    float bob = RUN_BOB * (0.5f - 0.5f * MathF.Cos(4f * MathF.PI * t));
                    return Matrix4x4.CreateFromAxisAngle(LeanAxis(f), RUN_LEAN) * Matrix4x4.CreateTranslation(0f, bob, 0f);
                }
            case Anim.ATTACK_ANIM:
                {
                    Vector3 f = Flat(forward);
                    // A quick kick back and return over the first part of the cycle, still for the rest.
                    float kick = t < ATTACK_RECOIL_SHARE ? MathF.Sin(MathF.PI * t / ATTACK_RECOIL_SHARE) : 0f;
                    return Matrix4x4.CreateTranslation(-ATTACK_RECOIL * kick * f);
                }
            case Anim.BUILD_ANIM:
                {
                    Vector3 f = Flat(forward);
                    // One blow a cycle, deepest at half way, upright at the ends so loops join smoothly.
                    float dip = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t);
                    return Matrix4x4.CreateFromAxisAngle(LeanAxis(f), BUILD_TILT * dip)
                        * Matrix4x4.CreateTranslation(new Vector3(0f, -BUILD_DIP * dip, 0f) + BUILD_REACH * dip * f);
                }
            case Anim.IDLE_ANIM:
                {
                    float breath = IDLE_BREATH * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t));
                    return Matrix4x4.CreateScale(1f, 1f + breath, 1f);
                }
            default:
                return Matrix4x4.Identity;
        }
    }

    /// <summary><paramref name="pose"/> (made about the origin) moved to act about <paramref name="pivot"/> instead.</summary>
    public static Matrix4x4 About(in Matrix4x4 pose, Vector3 pivot)
    {
        // Moving to the origin, posing and moving back only changes the translation: p + t - p * L.
        Matrix4x4 m = pose;
        Vector3 shift = pivot - Vector3.TransformNormal(pivot, pose);
        m.M41 += shift.X;
        m.M42 += shift.Y;
        m.M43 += shift.Z;
        return m;
    }

    /// <summary>
    /// The matrix that carries normals through <paramref name="pose"/>: the inverse transpose of
    /// its linear part. The poses are a rotation or a scale, so this is exact and never singular.
    /// </summary>
    public static Matrix4x4 Normals(in Matrix4x4 pose)
    {
        Matrix4x4 linear = pose;
        linear.M41 = 0f;
        linear.M42 = 0f;
        linear.M43 = 0f;
        return Matrix4x4.Invert(linear, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    private static float Cycle(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0f;
        // 1 is the end of a clip that does not loop: keep it there rather than wrapping to 0.
        if (normalizedTime >= 0f && normalizedTime <= 1f) return normalizedTime;
        float t = normalizedTime - MathF.Floor(normalizedTime);
        return t;
    }

    private static Vector3 Flat(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float lengthSquared = flat.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? flat / MathF.Sqrt(lengthSquared) : Vector3.UnitZ;
    }

    /// <summary>The axis a positive turn about which tips the top of the model towards <paramref name="flatForward"/>.</summary>
    private static Vector3 LeanAxis(Vector3 flatForward) => Vector3.Cross(Vector3.UnitY, flatForward);
}
