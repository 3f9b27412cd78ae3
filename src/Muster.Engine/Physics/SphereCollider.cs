using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>A ball around <see cref="center"/> (local space), scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius before scaling; at least 0.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(radius), this);
            ShapeChanged();
        }
    }

    protected internal override void OnAfterLoad() => CheckSize(_radius, "_radius", this);

    internal override WorldShape ComputeWorldShape()
    {
        WorldBall(out Vector3 c, out float r);
        return WorldShape.Sphere(c, r);
    }

    /// <summary>The world centre and radius; what every test of this collider starts from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WorldBall(out Vector3 worldCenter, out float worldRadius)
        => WorldBall(watchedTransform ?? transform, _center, _radius, out worldCenter, out worldRadius);

    /// <summary>The largest axis of a scale, ignoring signs: what a ball's radius is scaled by.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float LargestAxis(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        float largest = s.X > s.Y ? s.X : s.Y;
        return largest > s.Z ? largest : s.Z;
    }

    /// <summary>The world centre and radius of a ball of <paramref name="radius"/> around <paramref name="center"/> in the space of <paramref name="t"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WorldBall(Transform t, Vector3 center, float radius, out Vector3 worldCenter, out float worldRadius)
    {
        worldRadius = radius * LargestAxis(t.lossyScale);
        // Most balls sit on their object's origin: no turn to apply.
        worldCenter = center == Vector3.Zero ? t.position : t.TransformPoint(center);
    }
}
