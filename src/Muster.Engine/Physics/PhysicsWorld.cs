using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// The physics of one world. Each fixed step it integrates the bodies and their springs, then
/// finds trigger contacts that began and calls <c>OnTriggerEnter</c> on both sides. It answers
/// sphere queries and rays from a spatial hash over the colliders' bounds. The hash follows
/// objects moved by code without any rebuild: a transform tells its colliders when it moves,
/// they are listed, and only those are looked at again, in batches and before any query. A
/// small collider sits loosely in one cell and moves to another only when its centre wanders out
/// past a margin, so a step costs a few compares; queries widen their search by that margin.
/// Results come in collider creation order, so runs repeat.
/// <see cref="Physics"/> reaches the current world's instance; <c>world.GetService&lt;PhysicsWorld&gt;()</c> reaches any.
/// </summary>
public sealed class PhysicsWorld : WorldService
{
    /// <summary>Default edge of a hash cell in world units: a few soldiers wide, a fraction of a query radius.</summary>
    public const float DEFAULT_CELL_SIZE = 4f;

    private const int BUCKET_COUNT = 4096;

    // Moved colliders are looked at in batches of at most this many: few enough that their
    // transforms are still in the cache when the batch is worked through.
    private const int MOVED_BATCH = 64;

    // Query boxes are padded a little so a collider exactly at the radius is never lost to
    // rounding at a cell edge; the exact test decides.
    private const float QUERY_PAD = 1e-3f;

    // A collider whose box reaches at most this share of a cell either side of its centre (along
    // x and z) is small: it sits in the one cell its centre was in, and stays there while the
    // centre keeps within LOOSE_MARGIN of that cell. Searches widen by the sum of the two, so a
    // small collider is found wherever its box may be. Bigger colliders sit in every cell their
    // box covers, widened by the same margin.
    private const float SMALL_REACH = 0.25f;
    private const float LOOSE_MARGIN = 0.125f;

    /// <summary>Where a collider was at the last step's end, for sweeping its path.</summary>
    private struct Motion
    {
        public bool hasPrev;
        public Vector3 prevCenter;
        public Vector3 delta;

        // Some behaviour on the collider's object (or its body's object) takes trigger contacts.
        public bool listens;

        // Moved more than half its size this step, so it is swept along its path.
        public bool fast;

        // Contacts of the collider in the current table and in the one being built; a collider
        // with none leaves without a search of the table.
        public int contacts;
        public int nextContacts;
    }

    /// <summary>
    /// What a query reads for each candidate, in 32 bytes: a bounding ball (the ball itself for
    /// spheres), the object's layer and the creation order for sorting.
    /// </summary>
    private struct Hot
    {
        public Vector3 center;
        public float reach;
        public int layerBit;
        public int id;
        public int stamp;
        public Placement placement;
        public bool isSphere;
    }

    private enum Placement : byte
    {
        None = 0,

        /// <summary>In the one cell <see cref="Place.cells"/> starts at, while the centre stays inside its loose square.</summary>
        Loose = 1,

        /// <summary>In every cell of <see cref="Place.cells"/>, while its box stays inside them.</summary>
        Cells = 2,

        /// <summary>Too big for cells: in the short list every search looks at.</summary>
        Oversized = 3,
    }

    /// <summary>What the flush after moves reads for a slot, in one small record.</summary>
    private struct Track
    {
        public Transform? transform;

        // The square a loose collider's centre may wander in without being moved.
        public float loX;
        public float loZ;
        public float hiX;
        public float hiZ;

        // A ball's radius before scaling, and after, as the flush last found it.
        public float radius;
        public float reach;
    }

    /// <summary>How the flush after moves treats a slot.</summary>
    private enum FlushPath : byte
    {
        /// <summary>Not a loose ball: the general path.</summary>
        None = 0,

        /// <summary>A loose ball on its object's origin.</summary>
        Ball = 1,

        /// <summary>A loose ball set off from its object's origin.</summary>
        OffsetBall = 2,

        /// <summary>A loose box whose axes are known for its last turn and scale.</summary>
        Box = 3,
    }

    /// <summary>The rest of what the physics keeps for a collider.</summary>
    private struct Place
    {
        public Collider? collider;
        public Vector3 extents;
        public CellRange cells;
    }

    /// <summary>
    /// The rest of a box's world shape, and what it was built from: the turn and scale of the
    /// object and the local centre. A move that only shifts the box reuses the axes, half size and
    /// the half size of the world box around it.
    /// </summary>
    private struct BoxAxes
    {
        public Vector3 axisX;
        public Vector3 axisY;
        public Vector3 axisZ;
        public Vector3 half;
        public Vector3 extents;
        public Vector3 localCenter;
        public Vector3 scale;
        public Quaternion rotation;
        public bool known;
    }

    /// <summary>
    /// What the contact search reads first for each candidate, in 32 bytes: the box around the
    /// collider swept over the step, its layer, and the searcher that last met it.
    /// </summary>
    private struct Sweep
    {
        public Vector3 min;
        public int layerBit;
        public Vector3 max;
        public int stamp;
    }

    private struct Entered
    {
        public long key;
        public Collider first;
        public Collider second;
    }

    private SpatialHash _hash = new(DEFAULT_CELL_SIZE, BUCKET_COUNT);

    // The contact search's own grid, rebuilt in a step whose searchers would meet many candidates
    // in the query hash (see FindContacts). Null chooses by that count; tests force either way.
    internal bool? forceFineGrid;
    private const float FINE_CELL_SIZE = 1f;
    private readonly RegionCells _fineCells = new();
    private Sweep[] _sweep = new Sweep[256];

    private int[] _searchers = new int[64];
    // Colliders that moved fast this step.
    private int[] _fast = new int[64];
    private int _fastCount;

    // Colliders every searcher runs through, their swept boxes side by side (the stamp field names
    // the slot): with the query hash those that moved fast, which it files where they ended; with
    // the fine grid those too big or too fast for its cells.
    private Sweep[] _sideList = new Sweep[64];
    private int _sideCount;

    // For each layer, the layers whose colliders it never reports contacts with.
    private readonly int[] _ignoredLayers = new int[32];
    private float _smallReach = DEFAULT_CELL_SIZE * SMALL_REACH;
    private Hot[] _hot = new Hot[256];
    private Place[] _place = new Place[256];

    // What the flush after moves reads per slot, in small flat tables so that its loop touches
    // little memory besides the transforms themselves.
    private Track[] _track = new Track[256];
    private FlushPath[] _kind = new FlushPath[256];
    private Vector3[] _ballCenter = new Vector3[256];

    // For a slot whose transform hands it position writes directly (see Hook): what to add to the
    // position to get the centre, from the turn and scale at the time it was hooked.
    private Vector3[] _shift = new Vector3[256];

    // Slots whose transform changed since the last flush, each listed once.
    private int[] _moved = new int[256];
    private bool[] _listed = new bool[256];

    // Slots whose answer to "does a behaviour here take contacts" must be read again: new ones, and
    // those whose object, or one above it, gained or lost components or a body.
    private bool[] _listenStale = new bool[256];
    private int _movedCount;
    private Motion[] _motion = new Motion[256];
    private BoxAxes[] _boxes = new BoxAxes[256];
    private int _slotEnd;
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int[] _oversized = new int[8];
    private int _oversizedCount;
    private long[] _hits = new long[64];
    private int _stamp;

    private readonly List<Rigidbody?> _bodies = new(64);
    private readonly List<SpringJoint?> _joints = new(64);
    private bool _bodyGaps;
    private bool _jointGaps;

    private HashSet<long> _contacts = new();
    private HashSet<long> _nextContacts = new();
    private Entered[] _entered = new Entered[16];
    private int _enteredCount;
    private readonly List<long> _scratchKeys = new();

    /// <summary>Starts with the layer pairs the settings say never meet.</summary>
    public PhysicsWorld()
    {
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
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1 << layer2;
            _ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1 << layer2);
            _ignoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_ignoredLayers[layer1] & (1 << layer2)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "A layer number is from 0 to 31.");
    }

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders on active objects.</summary>
    public int colliderCount { get; private set; }

    /// <summary>Enabled bodies on active objects.</summary>
    public int bodyCount { get; private set; }

    /// <summary>Edge of a hash cell in world units. Changing it rebuilds the hash.</summary>
    public float cellSize
    {
        get => _hash.cellSize;
        set
        {
            if (value == _hash.cellSize) return;
            Flush();
            _hash = new SpatialHash(value, BUCKET_COUNT);
            _smallReach = value * SMALL_REACH;
            _oversizedCount = 0;
            for (int i = 0; i < _slotEnd; i++)
            {
                Transform? t = _track[i].transform;
                if (t is null) continue;
                _hot[i].placement = Placement.None;
                Refresh(i, t);
            }
        }
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One fixed step: bodies and springs, then trigger contacts and their calls.</summary>
    public override void OnFixedStep()
    {
        Simulate(Time.FIXED_DELTA_TIME);
        FindContacts();
        DeliverContacts();
    }

    public override void OnWorldClosed()
    {
        _bodies.Clear();
        _joints.Clear();
        _contacts.Clear();
        _nextContacts.Clear();
        _enteredCount = 0;
        _oversizedCount = 0;
        Array.Clear(_listed);
        _movedCount = 0;
        _hash.Clear();
        for (int i = 0; i < _slotEnd; i++)
        {
            Transform? t = _track[i].transform;
            if (t is not null) Unhook(i, t);
        }
        Array.Clear(_hot, 0, _slotEnd);
        Array.Clear(_place, 0, _slotEnd);
        Array.Clear(_track, 0, _slotEnd);
        Array.Clear(_kind, 0, _slotEnd);
        Array.Clear(_motion, 0, _slotEnd);
        _slotEnd = 0;
        _freeCount = 0;
        colliderCount = 0;
        bodyCount = 0;
    }

    /// <summary>Integrates every body over <paramref name="dt"/> seconds and writes the moved ones' transforms.</summary>
    internal void Simulate(float dt)
    {
        if (_bodyGaps) Compact(_bodies, ref _bodyGaps);
        if (_jointGaps) Compact(_joints, ref _jointGaps);
        float invDt = 1f / dt;
        GatherForces(dt, invDt);
        List<SpringJoint?> joints = _joints;
        for (int i = 0; i < joints.Count; i++) SolveSpring(joints[i]!, dt, invDt);
        Integrate(dt);
    }

    /// <summary>Kinematic bodies take their code moves and report them as velocity; the rest gather forces.</summary>
    private void GatherForces(float dt, float invDt)
    {
        List<Rigidbody?> bodies = _bodies;
        int n = bodies.Count;
        for (int i = 0; i < n; i++)
        {
            Rigidbody b = bodies[i]!;
            if (b.isKinematic)
            {
                Transform t = b.cachedTransform!;
                if (b.hasMoveRotation)
                {
                    t.rotation = b.moveRotation;
                    b.hasMoveRotation = false;
                }
                if (b.hasMovePosition)
                {
                    t.position = b.movePosition;
                    b.hasMovePosition = false;
                }
                Vector3 p = t.position;
                b.velocity = (p - b.lastPosition) * invDt;
                b.lastPosition = p;
                b.force = Vector3.Zero;
                continue;
            }
            if (b.useGravity || b.force != Vector3.Zero)
            {
                Vector3 acc = b.force / b.mass;
                if (b.useGravity) acc += gravity;
                b.velocity += acc * dt;
                b.force = Vector3.Zero;
            }
        }

    }

    /// <summary>Moves every simulated body by its velocity and writes the transforms that moved.</summary>
    private void Integrate(float dt)
    {
        List<Rigidbody?> bodies = _bodies;
        int n = bodies.Count;
        for (int i = 0; i < n; i++)
        {
            Rigidbody b = bodies[i]!;
            if (b.isKinematic) continue;
            Transform t = b.cachedTransform!;
            RigidbodyConstraints fr = b.constraints;
            Vector3 v = b.velocity;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            if ((fr & RigidbodyConstraints.FreezePosition) != 0)
            {
                if ((fr & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
                if ((fr & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
                if ((fr & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
            }
            b.velocity = v;
            // Springs do not write transforms, so this is where the body stood when the step began.
            Vector3 from = t.position;
            Vector3 to;
            if (b.hasMovePosition)
            {
                to = b.movePosition;
                b.hasMovePosition = false;
            }
            else
            {
                to = from + v * dt;
            }
            if (to != from) t.position = to;
            b.lastPosition = to;

            if (b.hasMoveRotation)
            {
                t.rotation = b.moveRotation;
                b.hasMoveRotation = false;
            }
            else if (b.angularVelocity != Vector3.Zero)
            {
                Vector3 w = b.angularVelocity;
                if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
                if ((fr & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
                if ((fr & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
                if ((fr & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
                b.angularVelocity = w;
                float rate = w.Length();
                if (rate > 0f) t.rotation = Quaternion.CreateFromAxisAngle(w / rate, rate * dt) * t.rotation;
            }
        }
    }

    /// <summary>
    /// Implicit spring-damper step between the joint's two anchor points. With u the relative
    /// velocity after the step and e the stretch, solving u = u0 + dt/m (-k (e + dt u) - c u) for
    /// u gives a step that cannot blow up, however stiff the spring or short the step.
    /// </summary>
    private static void SolveSpring(SpringJoint j, float dt, float invDt)
    {
        Rigidbody? b = j.body;
        if (b is null || b.isDestroyed)
        {
            b = j.body = j.GetComponent<Rigidbody>();
            if (b is null) return;
        }
        if (b.index < 0 || b.isKinematic)
        {
            j.hasLastConnectedPoint = false;
            return;
        }
        Rigidbody? cb = j.connectedBody;
        if (cb is not null && cb.isDestroyed) return;
        if (!j.anchorConfigured) j.ConfigureAnchor();

        Transform bt = b.cachedTransform!;
        Vector3 anchor = j.anchor;
        Vector3 pa = anchor == Vector3.Zero ? bt.position : bt.TransformPoint(anchor);
        Vector3 pc;
        Vector3 vc;
        bool connectedMoves = cb is not null && cb.index >= 0 && !cb.isKinematic;
        if (cb is null)
        {
            pc = j.connectedAnchor;
            vc = Vector3.Zero;
        }
        else
        {
            Transform ct = cb.cachedTransform ?? cb.transform;
            pc = ct.TransformPoint(j.connectedAnchor);
            if (connectedMoves) vc = cb.velocity + Vector3.Cross(cb.angularVelocity, pc - ct.position);
            // A body moved by code: the anchor point's own motion over the last step, turning included.
            else vc = j.hasLastConnectedPoint ? (pc - j.lastConnectedPoint) * invDt : Vector3.Zero;
        }
        j.lastConnectedPoint = pc;
        j.hasLastConnectedPoint = true;

        float m1 = b.mass;
        float mEff = m1;
        float m2 = 0f;
        if (connectedMoves)
        {
            m2 = cb!.mass;
            mEff = m1 * m2 / (m1 + m2);
        }
        Vector3 d = pa - pc;
        Vector3 u0 = b.velocity - vc;
        Vector3 e;
        float minD = j.minDistance;
        float maxD = MathF.Max(j.maxDistance, minD);
        if (maxD <= 0f)
        {
            e = d;
        }
        else
        {
            float dist = d.Length();
            Vector3 dir;
            if (dist > maxD)
            {
                dir = d / dist;
                e = dir * (dist - maxD);
            }
            else if (dist < minD && dist > 1e-6f)
            {
                dir = d / dist;
                e = dir * (dist - minD);
            }
            else
            {
                return;
            }
            // Only the stretch direction is sprung; sideways motion inside the range is free.
            u0 = dir * Vector3.Dot(u0, dir);
        }
        float kd = dt * j.spring / mEff;
        Vector3 u = (u0 - e * kd) / (1f + dt * j.damper / mEff + dt * kd);
        Vector3 du = u - u0;
        b.velocity += du * (mEff / m1);
        if (connectedMoves) cb!.velocity -= du * (mEff / m2);
    }

    private static void Compact<T>(List<T?> list, ref bool gaps) where T : Behaviour
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            T? item = list[r];
            if (item is null) continue;
            list[w] = item;
            switch (item)
            {
                case Rigidbody rb:
                    rb.index = w;
                    break;
                case SpringJoint sj:
                    sj.index = w;
                    break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        gaps = false;
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// Finds every pair touching at the end of the step where one side is a trigger and one side
    /// has a body. Triggers look around themselves; colliders that moved fast look along their
    /// path, and a pair that passed through each other within the step counts too.
    /// </summary>
    internal void FindContacts()
    {
        Flush();
        // Contacts matter only to objects that take them. In a crowd most trigger colliders are
        // there for queries alone, so pairs where neither side listens are never looked at; a
        // listener that is neither a trigger nor fast can only be found from its partner's side,
        // so while one exists every trigger looks around as before.
        int quietListeners = 0;
        int searchers = 0;
        _fastCount = 0;
        bool[] stale = _listenStale;
        Sweep[] sweep = _sweep;
        for (int i = 0; i < _slotEnd; i++)
        {
            Collider? c = _place[i].collider;
            ref Sweep w = ref sweep[i];
            if (c is null)
            {
                // An empty box: a free slot meets nothing.
                w.min = new Vector3(float.PositiveInfinity);
                w.max = new Vector3(float.NegativeInfinity);
                w.layerBit = 0;
                continue;
            }
            ref Motion m = ref _motion[i];
            ref Hot h = ref _hot[i];
            Vector3 delta = m.hasPrev ? h.center - m.prevCenter : Vector3.Zero;
            m.delta = delta;
            Vector3 extents = _place[i].extents;
            Vector3 min = h.center - extents, max = h.center + extents;
            w.min = Vector3.Min(min, min - delta);
            w.max = Vector3.Max(max, max - delta);
            w.layerBit = h.layerBit;
            bool fast = IsFast(delta, InnerRadius(i));
            m.fast = fast;
            if (fast)
            {
                if (_fastCount == _fast.Length) Array.Resize(ref _fast, _fastCount * 2);
                _fast[_fastCount++] = i;
            }
            // Kept from the last step unless told otherwise, so that a crowd that takes no
            // contacts is looked at without reading its colliders.
            if (stale[i])
            {
                stale[i] = false;
                m.listens = c.Listens();
            }
            if (!m.listens) continue;
            bool trigger = c.isTrigger;
            if (!trigger) quietListeners++;
            if (!trigger && !fast) continue;
            if (searchers == _searchers.Length) Array.Resize(ref _searchers, searchers * 2);
            _searchers[searchers++] = i;
        }
        if (quietListeners > 0) searchers = AllTriggersAndFastMovers();
        searchers = DropGoing(searchers);

        // Searchers in a crowd: the query hash's cells hold too many soldiers each, so when the
        // searchers would meet more candidates there than it takes to sort every collider into a
        // finer grid of its own, the step builds that grid and looks there.
        int meetable = 0;
        for (int n = 0; n < searchers; n++) meetable |= ~_ignoredLayers[BitOperations.TrailingZeroCount(_hot[_searchers[n]].layerBit)];
        _sideCount = 0;
        bool fine = searchers > 0 && (forceFineGrid ?? CoarseCandidates(searchers) > colliderCount);
        if (fine)
        {
            Vector3 regionMin = new(float.PositiveInfinity), regionMax = new(float.NegativeInfinity);
            for (int n = 0; n < searchers; n++)
            {
                SearchBox(_searchers[n], out Vector3 min, out Vector3 max);
                regionMin = Vector3.Min(regionMin, min);
                regionMax = Vector3.Max(regionMax, max);
            }
            BuildFineGrid(meetable, regionMin - new Vector3(QUERY_PAD), regionMax + new Vector3(QUERY_PAD));
        }
        else
        {
            for (int k = 0; k < _fastCount; k++)
            {
                int i = _fast[k];
                if ((_sweep[i].layerBit & meetable) != 0) AddToSideList(i);
            }
        }
        Span<int> oversized = fine ? Span<int>.Empty : _oversized.AsSpan(0, _oversizedCount);

        // The query hash keeps small colliders loosely, so its searches widen; the fine grid holds exact boxes.
        Vector3 pad = fine ? new Vector3(QUERY_PAD) : SearchPad(0f);
        for (int n = 0; n < searchers; n++)
        {
            int i = _searchers[n];
            SearchBox(i, out Vector3 min, out Vector3 max);
            int stamp = NextStamp();
            _sweep[i].stamp = stamp;
            int ignored = _ignoredLayers[BitOperations.TrailingZeroCount(_hot[i].layerBit)];
            CellRange range = fine ? _fineCells.RangeOf(min - pad, max + pad) : _hash.RangeOf(min - pad, max + pad);
            if (!fine && range.Count > _hash.bucketCount)
            {
                for (int s = 0; s < _slotEnd; s++) ConsiderPair(i, s, stamp, ignored, min, max);
            }
            else
            {
                for (int z = range.z0; z <= range.z1; z++)
                {
                    for (int x = range.x0; x <= range.x1; x++)
                    {
                        ReadOnlySpan<int> bucket = fine ? _fineCells.CellAt(x, z) : _hash.BucketAt(x, z);
                        for (int k = 0; k < bucket.Length; k++) ConsiderPair(i, bucket[k], stamp, ignored, min, max);
                    }
                }
            }
            for (int k = 0; k < oversized.Length; k++) ConsiderPair(i, oversized[k], stamp, ignored, min, max);
            Sweep[] side = _sideList;
            for (int k = 0; k < _sideCount; k++)
            {
                ref Sweep f = ref side[k];
                if ((f.layerBit & ignored) != 0 || f.min.X > max.X || f.max.X < min.X || f.min.Z > max.Z || f.max.Z < min.Z) continue;
                ConsiderPair(i, f.stamp, stamp, ignored, min, max);
            }
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        _nextContacts.Clear();
        for (int i = 0; i < _slotEnd; i++)
        {
            if (_place[i].collider is null) continue;
            ref Motion m = ref _motion[i];
            m.prevCenter = _hot[i].center;
            m.hasPrev = true;
            m.contacts = m.nextContacts;
            m.nextContacts = 0;
        }
    }

    /// <summary>
    /// The searchers when a listener that is neither a trigger nor fast exists: it can only be
    /// found from its partner's side, so every trigger and fast mover searches, listening or not.
    /// </summary>
    private int AllTriggersAndFastMovers()
    {
        int n = 0;
        for (int i = 0; i < _slotEnd; i++)
        {
            Collider? c = _place[i].collider;
            if (c is null || (!c.isTrigger && !_motion[i].fast)) continue;
            if (n == _searchers.Length) Array.Resize(ref _searchers, n * 2);
            _searchers[n++] = i;
        }
        return n;
    }

    /// <summary>Leaves out the searchers on their way out; returns how many are left.</summary>
    private int DropGoing(int searchers)
    {
        int kept = 0;
        for (int k = 0; k < searchers; k++)
        {
            int i = _searchers[k];
            if (!IsGoing(_place[i].collider!)) _searchers[kept++] = i;
        }
        return kept;
    }

    /// <summary>The box a searcher looks in: where it is, and for one that moved fast, its path over the step.</summary>
    private void SearchBox(int i, out Vector3 min, out Vector3 max)
    {
        if (_motion[i].fast)
        {
            min = _sweep[i].min;
            max = _sweep[i].max;
            return;
        }
        Vector3 center = _hot[i].center, extents = _place[i].extents;
        min = center - extents;
        max = center + extents;
    }

    private void AddToSideList(int slot)
    {
        if (_sideCount == _sideList.Length) Array.Resize(ref _sideList, _sideCount * 2);
        ref Sweep f = ref _sideList[_sideCount++];
        f = _sweep[slot];
        f.stamp = slot;
    }

    /// <summary>
    /// Sorts every collider on the <paramref name="layers"/> some searcher may meet, by its box
    /// swept over this step, into the fine grid laid over the searchers' ground; one that would
    /// cover too many of its cells goes on the list every searcher runs through.
    /// </summary>
    private void BuildFineGrid(int layers, Vector3 regionMin, Vector3 regionMax)
    {
        _fineCells.Begin(regionMin, regionMax, FINE_CELL_SIZE);
        Sweep[] sweep = _sweep;
        for (int i = 0; i < _slotEnd; i++)
        {
            ref Sweep w = ref sweep[i];
            // A free slot has no layer.
            if ((w.layerBit & layers) == 0) continue;
            CellRange range = _fineCells.RangeOf(w.min, w.max);
            if (range.x0 > range.x1) continue;
            if (range.Count > SpatialHash.MAX_CELLS_PER_ENTRY)
            {
                AddToSideList(i);
            }
            else
            {
                _fineCells.Add(i, range);
            }
        }
        _fineCells.Sort();
    }

    /// <summary>How many entries the searchers would look at in the query hash's cells, the cost the fine grid saves.</summary>
    private long CoarseCandidates(int searchers)
    {
        long total = 0;
        Vector3 pad = SearchPad(0f);
        for (int n = 0; n < searchers; n++)
        {
            SearchBox(_searchers[n], out Vector3 min, out Vector3 max);
            CellRange range = _hash.RangeOf(min - pad, max + pad);
            if (range.Count > _hash.bucketCount) return long.MaxValue;
            for (int z = range.z0; z <= range.z1; z++)
            {
                for (int x = range.x0; x <= range.x1; x++) total += _hash.BucketAt(x, z).Length;
            }
        }
        return total;
    }

    private static bool IsFast(Vector3 delta, float radius)
    {
        float half = radius * 0.5f;
        return delta.LengthSquared() > half * half;
    }

    /// <summary>Slot <paramref name="a"/> (a trigger, or a collider that moved fast) against candidate slot <paramref name="b"/>.</summary>
    private void ConsiderPair(int a, int b, int stamp, int ignoredLayers, Vector3 sweptMin, Vector3 sweptMax)
    {
        // The swept boxes first, from one small record: in a crowd most candidates fail here,
        // before anything else of theirs is read.
        ref Sweep wb = ref _sweep[b];
        if ((wb.layerBit & ignoredLayers) != 0) return;
        Vector3 bMin = wb.min, bMax = wb.max;
        if (bMin.X > sweptMax.X || bMax.X < sweptMin.X || bMin.Y > sweptMax.Y || bMax.Y < sweptMin.Y || bMin.Z > sweptMax.Z || bMax.Z < sweptMin.Z) return;
        // Only a candidate that gets this far needs marking against a second look from another
        // cell (one that fails above fails there too); the searcher is marked already.
        if (wb.stamp == stamp) return;
        wb.stamp = stamp;

        ref Hot hb = ref _hot[b];
        Vector3 deltaB = _motion[b].delta;
        Collider? other = _place[b].collider;
        if (other is null) return;
        ref Hot ha = ref _hot[a];
        Collider self = _place[a].collider!;
        if (!self.isTrigger && !other.isTrigger) return;
        if (!_motion[a].listens && !_motion[b].listens) return;
        Vector3 deltaA = _motion[a].delta;

        // The exact shapes before the bodies, the parents and the pair tables, which cost more.
        WorldShape sa = ShapeOf(a), sb = ShapeOf(b);
        bool touching = WorldShape.Overlaps(sa, sb);
        if (!touching)
        {
            // Sweep the faster of the two along the path it made relative to the other.
            Vector3 rel = deltaA - deltaB;
            if (deltaA.LengthSquared() >= deltaB.LengthSquared())
            {
                if (IsFast(rel, sa.radius)) touching = WorldShape.SweptTouches(sa, rel, sb);
            }
            else if (IsFast(rel, sb.radius))
            {
                touching = WorldShape.SweptTouches(sb, -rel, sa);
            }
        }
        if (!touching) return;

        Rigidbody? rbA = self.attachedRigidbody;
        Rigidbody? rbB = other.attachedRigidbody;
        if (rbA is null && rbB is null) return;
        if (ReferenceEquals(rbA, rbB)) return;
        if (IsGoing(other)) return;
        long key = PairKey(ha.id, hb.id);
        if (!_nextContacts.Add(key)) return;
        _motion[a].nextContacts++;
        _motion[b].nextContacts++;
        if (_contacts.Contains(key)) return;
        if (_enteredCount == _entered.Length) Array.Resize(ref _entered, _entered.Length * 2);
        bool selfFirst = ha.id < hb.id;
        _entered[_enteredCount++] = new Entered { key = key, first = selfFirst ? self : other, second = selfFirst ? other : self };
    }

    private static long PairKey(int idA, int idB)
    {
        int lo = Math.Min(idA, idB), hi = Math.Max(idA, idB);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Calls the contacts that began this step, in creation order of their colliders.</summary>
    private void DeliverContacts()
    {
        int n = _enteredCount;
        if (n == 0) return;
        SortByKey(_entered, n);
        for (int i = 0; i < n; i++)
        {
            Entered e = _entered[i];
            _entered[i] = default;
            // A callback before this one may have ended the contact (a collider disabled or destroyed).
            if (!_contacts.Contains(e.key) || IsGoing(e.first) || IsGoing(e.second)) continue;
            Send(e.first, e.second);
            if (!IsGoing(e.second) && e.second.slot >= 0) Send(e.second, e.first);
        }
        _enteredCount = 0;
    }

    /// <summary>Shell sort by pair key: in place and without the comparer delegate the library sort would allocate.</summary>
    private static void SortByKey(Entered[] items, int n)
    {
        for (int gap = n / 2; gap > 0; gap /= 2)
        {
            for (int i = gap; i < n; i++)
            {
                Entered e = items[i];
                int j = i;
                for (; j >= gap && items[j - gap].key > e.key; j -= gap) items[j] = items[j - gap];
                items[j] = e;
            }
        }
    }

    private void Send(Collider self, Collider other)
    {
        GameObject go = self.attachedObject!;
        SendTo(go, other);
        Rigidbody? rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.attachedObject, go)) SendTo(rb.attachedObject!, other);
    }

    private void SendTo(GameObject go, Collider other)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.TypeInfo.hasTriggerEnter) continue;
            if (!b.awoken || IsGoing(b)) continue;
            try
            {
                b.InvokeTriggerEnter(other);
            }
            catch (Exception ex)
            {
                world.exceptionHandler(ex);
            }
        }
    }

    /// <summary>Destroyed, or asked to be destroyed this frame (itself, its object or a parent): it takes no more part in contacts.</summary>
    internal static bool IsGoing(Component c)
    {
        if (c.isDestroyed || c.isDestroyPending) return true;
        GameObject? go = c.attachedObject;
        if (go is null) return true;
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            GameObject g = t.gameObject;
            if (g.isDestroyed || g.isDestroyPending || t.isDestroyPending) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- registration

    /// <summary>
    /// Makes room for <paramref name="colliders"/> colliders at once, so that as many can join
    /// later (objects made ahead and switched on in play) without the tables growing then.
    /// </summary>
    public void EnsureColliderCapacity(int colliders)
    {
        if (colliders < 0) throw new ArgumentOutOfRangeException(nameof(colliders), colliders, "A capacity is 0 or more.");
        int size = _hot.Length;
        while (size < colliders) size *= 2;
        if (size > _hot.Length) Grow(size);
        // What a crowded step lists grows with the crowd too.
        if (_searchers.Length < size) Array.Resize(ref _searchers, size);
        if (_fast.Length < size) Array.Resize(ref _fast, size);
        if (_sideList.Length < size) Array.Resize(ref _sideList, size);
        if (_freeSlots.Length < size) Array.Resize(ref _freeSlots, size);
        _fineCells.EnsureCapacity(size);
    }

    // Colliders and bodies of copies made switched off, which will join when switched on.
    private int _reservedColliders;
    private int _reservedBodies;

    public override void OnSceneUnloading()
    {
        _reservedColliders = 0;
        _reservedBodies = 0;
    }

    internal override void OnReserve(GameObject template, int copies)
    {
        _reservedColliders += template.GetComponentsInChildren<Collider>(true).Length * copies;
        _reservedBodies += template.GetComponentsInChildren<Rigidbody>(true).Length * copies;
        EnsureColliderCapacity(colliderCount + _reservedColliders);
        _bodies.EnsureCapacity(_bodies.Count + _reservedBodies);
    }

    private void Grow(int size)
    {
        Array.Resize(ref _hot, size);
        Array.Resize(ref _place, size);
        Array.Resize(ref _track, size);
        Array.Resize(ref _kind, size);
        Array.Resize(ref _ballCenter, size);
        Array.Resize(ref _shift, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _listed, size);
        Array.Resize(ref _listenStale, size);
        Array.Resize(ref _motion, size);
        Array.Resize(ref _boxes, size);
        Array.Resize(ref _sweep, size);
    }

    internal void AddCollider(Collider c)
    {
        if (c.slot >= 0) return;
        c.physics = this;
        int slot;
        if (_freeCount > 0)
        {
            slot = _freeSlots[--_freeCount];
        }
        else
        {
            if (_slotEnd == _hot.Length) Grow(_hot.Length * 2);
            slot = _slotEnd++;
        }
        _motion[slot] = default;
        _hot[slot] = new Hot { id = c.GetInstanceID(), layerBit = 1 << c.attachedObject!.layer, isSphere = c is SphereCollider };
        _place[slot] = new Place { collider = c };
        _track[slot] = new Track { transform = c.transform };
        _kind[slot] = FlushPath.None;
        _listenStale[slot] = true;
        c.slot = slot;
        colliderCount++;

        Transform t = c.transform;
        c.watchedTransform = t;
        c.nextOnTransform = null;
        if (t.changeListener is Collider head)
        {
            // Writes are handed over directly only for a transform with one collider.
            if (head.slot >= 0) Unhook(head.slot, t);
            while (head.nextOnTransform is not null) head = head.nextOnTransform;
            head.nextOnTransform = c;
        }
        else
        {
            t.changeListener = c;
        }
        ReadShape(slot, c);
        Refresh(slot, t);
    }

    internal void RemoveCollider(Collider c)
    {
        int slot = c.slot;
        if (slot < 0 || !ReferenceEquals(c.physics, this)) return;
        Unbucket(slot);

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

        // Leave every contact at once, so touching again later is a new contact.
        if (_contacts.Count > 0 && _motion[slot].contacts > 0)
        {
            int id = _hot[slot].id;
            _scratchKeys.Clear();
            foreach (long key in _contacts)
            {
                if ((int)(key >> 32) == id || (int)(uint)key == id) _scratchKeys.Add(key);
            }
            for (int i = 0; i < _scratchKeys.Count; i++) _contacts.Remove(_scratchKeys[i]);
        }

        _hot[slot] = default;
        _place[slot] = default;
        _track[slot] = default;
        _kind[slot] = FlushPath.None;
        _motion[slot] = default;
        if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeCount++] = slot;
        c.slot = -1;
        colliderCount--;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.index >= 0) return;
        b.physics = this;
        b.cachedTransform = b.transform;
        b.lastPosition = b.cachedTransform.position;
        b.index = _bodies.Count;
        _bodies.Add(b);
        bodyCount++;
        // The colliders on this object and below it may belong to another body now.
        b.transform.TellHierarchyChanged();
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.index < 0 || !ReferenceEquals(b.physics, this)) return;
        _bodies[b.index] = null;
        b.index = -1;
        _bodyGaps = true;
        bodyCount--;
        // The colliders on this object and below it may belong to another body now.
        b.transform.TellHierarchyChanged();
    }

    internal void AddJoint(SpringJoint j)
    {
        if (j.index >= 0) return;
        j.physics = this;
        j.index = _joints.Count;
        _joints.Add(j);
    }

    internal void RemoveJoint(SpringJoint j)
    {
        if (j.index < 0 || !ReferenceEquals(j.physics, this)) return;
        _joints[j.index] = null;
        j.index = -1;
        _jointGaps = true;
    }

    // ---------------------------------------------------------------- the hash

    /// <summary>
    /// A collider's transform moved: it is listed, and the list is worked through when a query,
    /// ray or contact search needs the colliders where they are now, or sooner when it has grown
    /// to <see cref="MOVED_BATCH"/>, while the transforms just written are still in the cache.
    /// A transform tells its colliders on the first change after it was read and working through
    /// the list reads it, so a collider moved many times in a row is looked at once. A ball whose
    /// centre stays near its cell costs a few compares there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkMoved(Collider c)
    {
        int slot = c.slot;
        if (slot >= 0) List(slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void List(int slot)
    {
        if (_listed[slot]) return;
        _listed[slot] = true;
        _moved[_movedCount++] = slot;
        if (_movedCount == MOVED_BATCH) FlushMoved();
    }

    /// <summary>Brings every listed collider's cached shape and cells up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Flush()
    {
        if (_movedCount > 0) FlushMoved();
    }

    // Out of line: inlined into a query it would crowd the query's own loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FlushMoved()
    {
        int[] moved = _moved;
        bool[] listed = _listed;
        Track[] track = _track;
        FlushPath[] kinds = _kind;
        Hot[] hot = _hot;
        float small = _smallReach;
        int n = _movedCount;
        _movedCount = 0;
        for (int i = 0; i < n; i++)
        {
            int slot = moved[i];
            listed[slot] = false;
            ref Track k = ref track[slot];
            // Null when the collider went away after it was listed.
            Transform? t = k.transform;
            if (t is null) continue;
            FlushPath kind = kinds[slot];
            if (kind == FlushPath.None)
            {
                Refresh(slot, t);
                continue;
            }
            if (kind == FlushPath.Box)
            {
                ShiftBox(slot, t);
                Hook(slot, t);
                continue;
            }
            // A loose ball, written out here so the loop stays tight; the same arithmetic as
            // SphereCollider.WorldBall (TransformPoint adds the turned, scaled offset to the position).
            Vector3 center = t.position;
            Vector3 scale = t.lossyScale;
            if (kind == FlushPath.OffsetBall)
            {
                Vector3 offset = Vector3.Transform(_ballCenter[slot] * scale, t.rotation);
                _shift[slot] = offset;
                center += offset;
            }
            float reach = k.radius * SphereCollider.LargestAxis(scale);
            ref Hot h = ref hot[slot];
            // Scaled: the contact search reads the box around it.
            if (reach != k.reach)
            {
                k.reach = reach;
                _place[slot].extents = new Vector3(reach);
            }
            h.center = center;
            h.reach = reach;
            // A centre that is not a number fails these and is re-bucketed.
            if (!(center.X >= k.loX && center.X <= k.hiX && center.Z >= k.loZ && center.Z <= k.hiZ && reach <= small)) Settle(slot, new Vector3(reach));
            // Hooked already and still the same kind of ball: the offset above is the one it needs.
            if (ReferenceEquals(t.shiftListener, this) && t.shiftSlot == slot && kinds[slot] == kind) continue;
            Hook(slot, t);
        }
    }

    /// <summary>
    /// A hooked root transform was moved to <paramref name="position"/> and nothing else about it
    /// changed: the centre shifts with it. One that leaves its loose square (or is not a number)
    /// is listed for the flush to re-bucket.
    /// </summary>
    internal void Shifted(int slot, Vector3 position)
    {
        ref Hot h = ref _hot[slot];
        // The same arithmetic as the flush: a ball on its object's origin is at the position itself.
        Vector3 c = _kind[slot] == FlushPath.Ball ? position : position + _shift[slot];
        h.center = c;
        ref Track k = ref _track[slot];
        if (c.X >= k.loX && c.X <= k.hiX && c.Z >= k.loZ && c.Z <= k.hiZ) return;
        List(slot);
    }

    /// <summary>
    /// Right after a slot was brought up to date from its transform: a loose collider alone on a
    /// root transform has the transform hand it position writes directly (<see cref="Shifted"/>),
    /// since a move alone only shifts it; any other change (turn, scale, parent, shape) still
    /// lists it, and the flush hooks it again from what it then finds. Anything else is unhooked.
    /// </summary>
    private void Hook(int slot, Transform t)
    {
        FlushPath kind = _kind[slot];
        Collider c = _place[slot].collider!;
        if (kind == FlushPath.None || t.parent is not null || !ReferenceEquals(t.changeListener, c) || c.nextOnTransform is not null)
        {
            Unhook(slot, t);
            return;
        }
        // What TransformPoint adds to the position, to the bit.
        _shift[slot] = kind switch
        {
            FlushPath.Ball => Vector3.Zero,
            FlushPath.OffsetBall => Vector3.Transform(_ballCenter[slot] * t.lossyScale, t.rotation),
            _ => Vector3.Transform(_boxes[slot].localCenter * t.lossyScale, t.rotation),
        };
        t.shiftListener = this;
        t.shiftSlot = slot;
    }

    private void Unhook(int slot, Transform t)
    {
        if (ReferenceEquals(t.shiftListener, this) && t.shiftSlot == slot) t.shiftListener = null;
    }

    /// <summary>How far a loose collider's centre may wander out of its cell, a hair short of the margin searches widen by, so rounding in their cell arithmetic never leaves it outside.</summary>
    private static float LooseInner(float cellSize) => cellSize * LOOSE_MARGIN * (1f - 1e-3f);

    /// <summary>A collider's centre, radius or size was set.</summary>
    internal void ShapeChanged(Collider c)
    {
        int slot = c.slot;
        if (slot < 0 || !ReferenceEquals(c.physics, this)) return;
        ReadShape(slot, c);
        Refresh(slot, _track[slot].transform!);
    }

    /// <summary>Components or a body came or went on the collider's object or above it.</summary>
    internal void ListenersChanged(Collider c)
    {
        if (c.slot >= 0 && ReferenceEquals(c.physics, this)) _listenStale[c.slot] = true;
    }

    /// <summary>The object of a collider moved to another layer.</summary>
    internal void SetLayer(Collider c, int layer)
    {
        if (c.slot >= 0 && ReferenceEquals(c.physics, this)) _hot[c.slot].layerBit = 1 << layer;
    }

    /// <summary>Copies what a collider's world shape is made from to where the flush reads it.</summary>
    private void ReadShape(int slot, Collider c)
    {
        if (c is BoxCollider box)
        {
            ref BoxAxes b = ref _boxes[slot];
            b.known = false;
            b.localCenter = box.center;
            if (_kind[slot] == FlushPath.Box) _kind[slot] = FlushPath.None;
            return;
        }
        var ball = (SphereCollider)c;
        _ballCenter[slot] = ball.center;
        ref Track k = ref _track[slot];
        k.radius = ball.radius;
        if (_kind[slot] != FlushPath.None) _kind[slot] = ball.center == Vector3.Zero ? FlushPath.Ball : FlushPath.OffsetBall;
    }

    /// <summary>How far a search around a box widens it: the margins of loose colliders and a hair for rounding at cell edges.</summary>
    private Vector3 SearchPad(float radius)
    {
        float pad = radius + QUERY_PAD + _hash.cellSize * (SMALL_REACH + LOOSE_MARGIN);
        return new Vector3(pad, radius + QUERY_PAD, pad);
    }

    /// <summary>Brings a collider's cached shape and its hook up to date from its transform.</summary>
    private void Refresh(int slot, Transform t)
    {
        RefreshShape(slot, t);
        Hook(slot, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefreshShape(int slot, Transform t)
    {
        ref Hot h = ref _hot[slot];
        if (!h.isSphere)
        {
            RefreshBox(slot, t);
            return;
        }
        SphereCollider.WorldBall(t, _ballCenter[slot], _track[slot].radius, out h.center, out h.reach);
        var e = new Vector3(h.reach);
        _track[slot].reach = h.reach;
        if (h.placement == Placement.Loose && StaysLoose(slot, h.center) && h.reach <= _smallReach)
        {
            _place[slot].extents = e;
            return;
        }
        Settle(slot, e);
    }

    /// <summary>Whether a loose collider's centre is still near enough its cell to stay in it.</summary>
    private bool StaysLoose(int slot, Vector3 center)
    {
        ref Track k = ref _track[slot];
        return center.X >= k.loX && center.X <= k.hiX && center.Z >= k.loZ && center.Z <= k.hiZ;
    }

    /// <summary>A loose box moved: when only shifted, its cached axes stand and only the centre is new.</summary>
    private void ShiftBox(int slot, Transform t)
    {
        ref BoxAxes b = ref _boxes[slot];
        if (t.rotation != b.rotation || t.lossyScale != b.scale)
        {
            RefreshBox(slot, t);
            return;
        }
        ref Hot h = ref _hot[slot];
        // What ComputeWorldShape would give for the centre, to the bit.
        h.center = t.TransformPoint(b.localCenter);
        if (StaysLoose(slot, h.center)) return;
        Settle(slot, b.extents);
    }

    // Kept out of line so the common path (a ball that stays in its cell) compiles small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RefreshBox(int slot, Transform t)
    {
        ref Hot h = ref _hot[slot];
        ref BoxAxes b = ref _boxes[slot];
        Quaternion rotation = t.rotation;
        Vector3 scale = t.lossyScale;
        if (b.known && rotation == b.rotation && scale == b.scale)
        {
            h.center = t.TransformPoint(b.localCenter);
        }
        else
        {
            WorldShape s = _place[slot].collider!.ComputeWorldShape();
            h.center = s.center;
            // The ball around a box is padded a hair so rounding never makes it smaller than the box.
            h.reach = s.half.Length() * (1f + 1e-6f) + 1e-6f;
            b.axisX = s.axisX;
            b.axisY = s.axisY;
            b.axisZ = s.axisZ;
            b.half = s.half;
            b.extents = s.Extents();
            b.rotation = rotation;
            b.scale = scale;
            b.known = true;
        }
        Vector3 e = b.extents;
        if (h.placement == Placement.Loose && StaysLoose(slot, h.center) && e.X <= _smallReach && e.Z <= _smallReach)
        {
            _place[slot].extents = e;
            _kind[slot] = FlushPath.Box;
            return;
        }
        Settle(slot, e);
    }

    /// <summary>Keeps a collider in cells or the short list where it is if its box still fits there, or re-buckets it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Settle(int slot, Vector3 e)
    {
        ref Hot h = ref _hot[slot];
        ref Place p = ref _place[slot];
        p.extents = e;
        // One that became small goes loose, so searches need not scan its cells.
        if (h.placement is Placement.Cells or Placement.Oversized && (e.X > _smallReach || e.Z > _smallReach))
        {
            CellRange r = _hash.RangeOf(h.center - e, h.center + e);
            bool over = r.Count > SpatialHash.MAX_CELLS_PER_ENTRY;
            if (h.placement == Placement.Oversized ? over : !over && p.cells.Contains(r)) return;
        }
        Rebucket(slot, ref h, ref p, e);
    }

    private void Rebucket(int slot, ref Hot h, ref Place p, Vector3 e)
    {
        Unbucket(slot);
        float size = _hash.cellSize;
        float margin = size * LOOSE_MARGIN;
        Vector3 c = h.center;
        if (e.X <= _smallReach && e.Z <= _smallReach)
        {
            CellRange cell = _hash.RangeOf(c, c);
            ref Track k = ref _track[slot];
            float inner = LooseInner(size);
            k.loX = cell.x0 * size - inner;
            k.hiX = (cell.x0 + 1) * size + inner;
            k.loZ = cell.z0 * size - inner;
            k.hiZ = (cell.z0 + 1) * size + inner;
            k.reach = h.reach;
            _kind[slot] = !h.isSphere ? FlushPath.Box : _ballCenter[slot] == Vector3.Zero ? FlushPath.Ball : FlushPath.OffsetBall;
            _hash.Add(slot, cell);
            p.cells = cell;
            h.placement = Placement.Loose;
            return;
        }
        var slack = new Vector3(margin, 0f, margin);
        CellRange r = _hash.RangeOf(c - e - slack, c + e + slack);
        if (r.Count > SpatialHash.MAX_CELLS_PER_ENTRY)
        {
            // Too big with the slack: without it, or failing that, in the short list.
            r = _hash.RangeOf(c - e, c + e);
        }
        if (r.Count > SpatialHash.MAX_CELLS_PER_ENTRY)
        {
            if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversized.Length * 2);
            _oversized[_oversizedCount++] = slot;
            h.placement = Placement.Oversized;
            return;
        }
        _hash.Add(slot, r);
        p.cells = r;
        h.placement = Placement.Cells;
    }

    private void Unbucket(int slot)
    {
        ref Hot h = ref _hot[slot];
        switch (h.placement)
        {
            case Placement.Oversized:
                for (int i = 0; i < _oversizedCount; i++)
                {
                    if (_oversized[i] != slot) continue;
                    // Keep the rest in order; the list is short.
                    Array.Copy(_oversized, i + 1, _oversized, i, _oversizedCount - i - 1);
                    _oversizedCount--;
                    break;
                }
                break;
            case Placement.Loose:
            case Placement.Cells:
                _hash.Remove(slot, _place[slot].cells);
                break;
        }
        h.placement = Placement.None;
        _kind[slot] = FlushPath.None;
        Transform? t = _track[slot].transform;
        if (t is not null) Unhook(slot, t);
    }

    /// <summary>The cached world shape of a slot, as the collider computed it when it last changed.</summary>
    private WorldShape ShapeOf(int slot)
    {
        ref Hot h = ref _hot[slot];
        if (h.isSphere) return WorldShape.Sphere(h.center, h.reach);
        ref BoxAxes b = ref _boxes[slot];
        return WorldShape.FromAxes(h.center, b.axisX, b.axisY, b.axisZ, b.half);
    }

    private float InnerRadius(int slot)
    {
        ref Hot h = ref _hot[slot];
        if (h.isSphere) return h.reach;
        Vector3 half = _boxes[slot].half;
        return MathF.Min(half.X, MathF.Min(half.Y, half.Z));
    }

    private int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            for (int i = 0; i < _slotEnd; i++)
            {
                _hot[i].stamp = 0;
                _sweep[i].stamp = 0;
            }
            _stamp = 0;
        }
        return ++_stamp;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every enabled collider touching or inside the sphere whose object's layer is in <paramref name="layerMask"/>, in collider creation order.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS)
    {
        int n = Gather(position, radius, layerMask, false);
        if (n == 0) return Array.Empty<Collider>();
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = _place[(int)(uint)_hits[i]].collider!;
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/>, into the caller's buffer; returns how many were written (at most its length). Allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.ALL_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Gather(position, radius, layerMask, false);
        int count = Math.Min(n, results.Length);
        if (results.GetType() == typeof(Collider[]))
        {
            // A plain Collider[] takes any collider, so the per-element store check can be skipped.
            ref Collider first = ref MemoryMarshal.GetArrayDataReference(results);
            for (int i = 0; i < count; i++) Unsafe.Add(ref first, i) = _place[(int)(uint)_hits[i]].collider!;
        }
        else
        {
            for (int i = 0; i < count; i++) results[i] = _place[(int)(uint)_hits[i]].collider!;
        }
        return count;
    }

    /// <summary>True when <see cref="OverlapSphere"/> would find at least one collider.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS) => Gather(position, radius, layerMask, true) > 0;

    private int Gather(Vector3 position, float radius, int layerMask, bool firstOnly)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere query needs a finite radius of at least 0.");
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) throw new ArgumentOutOfRangeException(nameof(position), position, "A sphere query needs a finite centre.");
        Flush();
        int stamp = NextStamp();
        int n = 0;
        Vector3 reach = SearchPad(radius);
        CellRange range = _hash.RangeOf(position - reach, position + reach);
        if (range.Count > _hash.bucketCount)
        {
            for (int s = 0; s < _slotEnd; s++)
            {
                if (_hot[s].placement != Placement.None) n = Consider(s, stamp, position, radius, layerMask, n);
                if (firstOnly && n > 0) return n;
            }
        }
        else
        {
            for (int z = range.z0; z <= range.z1; z++)
            {
                for (int x = range.x0; x <= range.x1; x++)
                {
                    ReadOnlySpan<int> bucket = _hash.BucketAt(x, z);
                    for (int k = 0; k < bucket.Length; k++) n = Consider(bucket[k], stamp, position, radius, layerMask, n);
                    if (firstOnly && n > 0) return n;
                }
            }
            for (int k = 0; k < _oversizedCount; k++) n = Consider(_oversized[k], stamp, position, radius, layerMask, n);
        }
        SortHits(n);
        return n;
    }

    /// <summary>Puts the hits in creation order. A query finds a few dozen at most, where an insertion sort beats the general one.</summary>
    private void SortHits(int n)
    {
        if (n > 48)
        {
            _hits.AsSpan(0, n).Sort();
            return;
        }
        long[] hits = _hits;
        for (int i = 1; i < n; i++)
        {
            long h = hits[i];
            int j = i - 1;
            for (; j >= 0 && hits[j] > h; j--) hits[j + 1] = hits[j];
            hits[j + 1] = h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Consider(int slot, int stamp, Vector3 position, float radius, int layerMask, int n)
    {
        ref Hot h = ref _hot[slot];
        if ((layerMask & h.layerBit) == 0) return n;
        // For a sphere this is the exact test, in the same arithmetic as WorldShape.TouchesSphere.
        float reach = radius + h.reach;
        if (Vector3.DistanceSquared(position, h.center) > reach * reach) return n;
        if (!h.isSphere && !ShapeOf(slot).TouchesSphere(position, radius)) return n;
        // Only a hit needs marking against being found again in another of its cells: a miss
        // misses there too.
        if (h.stamp == stamp) return n;
        h.stamp = stamp;
        if (n == _hits.Length) Array.Resize(ref _hits, n * 2);
        _hits[n] = ((long)h.id << 32) | (uint)slot;
        return n + 1;
    }

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> whose object's layer is in <paramref name="layerMask"/>; triggers count. Equal distances go to the older collider.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DEFAULT_RAYCAST_LAYERS)
    {
        hitInfo = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray needs a length of at least 0.");
        Vector3 dir = ray.direction;
        if (dir == Vector3.Zero) throw new ArgumentException("The ray has no direction.", nameof(ray));
        Flush();
        Vector3 origin = ray.origin;
        int best = -1;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        for (int s = 0; s < _slotEnd; s++)
        {
            ref Hot h = ref _hot[s];
            if (_place[s].collider is null || (layerMask & h.layerBit) == 0) continue;
            if (!ShapeOf(s).Raycast(origin, dir, bestDistance, out float d, out Vector3 normal)) continue;
            if (best >= 0 && (d > bestDistance || (d == bestDistance && h.id > _hot[best].id))) continue;
            best = s;
            bestDistance = d;
            bestNormal = normal;
        }
        if (best < 0) return false;
        hitInfo = new RaycastHit
        {
            collider = _place[best].collider!,
            distance = bestDistance,
            point = origin + dir * bestDistance,
            normal = bestNormal,
        };
        return true;
    }

    /// <summary>"Root/Child/Name" of an object, for messages.</summary>
    internal static string PathOf(GameObject go)
    {
        var sb = new StringBuilder(go.name);
        for (Transform? t = go.transform.parent; t is not null; t = t.parent) sb.Insert(0, '/').Insert(0, t.gameObject.name);
        return sb.ToString();
    }
}
