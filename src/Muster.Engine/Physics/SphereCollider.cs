using System;
using System.Numerics;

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
        Transform t = transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(_center), _radius * scale);
    }
}
