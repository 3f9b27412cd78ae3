using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>
/// A grid of cells over the ground plane that is filled from scratch, then read, then cleared:
/// the contact search's fine grid, rebuilt in a crowded step. Entries are counted per bucket,
/// then sorted into one flat array (each bucket a run of it), so a rebuild allocates nothing once
/// the arrays have grown to the crowd, however many buckets it touches. Cells map onto buckets
/// by the same hash as <see cref="SpatialHash"/>; different cells may share one.
/// </summary>
internal sealed class SortedCells
{
    private readonly float _inverseCellSize;
    private readonly int _mask;

    // Per bucket, made on the first fill: entries counted, and where its run ends once sorted.
    private int[] _count = Array.Empty<int>();
    private int[] _end = Array.Empty<int>();

    // The buckets in use since the last clear.
    private int[] _used = new int[64];
    private int _usedCount;

    // What was added, until sorted: a slot and the cells of its box.
    private int[] _slots = new int[64];
    private CellRange[] _ranges = new CellRange[64];
    private int _added;

    private int[] _entries = new int[256];
    private bool _sorted;

    public SortedCells(float cellSize, int bucketCount)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number.");
        if (bucketCount <= 0 || (bucketCount & (bucketCount - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(bucketCount), bucketCount, "The bucket count must be a power of two.");
        _inverseCellSize = 1f / cellSize;
        _mask = bucketCount - 1;
    }

    public int bucketCount => _mask + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellRange RangeOf(Vector3 min, Vector3 max) => SpatialHash.RangeOf(min, max, _inverseCellSize);

    /// <summary>Empties the grid for a new fill.</summary>
    public void Clear()
    {
        for (int i = 0; i < _usedCount; i++) _count[_used[i]] = 0;
        _usedCount = 0;
        _added = 0;
        _sorted = false;
    }

    /// <summary>Puts <paramref name="slot"/> in every cell of <paramref name="r"/>; read only after <see cref="Sort"/>.</summary>
    public void Add(int slot, in CellRange r)
    {
        if (_count.Length == 0)
        {
            _count = new int[_mask + 1];
            _end = new int[_mask + 1];
        }
        if (_added == _slots.Length)
        {
            Array.Resize(ref _slots, _added * 2);
            Array.Resize(ref _ranges, _added * 2);
        }
        _slots[_added] = slot;
        _ranges[_added] = r;
        _added++;
        int[] count = _count;
        for (int z = r.z0; z <= r.z1; z++)
        {
            for (int x = r.x0; x <= r.x1; x++)
            {
                int b = SpatialHash.BucketOf(x, z, _mask);
                if (count[b]++ > 0) continue;
                if (_usedCount == _used.Length) Array.Resize(ref _used, _usedCount * 2);
                _used[_usedCount++] = b;
            }
        }
    }

    /// <summary>Sorts what was added into runs per bucket, in the order it was added.</summary>
    public void Sort()
    {
        int total = 0;
        for (int i = 0; i < _usedCount; i++)
        {
            int b = _used[i];
            _end[b] = total;
            total += _count[b];
        }
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        // Each bucket's cursor starts where its run starts and ends where it ends.
        int[] end = _end;
        int[] entries = _entries;
        for (int n = 0; n < _added; n++)
        {
            int slot = _slots[n];
            CellRange r = _ranges[n];
            for (int z = r.z0; z <= r.z1; z++)
            {
                for (int x = r.x0; x <= r.x1; x++) entries[end[SpatialHash.BucketOf(x, z, _mask)]++] = slot;
            }
        }
        _sorted = true;
    }

    /// <summary>The slots in the bucket of a cell (which may also hold slots of other cells).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<int> BucketAt(int cx, int cz)
    {
        if (!_sorted) throw new InvalidOperationException("The cells are read before they were sorted.");
        int b = SpatialHash.BucketOf(cx, cz, _mask);
        int n = _count.Length == 0 ? 0 : _count[b];
        return n == 0 ? ReadOnlySpan<int>.Empty : new ReadOnlySpan<int>(_entries, _end[b] - n, n);
    }
}
