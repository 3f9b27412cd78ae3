using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Tweens of a transform: move, one-axis move, scale, rotate and look at. Each starts from the
/// transform's value when it first moves (or from <c>From</c>), has the transform as its target
/// (<see cref="Tween.Kill(object, bool)"/> with the transform kills them; destroying the object
/// ends them quietly), and eases out-quad unless told otherwise.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TransformProperty.Position, endValue, duration);

    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TransformProperty.LocalPosition, endValue, duration);

    /// <summary>Moves the world x to <paramref name="endValue"/>; y and z are left to whatever else moves them.</summary>
    public static Tween TweenMoveX(this Transform transform, float endValue, float duration) => Axis(transform, false, 0, endValue, duration);

    /// <summary>Moves the world y (height) to <paramref name="endValue"/>.</summary>
    public static Tween TweenMoveY(this Transform transform, float endValue, float duration) => Axis(transform, false, 1, endValue, duration);

    /// <summary>Moves the world z to <paramref name="endValue"/>.</summary>
    public static Tween TweenMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, false, 2, endValue, duration);

    /// <summary>Moves the local x to <paramref name="endValue"/>.</summary>
    public static Tween TweenLocalMoveX(this Transform transform, float endValue, float duration) => Axis(transform, true, 0, endValue, duration);

    /// <summary>Moves the local y to <paramref name="endValue"/>.</summary>
    public static Tween TweenLocalMoveY(this Transform transform, float endValue, float duration) => Axis(transform, true, 1, endValue, duration);

    /// <summary>Moves the local z to <paramref name="endValue"/>.</summary>
    public static Tween TweenLocalMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, true, 2, endValue, duration);

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TransformProperty.Scale, endValue, duration);

    /// <summary>Scales the local scale to <paramref name="endValue"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float endValue, float duration)
        => Vector(transform, TransformProperty.Scale, new Vector3(endValue), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way round.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 endEuler, float duration)
        => Rotation(transform, false, Mathq.Euler(endEuler), duration);

    /// <summary>Turns the world rotation to <paramref name="endValue"/>, the shortest way round.</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion endValue, float duration)
        => Rotation(transform, false, endValue, duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way round.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration)
        => Rotation(transform, true, Mathq.Euler(endEuler), duration);

    /// <summary>
    /// Turns the transform until its forward axis points at <paramref name="worldTarget"/>, with
    /// world up as up. The point is fixed now; the end rotation is worked out from the transform's
    /// position when the turn starts.
    /// </summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldTarget, float duration)
    {
        TransformTween core = Make(transform, duration);
        core.SetLookAt(transform, worldTarget, duration);
        return new Tween(core);
    }

    private static Tween Vector(Transform transform, TransformProperty property, Vector3 endValue, float duration)
    {
        TransformTween core = Make(transform, duration);
        core.SetVector(transform, property, endValue, duration);
        return new Tween(core);
    }

    private static Tween Axis(Transform transform, bool local, int axis, float endValue, float duration)
    {
        TransformTween core = Make(transform, duration);
        core.SetAxis(transform, local, axis, endValue, duration);
        return new Tween(core);
    }

    private static Tween Rotation(Transform transform, bool local, Quaternion endValue, float duration)
    {
        TransformTween core = Make(transform, duration);
        core.SetRotation(transform, local, endValue, duration);
        return new Tween(core);
    }

    private static TransformTween Make(Transform transform, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tween.CheckDuration(duration);
        return Tween.Service.Rent<TransformTween>(TweenService.POOL_TRANSFORM);
    }
}
