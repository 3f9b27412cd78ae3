using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Muster.Engine.ColliderTable;

namespace Muster.Engine;

/// <summary>
/// The spatial hash over the colliders' bounds and how it follows them. Changes reach it by one
/// channel: a changed slot is listed once with what changed (<see cref="ColliderTable.Change"/>),
/// and one sync pass brings the listed slots up to date, in batches and before any query or
/// contact search. A root transform whose one collider only shifts when it moves hands its new
/// position to the slot's pose (<see cref="Moved"/>); the centre is shifted by it from flat tables
/// alone (<see cref="Shift"/>), at once or in the pass, and a centre that left its loose square,
/// like every other change, is read in full from the transform. A small collider sits loosely in
/// one cell and moves to another only when its centre wanders out past a margin, so a step costs
/// a few compares; searches widen by that margin (<see cref="SearchPad"/>).
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>Default edge of a hash cell in world units: a few soldiers wide, a fraction of a query radius.</summary>
    public const float DEFAULT_CELL_SIZE = 4f;

    private const int BUCKET_COUNT = 4096;

    // Listed colliders are synced in batches of at most this many: few enough that the transforms
    // of those read in full are still in the cache when the batch is worked through.
    private const int SYNC_BATCH = 64;

    // Query boxes are padded a little so a collider exactly at the radius is never lost to
    // rounding at a cell edge; the exact test decides.
    public const float QUERY_PAD = 1e-3f;

    // A collider whose box reaches at most this share of a cell either side of its centre (along
    // x and z) is small: it sits in the one cell its centre was in, and stays there while the
    // centre keeps within LOOSE_MARGIN of that cell. Searches widen by the sum of the two, so a
    // small collider is found wherever its box may be. Bigger colliders sit in every cell their
    // box covers, widened by the same margin.
    private const float SMALL_REACH = 0.25f;
    private const float LOOSE_MARGIN = 0.125f;

    private readonly ColliderTable _table;
    private SpatialHash _hash = new(DEFAULT_CELL_SIZE, BUCKET_COUNT);
    private float _smallReach = DEFAULT_CELL_SIZE * SMALL_REACH;
    private int _changedCount;
    private int[] _oversized = new int[8];
    private int _oversizedCount;

    public BroadPhase(ColliderTable table)
    {
        _table = table;
        _hash.EnsureSlots(table.capacity);
    }

    /// <summary>Makes room for the table's slots, so the hash does not grow in play.</summary>
    public void EnsureCapacity(int slots) => _hash.EnsureSlots(slots);

    /// <summary>The hash the queries and the coarse contact search read.</summary>
    public SpatialHash hash => _hash;

    /// <summary>Colliders too big for cells, which every search looks at.</summary>
    public ReadOnlySpan<int> oversized => _oversized.AsSpan(0, _oversizedCount);

    /// <summary>Edge of a hash cell in world units. Changing it rebuilds the hash.</summary>
    public float cellSize
    {
        get => _hash.cellSize;
        set
        {
            if (value == _hash.cellSize) return;
            Sync();
            _hash = new SpatialHash(value, BUCKET_COUNT);
            _hash.EnsureSlots(_table.capacity);
            _smallReach = value * SMALL_REACH;
            _oversizedCount = 0;
            ColliderTable table = _table;
            for (int i = 0; i < table.slotEnd; i++)
            {
                Transform? t = table.sync[i].transform;
                if (t is null) continue;
                table.query[i].placement = Placement.None;
                Refresh(i, t);
            }
        }
    }

    /// <summary>Forgets every collider and unhooks their transforms; the table is cleared by its owner.</summary>
    public void Clear()
    {
        _oversizedCount = 0;
        _changedCount = 0;
        _hash.Clear();
        ColliderTable table = _table;
        for (int i = 0; i < table.slotEnd; i++)
        {
            Transform? t = table.sync[i].transform;
            if (t is not null) Unhook(i, t);
        }
    }

    /// <summary>A collider just took its slot: its shape is read and it is filed in the hash.</summary>
    public void Added(int slot, Collider c, Transform t)
    {
        ReadShape(slot, c);
        Refresh(slot, t);
    }

    /// <summary>
    /// Something about a collider's transform changed that only the transform knows (a turn, a
    /// scale, a parent, a move of a child): the slot is listed to be read in full by the next sync.
    /// A transform tells its colliders on the first change after it was read, and the sync reads
    /// it, so a collider changed many times in a row is read once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ListChanged(int slot)
    {
        ref PoseEntry pose = ref _table.poses[slot];
        Change was = pose.change;
        if (was == Change.Full) return;
        pose.change = Change.Full;
        if (was == Change.None) Append(slot);
    }

    /// <summary>
    /// A hooked root transform (see <see cref="Hook"/>) moved to <paramref name="position"/> and
    /// nothing else about it changed: the position is kept in the slot's pose. A slot not listed
    /// is shifted at once, while its records are in hand, and listed only when its centre left its
    /// loose square; a listed one is left to the sync, which shifts it by the pose it then holds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Moved(int slot, Vector3 position)
    {
        ref PoseEntry pose = ref _table.poses[slot];
        pose.position = position;
        if (pose.change != Change.None || Shift(slot, ref pose)) return;
        pose.change = Change.Moved;
        Append(slot);
    }

    /// <summary>
    /// <see cref="Moved"/> as a worker may make it: the slot's own records only. True when the
    /// slot must still be listed (its centre left its loose square); it is then marked
    /// <see cref="Change.MovedOffList"/>, and <see cref="ListMovedOffList"/> lists it on the main
    /// thread.
    /// </summary>
    internal bool MoveOnWorker(int slot, Vector3 position)
    {
        ref PoseEntry pose = ref _table.poses[slot];
        pose.position = position;
        if (pose.change != Change.None || Shift(slot, ref pose)) return false;
        pose.change = Change.MovedOffList;
        return true;
    }

    /// <summary>Lists a slot a worker moved out of its loose square, as <see cref="Moved"/> would have.</summary>
    internal void ListMovedOffList(int slot)
    {
        ref PoseEntry pose = ref _table.poses[slot];
        if (pose.change != Change.MovedOffList) return;
        pose.change = Change.Moved;
        Append(slot);
    }

    /// <summary>Hints the records a move of the slot's collider reads and writes (see <see cref="MemoryHints.PrefetchMoveOf"/>).</summary>
    internal void HintSlot(int slot)
    {
        ColliderTable table = _table;
        if ((uint)slot >= (uint)table.poses.Length) return;
        MemoryHints.PrefetchItem(ref table.poses[slot]);
        MemoryHints.PrefetchItem(ref table.query[slot]);
        MemoryHints.PrefetchItem(ref table.shift[slot]);
    }

    /// <summary>
    /// Shifts a loose collider's centre to its pose's position plus the offset kept from its last
    /// full read (the same sum <see cref="Transform.TransformPoint"/> makes, to the bit). False
    /// when the slot is not loose or the centre left its loose square (or is not a number), and it
    /// must be read in full.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Shift(int slot, ref PoseEntry pose)
    {
        if (pose.kind == SyncPath.None) return false;
        Vector3 c = pose.kind == SyncPath.Ball ? pose.position : pose.position + _table.shift[slot];
        _table.query[slot].center = c;
        return c.X >= pose.loX && c.X <= pose.hiX && c.Z >= pose.loZ && c.Z <= pose.hiZ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(int slot)
    {
        _table.changed[_changedCount++] = slot;
        if (_changedCount == SYNC_BATCH) SyncListed();
    }

    /// <summary>Brings every listed collider's cached shape and cells up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Sync()
    {
        if (_changedCount > 0) SyncListed();
    }

    /// <summary>
    /// The one pass that brings listed slots up to date: a slot whose root only moved is shifted
    /// by the position it was handed, and read in full only when its centre leaves its loose
    /// square; anything else is read in full from its transform.
    /// </summary>
    // Out of line: inlined into a query it would crowd the query's own loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SyncListed()
    {
        ColliderTable table = _table;
        int[] changed = table.changed;
        PoseEntry[] poses = table.poses;
        SyncEntry[] sync = table.sync;
        int n = _changedCount;
        _changedCount = 0;
        for (int i = 0; i < n; i++)
        {
            int slot = changed[i];
            ref PoseEntry pose = ref poses[slot];
            Change what = pose.change;
            pose.change = Change.None;
            // A root that only moved is shifted by its pose; one that left its loose square, and
            // any other change, is read in full.
            if (what == Change.Moved && Shift(slot, ref pose)) continue;
            // Null when the collider went away after it was listed.
            Transform? t = sync[slot].transform;
            if (t is not null) Refresh(slot, t);
        }
    }

    /// <summary>
    /// Right after a slot was brought up to date from its transform: a loose collider alone on its
    /// transform has the transform hand it its position writes (<see cref="Moved"/>), since a
    /// move alone only shifts it; any other change (turn, scale, parent, a parent's own move,
    /// shape) lists it to be read in full, and that read hooks it again from what it then finds.
    /// Anything else is unhooked.
    /// </summary>
    private void Hook(int slot, Transform t)
    {
        ref PoseEntry pose = ref _table.poses[slot];
        SyncPath kind = pose.kind;
        Collider c = _table.shape[slot].collider!;
        if (kind == SyncPath.None || !ReferenceEquals(t.changeListener, c) || c.nextOnTransform is not null)
        {
            Unhook(slot, t);
            return;
        }
        // What TransformPoint adds to the position, to the bit.
        _table.shift[slot] = kind switch
        {
            SyncPath.Ball => Vector3.Zero,
            SyncPath.OffsetBall => Vector3.Transform(_table.ballCenter[slot] * t.lossyScale, t.rotation),
            _ => Vector3.Transform(_table.boxes[slot].localCenter * t.lossyScale, t.rotation),
        };
        t.poseSink = this;
        t.poseSlot = slot;
    }

    public void Unhook(int slot, Transform t)
    {
        if (ReferenceEquals(t.poseSink, this) && t.poseSlot == slot) t.poseSink = null;
    }

    /// <summary>How far a loose collider's centre may wander out of its cell, a hair short of the margin searches widen by, so rounding in their cell arithmetic never leaves it outside.</summary>
    private static float LooseInner(float cellSize) => cellSize * LOOSE_MARGIN * (1f - 1e-3f);

    /// <summary>A collider's centre, radius or size was set.</summary>
    public void ShapeChanged(int slot, Collider c)
    {
        ReadShape(slot, c);
        Refresh(slot, _table.sync[slot].transform!);
    }

    /// <summary>Copies what a collider's world shape is made from to where the sync pass reads it.</summary>
    private void ReadShape(int slot, Collider c)
    {
        if (c is BoxCollider box)
        {
            ref BoxAxes b = ref _table.boxes[slot];
            b.known = false;
            b.localCenter = box.center;
            if (_table.poses[slot].kind == SyncPath.Box) _table.poses[slot].kind = SyncPath.None;
            return;
        }
        var ball = (SphereCollider)c;
        _table.ballCenter[slot] = ball.center;
        ref SyncEntry k = ref _table.sync[slot];
        k.radius = ball.radius;
        ref PoseEntry pose = ref _table.poses[slot];
        if (pose.kind != SyncPath.None) pose.kind = ball.center == Vector3.Zero ? SyncPath.Ball : SyncPath.OffsetBall;
    }

    /// <summary>How far a search around a box widens it: the margins of loose colliders and a hair for rounding at cell edges.</summary>
    public Vector3 SearchPad(float radius)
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
        ref QueryEntry h = ref _table.query[slot];
        if (!h.isSphere)
        {
            RefreshBox(slot, t);
            return;
        }
        SphereCollider.WorldBall(t, _table.ballCenter[slot], _table.sync[slot].radius, out h.center, out h.reach);
        var e = new Vector3(h.reach);
        _table.sync[slot].reach = h.reach;
        if (h.placement == Placement.Loose && StaysLoose(slot, h.center) && h.reach <= _smallReach)
        {
            _table.shape[slot].extents = e;
            return;
        }
        KeepOrRebucket(slot, e);
    }

    /// <summary>Whether a loose collider's centre is still near enough its cell to stay in it.</summary>
    private bool StaysLoose(int slot, Vector3 center)
    {
        ref PoseEntry k = ref _table.poses[slot];
        return center.X >= k.loX && center.X <= k.hiX && center.Z >= k.loZ && center.Z <= k.hiZ;
    }

    // Kept out of line so the common path (a ball that stays in its cell) compiles small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RefreshBox(int slot, Transform t)
    {
        ref QueryEntry h = ref _table.query[slot];
        ref BoxAxes b = ref _table.boxes[slot];
        Quaternion rotation = t.rotation;
        Vector3 scale = t.lossyScale;
        if (b.known && rotation == b.rotation && scale == b.scale)
        {
            h.center = t.TransformPoint(b.localCenter);
        }
        else
        {
            WorldShape s = _table.shape[slot].collider!.ComputeWorldShape();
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
            _table.shape[slot].extents = e;
            _table.poses[slot].kind = SyncPath.Box;
            return;
        }
        KeepOrRebucket(slot, e);
    }

    /// <summary>Keeps a collider in cells or the short list where it is if its box still fits there, or re-buckets it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void KeepOrRebucket(int slot, Vector3 e)
    {
        ref QueryEntry h = ref _table.query[slot];
        ref ShapeEntry p = ref _table.shape[slot];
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

    private void Rebucket(int slot, ref QueryEntry h, ref ShapeEntry p, Vector3 e)
    {
        Unbucket(slot);
        float size = _hash.cellSize;
        float margin = size * LOOSE_MARGIN;
        Vector3 c = h.center;
        if (e.X <= _smallReach && e.Z <= _smallReach)
        {
            CellRange cell = _hash.RangeOf(c, c);
            ref PoseEntry k = ref _table.poses[slot];
            float inner = LooseInner(size);
            k.loX = cell.x0 * size - inner;
            k.hiX = (cell.x0 + 1) * size + inner;
            k.loZ = cell.z0 * size - inner;
            k.hiZ = (cell.z0 + 1) * size + inner;
            _table.sync[slot].reach = h.reach;
            k.kind = !h.isSphere ? SyncPath.Box : _table.ballCenter[slot] == Vector3.Zero ? SyncPath.Ball : SyncPath.OffsetBall;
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

    public void Unbucket(int slot)
    {
        ref QueryEntry h = ref _table.query[slot];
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
                _hash.Remove(slot, _table.shape[slot].cells);
                break;
        }
        h.placement = Placement.None;
        _table.poses[slot].kind = SyncPath.None;
        Transform? t = _table.sync[slot].transform;
        if (t is not null) Unhook(slot, t);
    }
}
