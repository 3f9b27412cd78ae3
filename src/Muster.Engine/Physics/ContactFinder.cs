using System;
using System.Collections.Generic;
using System.Numerics;
using static Muster.Engine.ColliderTable;

namespace Muster.Engine;

/// <summary>
/// Finds the trigger contacts that began in a fixed step and calls <c>OnTriggerEnter</c> on both
/// sides. Only colliders whose objects take contacts search, each in the box it covered over the
/// step, in a grid of the step's own laid over the searchers' ground (queries keep the broad
/// phase's hash). Contacts are kept from step to step so a pair is reported once when it starts.
/// </summary>
internal sealed class ContactFinder
{
    // Cells of a metre: a soldier or two each, so a searcher in a crowd meets few candidates.
    private const float CELL_SIZE = 1f;
    private const float QUERY_PAD = BroadPhase.QUERY_PAD;

    // How far past a fast searcher's path, beyond its own box, its look reaches: a hair for
    // rounding, more for points far from the origin.
    private const float PATH_MARGIN = 2e-3f;

    private struct Entered
    {
        public long key;
        public Collider first;
        public Collider second;
    }

    private readonly ColliderTable _table;
    private readonly BroadPhase _broad;

    // The step's own grid over the searchers' ground, filled afresh each step.
    private readonly RegionCells _cells = new();

    private int[] _searchers = new int[64];

    // Colliders too big or too fast for the grid's cells, which every searcher runs through: their
    // swept boxes side by side, and their slots.
    private Sweep[] _sideList = new Sweep[64];
    private int[] _sideSlots = new int[64];
    private int _sideCount;

    // For each layer, the layers whose colliders it never reports contacts with.
    private readonly int[] _ignoredLayers = new int[32];

    // Whether the step's search must skip colliders on their way out (see FindContacts).
    private bool _anyLeaving = true;

    private HashSet<long> _contacts = new();
    private HashSet<long> _nextContacts = new();
    private Entered[] _entered = new Entered[16];
    // The entered pairs' keys beside them, for the sort.
    private long[] _enteredKeys = new long[16];
    private int _enteredCount;

    // The pairs of each contact table, chained through both of their slots, so a collider that
    // leaves finds its own pairs without a walk over every contact of the crowd.
    private PairChains _chains = new();
    private PairChains _nextChains = new();

    public ContactFinder(ColliderTable table, BroadPhase broad)
    {
        _table = table;
        _broad = broad;
    }

    /// <summary>Whether colliders on the two layers report contacts with each other.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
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

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_ignoredLayers[layer1] & (1 << layer2)) != 0;

    /// <summary>Makes room for a crowd of <paramref name="size"/> colliders in what a step lists.</summary>
    public void EnsureCapacity(int size)
    {
        if (_searchers.Length < size) Array.Resize(ref _searchers, size);
        if (_sideList.Length < size)
        {
            Array.Resize(ref _sideList, size);
            Array.Resize(ref _sideSlots, size);
        }
        _cells.EnsureCapacity(size);
        _chains.EnsureCapacity(size);
        _nextChains.EnsureCapacity(size);
    }

    public void Clear()
    {
        _contacts.Clear();
        _nextContacts.Clear();
        _chains.Clear();
        _nextChains.Clear();
        _enteredCount = 0;
    }

    /// <summary>A collider leaves: every contact of its ends at once, so touching again later is a new contact.</summary>
    public void Leave(int slot)
    {
        // Its pairs of the current table; a pair its partner already ended is simply gone. The
        // chain goes with the slot, so a collider that takes the slot next starts with none.
        PairChains chains = _chains;
        if (slot >= chains.head.Length) return;
        int p = chains.head[slot];
        chains.head[slot] = -1;
        while (p >= 0)
        {
            ref PairLink link = ref chains.links[p];
            _contacts.Remove(link.key);
            p = link.a == slot ? link.nextA : link.nextB;
        }
    }

    /// <summary>
    /// Finds every pair touching at the end of the step where one side is a trigger and one side
    /// has a body. Triggers look around themselves; colliders that moved fast look along their
    /// path, and a pair that passed through each other within the step counts too.
    /// </summary>
    /// <param name="anyLeaving">
    /// Whether some object waits to be destroyed. Without one no collider in the table is on its
    /// way out, so the walks up each searcher's and partner's parents are skipped.
    /// </param>
    public void FindContacts(bool anyLeaving)
    {
        _anyLeaving = anyLeaving;
        _broad.Sync();
        _chains.EnsureSlots(_table.slotEnd);
        _nextChains.EnsureSlots(_table.slotEnd);
        // Contacts matter only to objects that take them. In a crowd most trigger colliders are
        // there for queries alone, so pairs where neither side listens are never looked at; a
        // listener that is neither a trigger nor fast can only be found from its partner's side,
        // so while one exists every trigger looks around as before.
        int nonTriggerListeners = 0;
        int searchers = 0;
        bool[] stale = _table.listenStale;
        Sweep[] sweep = _table.sweep;
        for (int i = 0; i < _table.slotEnd; i++)
        {
            Collider? c = _table.shape[i].collider;
            ref Sweep w = ref sweep[i];
            if (c is null)
            {
                // An empty box: a free slot meets nothing.
                w.min = new Vector3(float.PositiveInfinity);
                w.max = new Vector3(float.NegativeInfinity);
                w.layerBit = 0;
                continue;
            }
            ref Motion m = ref _table.motion[i];
            ref QueryEntry h = ref _table.query[i];
            Vector3 delta = m.hasPrev ? h.center - m.prevCenter : Vector3.Zero;
            m.delta = delta;
            Vector3 extents = _table.shape[i].extents;
            Vector3 min = h.center - extents, max = h.center + extents;
            w.min = Vector3.Min(min, min - delta);
            w.max = Vector3.Max(max, max - delta);
            w.layerBit = h.layerBit;
            bool fast = IsFast(delta, _table.InnerRadius(i));
            m.fast = fast;
            // Kept from the last step unless told otherwise, so that a crowd that takes no
            // contacts is looked at without reading its colliders.
            if (stale[i])
            {
                stale[i] = false;
                m.listens = c.Listens();
            }
            if (!m.listens) continue;
            bool trigger = c.isTrigger;
            if (!trigger) nonTriggerListeners++;
            if (!trigger && !fast) continue;
            if (searchers == _searchers.Length) Array.Resize(ref _searchers, searchers * 2);
            _searchers[searchers++] = i;
        }
        if (nonTriggerListeners > 0) searchers = AllTriggersAndFastMovers();
        if (anyLeaving) searchers = DropLeaving(searchers);

        // One grid for the step, laid over the searchers' ground only: every collider on a layer
        // some searcher can meet is sorted into it by its box swept over the step, so a crowd is
        // looked at cell by cell and a lone searcher costs a pass over the table.
        _sideCount = 0;
        if (searchers > 0)
        {
            int meetable = 0;
            Vector3 regionMin = new(float.PositiveInfinity), regionMax = new(float.NegativeInfinity);
            for (int n = 0; n < searchers; n++)
            {
                int i = _searchers[n];
                meetable |= ~_ignoredLayers[BitOperations.TrailingZeroCount(_table.query[i].layerBit)];
                SearchBox(i, out Vector3 min, out Vector3 max);
                regionMin = Vector3.Min(regionMin, min);
                regionMax = Vector3.Max(regionMax, max);
            }
            BuildGrid(meetable, regionMin - new Vector3(QUERY_PAD), regionMax + new Vector3(QUERY_PAD));
        }

        // The searchers look on the workers, each writing the candidates it touches to its own
        // slots; the pairs are then taken in searcher order here, so the outcome is the same for
        // any worker count.
        if (searchers > 0)
        {
            EnsureSearchSlots(searchers);
            _search.Begin(this);
            JobSystem.Run(_search, searchers);
            for (int n = 0; n < searchers; n++)
            {
                int i = _searchers[n];
                int[] found = _foundIn[n]!;
                int start = _foundStart[n], end = start + _foundCount[n];
                for (int k = start; k < end; k++) TakePair(i, found[k]);
                _foundIn[n] = null;
            }
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        _nextContacts.Clear();
        (_chains, _nextChains) = (_nextChains, _chains);
        _nextChains.count = 0;
        int[] nextHeads = _nextChains.head;
        for (int i = 0; i < _table.slotEnd; i++)
        {
            nextHeads[i] = -1;
            if (_table.shape[i].collider is null) continue;
            ref Motion m = ref _table.motion[i];
            m.prevCenter = _table.query[i].center;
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
        for (int i = 0; i < _table.slotEnd; i++)
        {
            Collider? c = _table.shape[i].collider;
            if (c is null || (!c.isTrigger && !_table.motion[i].fast)) continue;
            if (n == _searchers.Length) Array.Resize(ref _searchers, n * 2);
            _searchers[n++] = i;
        }
        return n;
    }

    /// <summary>Leaves out the searchers on their way out; returns how many are left.</summary>
    private int DropLeaving(int searchers)
    {
        int kept = 0;
        for (int k = 0; k < searchers; k++)
        {
            int i = _searchers[k];
            if (!IsLeaving(_table.shape[i].collider!)) _searchers[kept++] = i;
        }
        return kept;
    }

    /// <summary>The box a searcher looks in: where it is, and for one that moved fast, its path over the step.</summary>
    private void SearchBox(int i, out Vector3 min, out Vector3 max)
    {
        if (_table.motion[i].fast)
        {
            min = _table.sweep[i].min;
            max = _table.sweep[i].max;
            return;
        }
        Vector3 center = _table.query[i].center, extents = _table.shape[i].extents;
        min = center - extents;
        max = center + extents;
    }

    private void AddToSideList(int slot)
    {
        if (_sideCount == _sideList.Length)
        {
            Array.Resize(ref _sideList, _sideCount * 2);
            Array.Resize(ref _sideSlots, _sideCount * 2);
        }
        _sideList[_sideCount] = _table.sweep[slot];
        _sideSlots[_sideCount] = slot;
        _sideCount++;
    }

    /// <summary>
    /// Sorts every collider on the <paramref name="layers"/> some searcher may meet, by its box
    /// swept over this step, into the step's grid laid over the searchers' ground; one that would
    /// cover too many of its cells goes on the list every searcher runs through.
    /// </summary>
    private void BuildGrid(int layers, Vector3 regionMin, Vector3 regionMax)
    {
        _cells.Begin(regionMin, regionMax, CELL_SIZE);
        Sweep[] sweep = _table.sweep;
        for (int i = 0; i < _table.slotEnd; i++)
        {
            ref Sweep w = ref sweep[i];
            // A free slot has no layer.
            if ((w.layerBit & layers) == 0) continue;
            CellRange range = _cells.RangeOf(w.min, w.max);
            if (range.x0 > range.x1) continue;
            if (range.Count > SpatialHash.MAX_CELLS_PER_ENTRY)
            {
                AddToSideList(i);
            }
            else
            {
                _cells.Add(i, range);
            }
        }
        _cells.Sort();
    }

    private static bool IsFast(Vector3 delta, float radius)
    {
        float half = radius * 0.5f;
        return delta.LengthSquared() > half * half;
    }

    // Room for each searcher's slots of touched candidates.
    private void EnsureSearchSlots(int searchers)
    {
        if (_foundIn.Length >= searchers) return;
        int size = Math.Max(searchers, _foundIn.Length * 2);
        Array.Resize(ref _foundIn, size);
        Array.Resize(ref _foundStart, size);
        Array.Resize(ref _foundCount, size);
    }

    // Per searcher: the buffer its candidates went to, where they start and how many.
    private int[]?[] _foundIn = new int[]?[64];
    private int[] _foundStart = new int[64];
    private int[] _foundCount = new int[64];
    private readonly SearchJob _search = new();

    // Per worker (see JobSystem.currentWorker): the buffer its searchers' candidates go to, how
    // full it is, and the candidates one searcher has looked at closely (a collider that covers
    // several cells is met once per cell). Made here, on the calling thread, before a run; a
    // buffer grows on its worker only past its largest run yet.
    private int[][] _workerFound = Array.Empty<int[]>();
    private int[] _workerFoundCount = Array.Empty<int>();
    private int[][] _workerSeen = Array.Empty<int[]>();

    private void EnsureWorkerBuffers()
    {
        int workers = JobSystem.workerCount;
        if (_workerFound.Length < workers)
        {
            int old = _workerFound.Length;
            Array.Resize(ref _workerFound, workers);
            Array.Resize(ref _workerFoundCount, workers);
            Array.Resize(ref _workerSeen, workers);
            for (int w = old; w < workers; w++)
            {
                _workerFound[w] = new int[64];
                _workerSeen[w] = new int[16];
            }
        }
        for (int w = 0; w < workers; w++) _workerFoundCount[w] = 0;
    }

    /// <summary>
    /// The searchers' look around, item by item: reads the table and the step's grid and writes
    /// the searcher's touched candidates, in the order met, to the running worker's own buffer.
    /// Reads only, so any worker count finds the same.
    /// </summary>
    private sealed class SearchJob : IJob
    {
        private ContactFinder _finder = null!;

        public void Begin(ContactFinder finder)
        {
            _finder = finder;
            finder.EnsureWorkerBuffers();
        }

        public void Execute(int start, int end)
        {
            ContactFinder f = _finder;
            int w = JobSystem.currentWorker;
            for (int n = start; n < end; n++)
            {
                int first = f._workerFoundCount[w];
                f.Search(f._searchers[n], ref f._workerFound[w], ref f._workerFoundCount[w], ref f._workerSeen[w]);
                f._foundIn[n] = f._workerFound[w];
                f._foundStart[n] = first;
                f._foundCount[n] = f._workerFoundCount[w] - first;
            }
        }
    }

    // One searcher's look around its box: the cells it covers, then the list of big or fast ones.
    private void Search(int i, ref int[] found, ref int count, ref int[] seen)
    {
        Vector3 pad = new(QUERY_PAD);
        SearchBox(i, out Vector3 min, out Vector3 max);
        int seenCount = 0;
        int ignored = _ignoredLayers[BitOperations.TrailingZeroCount(_table.query[i].layerBit)];
        CellRange range = _cells.RangeOf(min - pad, max + pad);
        // A fast searcher's box spans its whole path, but whatever it can meet lies near the path
        // itself: each row of cells is narrowed to where the path, widened by the searcher's own
        // size, crosses it (see PathColumns).
        bool alongPath = _table.motion[i].fast && range.x1 > range.x0 && range.z1 > range.z0;
        for (int z = range.z0; z <= range.z1; z++)
        {
            int x0 = range.x0, x1 = range.x1;
            if (alongPath) PathColumns(i, z, ref x0, ref x1);
            for (int x = x0; x <= x1; x++)
            {
                ReadOnlySpan<int> cell = _cells.CellAt(x, z);
                for (int k = 0; k < cell.Length; k++)
                {
                    int b = cell[k];
                    if (Touches(i, b, true, ref seen, ref seenCount, ignored, min, max)) Add(ref found, ref count, b);
                }
            }
        }
        Sweep[] side = _sideList;
        int[] sideSlots = _sideSlots;
        for (int k = 0; k < _sideCount; k++)
        {
            ref Sweep s = ref side[k];
            if ((s.layerBit & ignored) != 0 || s.min.X > max.X || s.max.X < min.X || s.min.Z > max.Z || s.max.Z < min.Z) continue;
            if (Touches(i, sideSlots[k], false, ref seen, ref seenCount, ignored, min, max)) Add(ref found, ref count, sideSlots[k]);
        }
    }

    /// <summary>
    /// Narrows the columns a fast searcher looks at in grid row <paramref name="z"/> to those its
    /// path crosses, widened by its box and a margin for rounding. A pair can only touch at a
    /// point in the searcher's shape at some moment of the step, which is within its box around a
    /// point of the path, and the partner's swept box holds that point too; so every partner that
    /// touches is filed in one of the columns kept.
    /// </summary>
    private void PathColumns(int i, int z, ref int x0, ref int x1)
    {
        Vector3 end = _table.query[i].center;
        Vector3 start = end - _table.motion[i].delta;
        Vector3 extents = _table.shape[i].extents;
        float size = _cells.cellSize;
        float margin = PATH_MARGIN * (1f + MathF.Max(MathF.Abs(end.X) + MathF.Abs(end.Z), MathF.Abs(start.X) + MathF.Abs(start.Z)));
        float rx = extents.X + margin, rz = extents.Z + margin;
        float lo = z * size - rz, hi = (z + 1) * size + rz;
        float dz = end.Z - start.Z;
        float t0 = 0f, t1 = 1f;
        if (dz != 0f)
        {
            float ta = (lo - start.Z) / dz, tb = (hi - start.Z) / dz;
            t0 = MathF.Max(0f, MathF.Min(ta, tb));
            t1 = MathF.Min(1f, MathF.Max(ta, tb));
            // Figures that are not numbers: the row keeps its columns.
            if (float.IsNaN(t0) || float.IsNaN(t1)) return;
            // The widened path passes the row by: nothing in it can touch.
            if (t0 > t1)
            {
                x1 = x0 - 1;
                return;
            }
        }
        float dx = end.X - start.X;
        float xa = start.X + dx * t0, xb = start.X + dx * t1;
        float xMin = MathF.Min(xa, xb) - rx, xMax = MathF.Max(xa, xb) + rx;
        if (!float.IsFinite(xMin) || !float.IsFinite(xMax)) return;
        _cells.NarrowColumns(xMin, xMax, ref x0, ref x1);
    }

    private static void Add(ref int[] found, ref int count, int slot)
    {
        if (count == found.Length) Array.Resize(ref found, found.Length * 2);
        found[count++] = slot;
    }

    /// <summary>Slot <paramref name="a"/> (a trigger, or a collider that moved fast) against candidate slot <paramref name="b"/>: whether their shapes touch over the step.</summary>
    private bool Touches(int a, int b, bool inCells, ref int[] seen, ref int seenCount, int ignoredLayers, Vector3 sweptMin, Vector3 sweptMax)
    {
        // The swept boxes first, from one small record: in a crowd most candidates fail here,
        // before anything else of theirs is read.
        ref Sweep wb = ref _table.sweep[b];
        if ((wb.layerBit & ignoredLayers) != 0) return false;
        Vector3 bMin = wb.min, bMax = wb.max;
        if (bMin.X > sweptMax.X || bMax.X < sweptMin.X || bMin.Y > sweptMax.Y || bMax.Y < sweptMin.Y || bMin.Z > sweptMax.Z || bMax.Z < sweptMin.Z) return false;
        // The searcher is never its own candidate.
        if (b == a) return false;
        // Only a candidate in more than one cell is met again from another cell, and only one
        // that gets this far needs noting (one that fails above fails there too): the list of
        // them is short.
        if (inCells && _cells.RangeOf(bMin, bMax).Count > 1)
        {
            for (int k = 0; k < seenCount; k++)
            {
                if (seen[k] == b) return false;
            }
            Add(ref seen, ref seenCount, b);
        }

        Vector3 deltaB = _table.motion[b].delta;
        Collider? other = _table.shape[b].collider;
        if (other is null) return false;
        Collider self = _table.shape[a].collider!;
        if (!self.isTrigger && !other.isTrigger) return false;
        if (!_table.motion[a].listens && !_table.motion[b].listens) return false;
        Vector3 deltaA = _table.motion[a].delta;

        // The exact shapes before the bodies, the parents and the pair tables, which cost more.
        WorldShape sa = _table.ShapeOf(a), sb = _table.ShapeOf(b);
        if (WorldShape.Overlaps(sa, sb)) return true;
        // Sweep the faster of the two along the path it made relative to the other.
        Vector3 rel = deltaA - deltaB;
        if (deltaA.LengthSquared() >= deltaB.LengthSquared()) return IsFast(rel, sa.radius) && WorldShape.SweptTouches(sa, rel, sb);
        return IsFast(rel, sb.radius) && WorldShape.SweptTouches(sb, -rel, sa);
    }

    /// <summary>
    /// A touching pair, in searcher order on the calling thread: the bodies (looked up and kept on
    /// first use), the colliders on their way out and the pair tables.
    /// </summary>
    private void TakePair(int a, int b)
    {
        Collider self = _table.shape[a].collider!;
        Collider other = _table.shape[b].collider!;
        ref QueryEntry ha = ref _table.query[a];
        ref QueryEntry hb = ref _table.query[b];
        Rigidbody? rbA = self.attachedRigidbody;
        Rigidbody? rbB = other.attachedRigidbody;
        if (rbA is null && rbB is null) return;
        if (ReferenceEquals(rbA, rbB)) return;
        if (_anyLeaving && IsLeaving(other)) return;
        long key = PairKey(ha.id, hb.id);
        if (!_nextContacts.Add(key)) return;
        _nextChains.Link(key, a, b);
        _table.motion[a].nextContacts++;
        _table.motion[b].nextContacts++;
        if (_contacts.Contains(key)) return;
        if (_enteredCount == _entered.Length)
        {
            Array.Resize(ref _entered, _entered.Length * 2);
            Array.Resize(ref _enteredKeys, _entered.Length);
        }
        _enteredKeys[_enteredCount] = key;
        bool selfFirst = ha.id < hb.id;
        _entered[_enteredCount++] = new Entered { key = key, first = selfFirst ? self : other, second = selfFirst ? other : self };
    }

    private static long PairKey(int idA, int idB)
    {
        int lo = Math.Min(idA, idB), hi = Math.Max(idA, idB);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Calls the contacts that began this step, in creation order of their colliders.</summary>
    public void DeliverContacts(World world)
    {
        int n = _enteredCount;
        if (n == 0) return;
        // By pair key, the pairs riding along: keys are unique, so any sort gives this order, and
        // sorting by a key array takes no comparer.
        Array.Sort(_enteredKeys, _entered, 0, n);
        for (int i = 0; i < n; i++)
        {
            Entered e = _entered[i];
            _entered[i] = default;
            // A callback before this one may have ended the contact (a collider disabled or destroyed).
            if (!_contacts.Contains(e.key) || IsLeaving(world, e.first) || IsLeaving(world, e.second)) continue;
            Send(world, e.first, e.second);
            if (!IsLeaving(world, e.second) && e.second.slot >= 0) Send(world, e.second, e.first);
        }
        _enteredCount = 0;
    }

    private static void Send(World world, Collider self, Collider other)
    {
        GameObject go = self.attachedObject!;
        SendTo(world, go, other);
        Rigidbody? rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.attachedObject, go)) SendTo(world, rb.attachedObject!, other);
    }

    private static void SendTo(World world, GameObject go, Collider other)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.TypeInfo.hasTriggerEnter) continue;
            if (!b.awoken || IsLeaving(world, b)) continue;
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

    /// <summary>
    /// <see cref="IsLeaving(Component)"/> as the callbacks go: while nothing waits to be destroyed
    /// only one destroyed at once (with its object and everything below it) can be on its way
    /// out, so the walk up its parents is left out.
    /// </summary>
    private static bool IsLeaving(World world, Component c)
    {
        if (world.hasPendingDestroys) return IsLeaving(c);
        GameObject? go = c.attachedObject;
        return c.isDestroyed || go is null || go.isDestroyed;
    }

    /// <summary>Destroyed, or asked to be destroyed this frame (itself, its object or a parent): it takes no more part in contacts.</summary>
    internal static bool IsLeaving(Component c)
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

    /// <summary>A pair of a contact table and the next pair of each of its two slots.</summary>
    private struct PairLink
    {
        public long key;
        public int a;
        public int b;
        public int nextA;
        public int nextB;
    }

    /// <summary>
    /// The pairs of one contact table, in the order taken, each chained into the lists of both its
    /// slots (newest first). Grows only past its largest table yet.
    /// </summary>
    private sealed class PairChains
    {
        public PairLink[] links = new PairLink[64];
        public int count;

        // Per slot, the newest pair of the slot, or -1.
        public int[] head = Array.Empty<int>();

        /// <summary>Room for <paramref name="slots"/> slots and as many pairs.</summary>
        public void EnsureCapacity(int slots)
        {
            EnsureSlots(slots);
            if (links.Length < slots) Array.Resize(ref links, slots);
        }

        public void EnsureSlots(int slots)
        {
            if (head.Length >= slots) return;
            int old = head.Length;
            Array.Resize(ref head, Math.Max(slots, old * 2));
            Array.Fill(head, -1, old, head.Length - old);
        }

        public void Link(long key, int a, int b)
        {
            if (count == links.Length) Array.Resize(ref links, count * 2);
            links[count] = new PairLink { key = key, a = a, b = b, nextA = head[a], nextB = head[b] };
            head[a] = count;
            head[b] = count;
            count++;
        }

        public void Clear()
        {
            count = 0;
            Array.Fill(head, -1);
        }
    }
}
