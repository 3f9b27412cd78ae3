using System.Numerics;

namespace Muster.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The collider that was hit.</summary>
    public Collider collider { readonly get; internal set; }

    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 point { readonly get; internal set; }

    /// <summary>The surface direction at <see cref="point"/>, pointing out of the collider.</summary>
    public Vector3 normal { readonly get; internal set; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { readonly get; internal set; }

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>The body the collider belongs to, or null.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
