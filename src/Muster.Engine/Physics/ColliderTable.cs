using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Everything the physics keeps per collider, in flat tables indexed by the collider's slot, so
/// each pass reads only the small records it needs. Slots of colliders that left are reused;
/// <see cref="Add"/>, <see cref="Remove"/>, <see cref="Grow"/> and <see cref="Clear"/> are the
/// only places the tables change size or content as a whole, so they always stay in step.
/// </summary>
internal sealed class ColliderTable
{
    /// <summary>Where a collider was at the last step's end, for sweeping its path.</summary>
    public struct Motion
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
    public struct QueryEntry
    {
        public Vector3 center;
        public float reach;
        public int layerBit;
        public int id;
        public int stamp;
        public Placement placement;
        public bool isSphere;
    }

    public enum Placement : byte
    {
        None = 0,

        /// <summary>In the one cell <see cref="ShapeEntry.cells"/> starts at, while the centre stays inside its loose square.</summary>
        Loose = 1,

        /// <summary>In every cell of <see cref="ShapeEntry.cells"/>, while its box stays inside them.</summary>
        Cells = 2,

        /// <summary>Too big for cells: in the short list every search looks at.</summary>
        Oversized = 3,
    }

    /// <summary>What a full read of a slot keeps beside its transform, in one small record.</summary>
    public struct SyncEntry
    {
        public Transform? transform;

        // A ball's radius before scaling, and after, as the last full read found it.
        public float radius;
        public float reach;
    }

    /// <summary>
    /// What a position handed over and the sync pass's shift of it touch, in one 32-byte record:
    /// the position, what changed, how the position becomes the centre, and the square a loose
    /// collider's centre may wander in without being moved to another cell.
    /// </summary>
    public struct PoseEntry
    {
        public Vector3 position;
        public Change change;
        public SyncPath kind;
        public float loX;
        public float loZ;
        public float hiX;
        public float hiZ;
    }

    /// <summary>How the sync pass turns a position handed over into the slot's centre.</summary>
    public enum SyncPath : byte
    {
        /// <summary>Not loose: read in full from the transform.</summary>
        None = 0,

        /// <summary>A loose ball on its object's origin.</summary>
        Ball = 1,

        /// <summary>A loose ball set off from its object's origin.</summary>
        OffsetBall = 2,

        /// <summary>A loose box whose axes are known for its last turn and scale.</summary>
        Box = 3,
    }

    /// <summary>What changed about a slot's pose since the sync pass last read it.</summary>
    public enum Change : byte
    {
        /// <summary>Not listed: the cached shape is where the collider is.</summary>
        None = 0,

        /// <summary>Its root transform only moved, and handed the new position over (<see cref="PoseEntry.position"/>).</summary>
        Moved = 1,

        /// <summary>Anything else (a turn, a scale, a parent, a move of a child): read from the transform.</summary>
        Full = 2,

        /// <summary>Moved as <see cref="Moved"/> by a worker, which may not list it: listed, in the walk's order, once the run of worker updates is over (see <see cref="BroadPhase.MoveOnWorker"/>).</summary>
        MovedOffList = 3,
    }

    /// <summary>The rest of what the physics keeps for a collider.</summary>
    public struct ShapeEntry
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
    public struct BoxAxes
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
    public struct Sweep
    {
        public Vector3 min;
        public int layerBit;
        public Vector3 max;
        public int stamp;
    }

    private const int INITIAL_SIZE = 256;

    public QueryEntry[] query = new QueryEntry[INITIAL_SIZE];
    public ShapeEntry[] shape = new ShapeEntry[INITIAL_SIZE];

    // What the sync pass reads per slot, in small flat tables, so that a slot whose transform
    // only moved is brought up to date from its pose alone, without touching the transform again.
    public PoseEntry[] poses = new PoseEntry[INITIAL_SIZE];

    // For a slot whose root transform hands it its position writes (see BroadPhase.Hook) and
    // whose collider is off its object's origin: what to add to the position to get the centre,
    // from the turn and scale at the time it was hooked.
    public Vector3[] shift = new Vector3[INITIAL_SIZE];

    // What a full read keeps beside the transform, and a ball's centre on its object.
    public SyncEntry[] sync = new SyncEntry[INITIAL_SIZE];
    public Vector3[] ballCenter = new Vector3[INITIAL_SIZE];

    // Slots changed since the last sync, each listed once (what changed is in their pose).
    public int[] changed = new int[INITIAL_SIZE];

    // Slots whose answer to "does a behaviour here take contacts" must be read again: new ones, and
    // those whose object, or one above it, gained or lost components or a body.
    public bool[] listenStale = new bool[INITIAL_SIZE];
    public Motion[] motion = new Motion[INITIAL_SIZE];
    public BoxAxes[] boxes = new BoxAxes[INITIAL_SIZE];
    public Sweep[] sweep = new Sweep[INITIAL_SIZE];

    /// <summary>One past the highest slot in use.</summary>
    public int slotEnd;
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _stamp;

    /// <summary>Enabled colliders on active objects.</summary>
    public int count { get; private set; }

    /// <summary>How many slots the tables hold before they grow.</summary>
    public int capacity => query.Length;

    /// <summary>Makes room for <paramref name="colliders"/> slots at once; returns the size the tables now have.</summary>
    public int EnsureCapacity(int colliders)
    {
        int size = query.Length;
        while (size < colliders) size *= 2;
        if (size > query.Length) Grow(size);
        if (_freeSlots.Length < size) Array.Resize(ref _freeSlots, size);
        return size;
    }

    /// <summary>Resizes every per-collider table to <paramref name="size"/> slots.</summary>
    public void Grow(int size)
    {
        Array.Resize(ref query, size);
        Array.Resize(ref shape, size);
        Array.Resize(ref sync, size);
        Array.Resize(ref poses, size);
        Array.Resize(ref shift, size);
        Array.Resize(ref ballCenter, size);
        Array.Resize(ref changed, size);
        Array.Resize(ref listenStale, size);
        Array.Resize(ref motion, size);
        Array.Resize(ref boxes, size);
        Array.Resize(ref sweep, size);
    }

    /// <summary>Gives <paramref name="c"/> a slot, fresh records in every table, and returns the slot.</summary>
    public int Add(Collider c)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _freeSlots[--_freeCount];
        }
        else
        {
            if (slotEnd == query.Length) Grow(query.Length * 2);
            slot = slotEnd++;
        }
        motion[slot] = default;
        query[slot] = new QueryEntry { id = c.GetInstanceID(), layerBit = 1 << c.attachedObject!.layer, isSphere = c is SphereCollider };
        shape[slot] = new ShapeEntry { collider = c };
        sync[slot] = new SyncEntry { transform = c.transform };
        // Still listed from the collider that had the slot before: read in full, never from the
        // pose that one's transform handed over.
        Change listed = poses[slot].change;
        poses[slot] = new PoseEntry { change = listed == Change.None ? Change.None : Change.Full };
        listenStale[slot] = true;
        c.slot = slot;
        count++;
        return slot;
    }

    /// <summary>Empties a slot's records and keeps the slot for the next collider.</summary>
    public void Remove(int slot)
    {
        query[slot] = default;
        shape[slot] = default;
        sync[slot] = default;
        poses[slot].kind = SyncPath.None;
        motion[slot] = default;
        if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeCount++] = slot;
        count--;
    }

    /// <summary>Forgets every collider; the tables keep their size.</summary>
    public void Clear()
    {
        Array.Clear(poses);
        Array.Clear(query, 0, slotEnd);
        Array.Clear(shape, 0, slotEnd);
        Array.Clear(sync, 0, slotEnd);
        Array.Clear(motion, 0, slotEnd);
        slotEnd = 0;
        _freeCount = 0;
        count = 0;
    }

    /// <summary>A new mark for "seen by this search", shared by queries and the contact search.</summary>
    public int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            for (int i = 0; i < slotEnd; i++)
            {
                query[i].stamp = 0;
                sweep[i].stamp = 0;
            }
            _stamp = 0;
        }
        return ++_stamp;
    }

    /// <summary>The cached world shape of a slot, as the collider computed it when it last changed.</summary>
    public WorldShape ShapeOf(int slot)
    {
        ref QueryEntry h = ref query[slot];
        if (h.isSphere) return WorldShape.Sphere(h.center, h.reach);
        ref BoxAxes b = ref boxes[slot];
        return WorldShape.FromAxes(h.center, b.axisX, b.axisY, b.axisZ, b.half);
    }

    /// <summary>The radius of the largest ball inside the slot's shape.</summary>
    public float InnerRadius(int slot)
    {
        ref QueryEntry h = ref query[slot];
        if (h.isSphere) return h.reach;
        Vector3 half = boxes[slot].half;
        return MathF.Min(half.X, MathF.Min(half.Y, half.Z));
    }
}
