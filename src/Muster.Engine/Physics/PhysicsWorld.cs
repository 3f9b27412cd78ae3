using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// The physics of one world, composed of its parts: the collider table (<see cref="ColliderTable"/>,
/// every per-collider record), the broad phase (<see cref="BroadPhase"/>, the spatial hash and how
/// it follows moved colliders), the body step (<see cref="BodySimulation"/>, bodies and springs),
/// the contact finder (<see cref="ContactFinder"/>) and the queries (<see cref="PhysicsQueries"/>).
/// Each fixed step integrates the bodies and their springs, then finds trigger contacts that
/// began and calls <c>OnTriggerEnter</c> on both sides. Results come in collider creation order,
/// so runs repeat.
/// <see cref="Physics"/> reaches the current world's instance; <c>world.GetService&lt;PhysicsWorld&gt;()</c> reaches any.
/// </summary>
public sealed class PhysicsWorld : WorldService
{
    /// <summary>Default edge of a hash cell in world units: a few soldiers wide, a fraction of a query radius.</summary>
    public const float DEFAULT_CELL_SIZE = BroadPhase.DEFAULT_CELL_SIZE;

    private readonly ColliderTable _table = new();
    private readonly BroadPhase _broad;
    private readonly ContactFinder _contacts;
    private readonly PhysicsQueries _queries;
    private readonly BodySimulation _bodies = new();

    // Colliders and bodies of copies made switched off, which will join when switched on.

    /// <summary>Starts with the layer pairs the settings say never meet.</summary>
    public PhysicsWorld()
    {
        _broad = new BroadPhase(_table);
        _contacts = new ContactFinder(_table, _broad);
        _queries = new PhysicsQueries(_table, _broad);
        IReadOnlyList<(int a, int b)> pairs = Settings.current.ignoredLayerPairs;
        for (int i = 0; i < pairs.Count; i++) IgnoreLayerCollision(pairs[i].a, pairs[i].b, true);
    }

    /// <summary>
    /// Whether colliders on <paramref name="layer1"/> and <paramref name="layer2"/> report contacts
    /// with each other (the default) or never do. Queries and rays are not affected.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        _contacts.IgnoreLayerCollision(layer1, layer2, ignore);
    }

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return _contacts.GetIgnoreLayerCollision(layer1, layer2);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "A layer number is from 0 to 31.");
    }

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders on active objects.</summary>
    public int colliderCount => _table.count;

    /// <summary>Enabled bodies on active objects.</summary>
    public int bodyCount => _bodies.bodyCount;

    /// <summary>Edge of a hash cell in world units. Changing it rebuilds the hash.</summary>
    public float cellSize
    {
        get => _broad.cellSize;
        set => _broad.cellSize = value;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One fixed step: bodies and springs, then trigger contacts and their calls.</summary>
    public override void OnFixedStep()
    {
        _bodies.Simulate(Time.FIXED_DELTA_TIME, gravity);
        _contacts.FindContacts(world.hasPendingDestroys);
        _contacts.DeliverContacts(world);
    }

    public override void OnWorldClosed()
    {
        _bodies.Clear();
        _contacts.Clear();
        _broad.Clear();
        _table.Clear();
    }

    // ---------------------------------------------------------------- registration

    /// <summary>
    /// Makes room for <paramref name="colliders"/> colliders at once, so that as many can join
    /// later (objects made ahead and switched on in play) without the tables growing then.
    /// </summary>
    public void EnsureColliderCapacity(int colliders)
    {
        if (colliders < 0) throw new ArgumentOutOfRangeException(nameof(colliders), colliders, "A capacity is 0 or more.");
        int size = _table.EnsureCapacity(colliders);
        _broad.EnsureCapacity(size);
        // What a crowded step lists grows with the crowd too.
        _contacts.EnsureCapacity(size);
    }

    internal override void OnCapacityDeclared(WorldCapacity capacity)
    {
        EnsureColliderCapacity(capacity.colliders);
        _bodies.EnsureCapacity(capacity.bodies);
    }

    internal void AddCollider(Collider c)
    {
        if (c.slot >= 0) return;
        c.physics = this;
        int slot = _table.Add(c);

        Transform t = c.transform;
        c.watchedTransform = t;
        c.nextOnTransform = null;
        if (t.changeListener is Collider head)
        {
            // Writes are handed over directly only for a transform with one collider.
            if (head.slot >= 0) _broad.Unhook(head.slot, t);
            while (head.nextOnTransform is not null) head = head.nextOnTransform;
            head.nextOnTransform = c;
        }
        else
        {
            t.changeListener = c;
        }
        _broad.Added(slot, c, t);
    }

    internal void RemoveCollider(Collider c)
    {
        int slot = c.slot;
        if (slot < 0 || !ReferenceEquals(c.physics, this)) return;
        _broad.Unbucket(slot);

        Transform? t = c.watchedTransform;
        if (t is not null)
        {
            if (ReferenceEquals(t.changeListener, c))
            {
                t.changeListener = c.nextOnTransform;
            }
            else if (t.changeListener is Collider prev)
            {
                while (prev.nextOnTransform is not null && !ReferenceEquals(prev.nextOnTransform, c)) prev = prev.nextOnTransform;
                if (ReferenceEquals(prev.nextOnTransform, c)) prev.nextOnTransform = c.nextOnTransform;
            }
        }
        c.nextOnTransform = null;
        c.watchedTransform = null;

        _contacts.Leave(slot);
        _table.Remove(slot);
        c.slot = -1;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.index >= 0) return;
        b.physics = this;
        _bodies.AddBody(b);
        // The colliders on this object and below it may belong to another body now.
        b.transform.TellHierarchyChanged();
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.index < 0 || !ReferenceEquals(b.physics, this)) return;
        _bodies.RemoveBody(b);
        // The colliders on this object and below it may belong to another body now.
        b.transform.TellHierarchyChanged();
    }

    internal void AddJoint(SpringJoint j)
    {
        if (j.index >= 0) return;
        j.physics = this;
        _bodies.AddJoint(j);
    }

    internal void RemoveJoint(SpringJoint j)
    {
        if (j.index < 0 || !ReferenceEquals(j.physics, this)) return;
        _bodies.RemoveJoint(j);
    }

    /// <summary>A collider's transform changed: the broad phase lists it to be read in full by its next sync.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkChanged(Collider c)
    {
        int slot = c.slot;
        if (slot >= 0) _broad.ListChanged(slot);
    }

    /// <summary>A collider's centre, radius or size was set.</summary>
    internal void ShapeChanged(Collider c)
    {
        int slot = c.slot;
        if (slot < 0 || !ReferenceEquals(c.physics, this)) return;
        _broad.ShapeChanged(slot, c);
    }

    /// <summary>Components or a body came or went on the collider's object or above it.</summary>
    internal void ListenersChanged(Collider c)
    {
        if (c.slot >= 0 && ReferenceEquals(c.physics, this)) _table.listenStale[c.slot] = true;
    }

    /// <summary>The object of a collider moved to another layer.</summary>
    internal void SetLayer(Collider c, int layer)
    {
        if (c.slot >= 0 && ReferenceEquals(c.physics, this)) _table.query[c.slot].layerBit = 1 << layer;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every enabled collider touching or inside the sphere whose object's layer is in <paramref name="layerMask"/>, in collider creation order.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS) => _queries.OverlapSphere(position, radius, layerMask);

    /// <summary>Like <see cref="OverlapSphere"/>, into the caller's buffer; returns how many were written (at most its length). Allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.ALL_LAYERS) => _queries.OverlapSphereNonAlloc(position, radius, results, layerMask);

    /// <summary>True when <see cref="OverlapSphere"/> would find at least one collider.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS) => _queries.CheckSphere(position, radius, layerMask);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> whose object's layer is in <paramref name="layerMask"/>; triggers count. Equal distances go to the older collider.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DEFAULT_RAYCAST_LAYERS) => _queries.Raycast(ray, out hitInfo, maxDistance, layerMask);

    /// <summary>"Root/Child/Name" of an object, for messages.</summary>
    internal static string PathOf(GameObject go)
    {
        var sb = new StringBuilder(go.name);
        for (Transform? t = go.transform.parent; t is not null; t = t.parent) sb.Insert(0, '/').Insert(0, t.gameObject.name);
        return sb.ToString();
    }
}
