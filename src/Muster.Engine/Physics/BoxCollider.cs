using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space; it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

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

    /// <summary>Edge lengths before scaling; each at least 0.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            CheckSize(value.X, nameof(size), this);
            CheckSize(value.Y, nameof(size), this);
            CheckSize(value.Z, nameof(size), this);
            _size = value;
            ShapeChanged();
        }
    }

    protected internal override void OnAfterLoad()
    {
        CheckSize(_size.X, "_size", this);
        CheckSize(_size.Y, "_size", this);
        CheckSize(_size.Z, "_size", this);
    }

    internal override WorldShape ComputeWorldShape()
    {
        Transform t = watchedTransform ?? transform;
        return WorldShape.Box(t.TransformPoint(_center), t.rotation, _size * 0.5f * t.lossyScale);
    }
}
