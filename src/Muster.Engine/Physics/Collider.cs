using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Base of the collision volumes. An enabled collider on an active object takes part in sphere
/// queries and rays; one marked <see cref="isTrigger"/> also reports contacts: when it starts
/// touching another collider and one of the two belongs to a <see cref="Rigidbody"/>, every
/// behaviour on both objects (and on the body's object, when the collider sits on a child of it)
/// gets <c>OnTriggerEnter(other)</c> after the physics step, disabled ones too so that a contact
/// can switch a behaviour on. Objects that are destroyed, or asked to be this frame, hear nothing.
/// </summary>
public abstract class Collider : Behaviour, ITransformListener
{
    /// <summary>A trigger reports contacts instead of being solid.</summary>
    public bool isTrigger;

    [NonSerialized] internal PhysicsWorld? physics;
    [NonSerialized] internal int slot = -1;
    [NonSerialized] internal Collider? nextOnTransform;
    [NonSerialized] internal Transform? watchedTransform;
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private bool _bodyKnown;

    private protected Collider()
    {
    }

    /// <summary>
    /// The enabled body on this object or the nearest parent that has one, or null. It is found
    /// again when the collider is enabled, a body on this object or a parent is enabled or
    /// disabled, or this object or a parent changes parent.
    /// </summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!IsAttached) return null;
            // Outside the physics nothing says when bodies come and go, so look every time.
            if (physics is null) return FindBody(transform);
            if (_bodyKnown && (_body is null || !_body.isDestroyed)) return _body;
            _body = FindBody(transform);
            _bodyKnown = true;
            return _body;
        }
    }

    /// <summary>The body must be looked for again (one came or went above, or the object moved to another parent).</summary>
    internal void ForgetBody() => _bodyKnown = false;

    /// <summary>
    /// True when some behaviour on this object, or on the object of the body it belongs to, takes
    /// trigger contacts. The physics keeps the answer and asks again only when components or a
    /// body come or go on this object or above it.
    /// </summary>
    internal bool Listens()
    {
        GameObject go = attachedObject!;
        Rigidbody? rb = attachedRigidbody;
        GameObject? bodyObject = rb is null || ReferenceEquals(rb.attachedObject, go) ? null : rb.attachedObject;
        return HasReceiver(go) || (bodyObject is not null && HasReceiver(bodyObject));
    }

    private static bool HasReceiver(GameObject go)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.TypeInfo.hasTriggerEnter) return true;
        }
        return false;
    }

    private static Rigidbody? FindBody(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.isActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    /// <summary>The world axis-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            WorldShape s = ComputeWorldShape();
            return new Bounds { center = s.center, extents = s.Extents() };
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeWorldShape().ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone; a ray that starts inside it does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!ComputeWorldShape().Raycast(ray.origin, ray.direction, maxDistance, out float d, out Vector3 n)) return false;
        hitInfo = new RaycastHit { collider = this, distance = d, point = ray.GetPoint(d), normal = n };
        return true;
    }

    /// <summary>The collider's volume in world space, from its transform as it is now.</summary>
    internal abstract WorldShape ComputeWorldShape();

    /// <summary>The size or centre changed: the physics looks at this collider again.</summary>
    internal void ShapeChanged()
    {
        if (slot >= 0) physics?.ShapeChanged(this);
    }

    protected override void OnEnable()
    {
        _bodyKnown = false;
        World.Current.GetService<PhysicsWorld>().AddCollider(this);
    }

    protected override void OnDisable() => physics?.RemoveCollider(this);

    internal override void OnEngineDestroyed()
    {
        physics?.RemoveCollider(this);
        base.OnEngineDestroyed();
    }

    void ITransformListener.OnTransformChanged()
    {
        for (Collider? c = this; c is not null; c = c.nextOnTransform) c.physics?.MarkChanged(c);
    }

    void ITransformListener.OnHierarchyChanged()
    {
        for (Collider? c = this; c is not null; c = c.nextOnTransform)
        {
            c.ForgetBody();
            c.physics?.ListenersChanged(c);
        }
    }

    void ITransformListener.OnComponentsChanged()
    {
        for (Collider? c = this; c is not null; c = c.nextOnTransform) c.physics?.ListenersChanged(c);
    }

    void ITransformListener.OnLayerChanged(int layer)
    {
        for (Collider? c = this; c is not null; c = c.nextOnTransform) c.physics?.SetLayer(c, layer);
    }

    private protected static float CheckSize(float value, string field, Collider owner)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(field, value, $"{owner.GetType().Name} on \"{owner.ObjectName()}\": {field} must be a finite number of at least 0.");
        return value;
    }

    private protected string ObjectName() => IsAttached ? PhysicsWorld.PathOf(gameObject) : name;
}
