using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>A rectangle of grid cells over x and z, both ends included.</summary>
internal struct CellRange : IEquatable<CellRange>
{
    public int x0;
    public int z0;
    public int x1;
    public int z1;

    public readonly long Count => (long)(x1 - x0 + 1) * (z1 - z0 + 1);

    /// <summary>True when every cell of <paramref name="inner"/> is one of these.</summary>
    public readonly bool Contains(in CellRange inner) => inner.x0 >= x0 && inner.z0 >= z0 && inner.x1 <= x1 && inner.z1 <= z1;

    public readonly bool Equals(CellRange other) => x0 == other.x0 && z0 == other.z0 && x1 == other.x1 && z1 == other.z1;
    public override readonly bool Equals(object? obj) => obj is CellRange r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x0, z0, x1, z1);
}

/// <summary>
/// A uniform spatial hash over the ground plane: the world is cut into square cells of
/// <see cref="cellSize"/> along x and z, and each cell maps by a hash onto one of a fixed number
/// of buckets of collider slots. The arena is flat, so height is left to the exact tests.
/// Different cells may share a bucket; the exact tests after the lookup sort that out.
/// </summary>
internal sealed class SpatialHash
{
    /// <summary>A collider covering more cells than this is kept in a short list that every query looks at instead.</summary>
    public const int MAX_CELLS_PER_ENTRY = 64;

    // Far enough for any arena, small enough that cell arithmetic never overflows.
    private const float CELL_LIMIT = 1e7f;

    private struct Bucket
    {
        public int[] items;
        public int count;
    }

    private readonly Bucket[] _buckets;
    private readonly int _mask;

    // Per slot: where a slot filed in one cell sits in its bucket, so it leaves without a search
    // of a crowded bucket; -1 for a slot filed in several cells (which are searched for).
    private int[] _indexOf = Array.Empty<int>();

    public SpatialHash(float cellSize, int bucketCount)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number.");
        if (bucketCount <= 0 || (bucketCount & (bucketCount - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(bucketCount), bucketCount, "The bucket count must be a power of two.");
        this.cellSize = cellSize;
        inverseCellSize = 1f / cellSize;
        _buckets = new Bucket[bucketCount];
        for (int i = 0; i < bucketCount; i++) _buckets[i].items = Array.Empty<int>();
        _mask = bucketCount - 1;
    }

    public float cellSize { get; }

    public float inverseCellSize { get; }

    public int bucketCount => _buckets.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellRange RangeOf(Vector3 min, Vector3 max) => RangeOf(min, max, inverseCellSize);

    /// <summary>The cells of side 1 / <paramref name="inverseCellSize"/> that a box over x and z touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static CellRange RangeOf(Vector3 min, Vector3 max, float inverseCellSize) => new()
    {
        x0 = Cell(min.X, inverseCellSize),
        z0 = Cell(min.Z, inverseCellSize),
        x1 = Cell(max.X, inverseCellSize),
        z1 = Cell(max.Z, inverseCellSize),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v, float inverseCellSize)
    {
        float c = MathF.Floor(v * inverseCellSize);
        // NaN lands in cell 0; the exact tests then reject it.
        if (!(c > -CELL_LIMIT)) c = c < 0f ? -CELL_LIMIT : 0f;
        else if (c > CELL_LIMIT) c = CELL_LIMIT;
        return (int)c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BucketOf(int cx, int cz) => BucketOf(cx, cz, _mask);

    /// <summary>The bucket a cell maps onto among <paramref name="mask"/> + 1 (a power of two).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int BucketOf(int cx, int cz, int mask) => (int)((uint)((cx * 73856093) ^ (cz * 19349663)) & (uint)mask);

    /// <summary>Makes room for slots up to <paramref name="slots"/> without growing in play.</summary>
    public void EnsureSlots(int slots)
    {
        if (_indexOf.Length < slots) Array.Resize(ref _indexOf, slots);
    }

    public void Add(int slot, in CellRange r)
    {
        if (slot >= _indexOf.Length) EnsureSlots(Math.Max(slot + 1, _indexOf.Length * 2));
        if (r.x0 == r.x1 && r.z0 == r.z1)
        {
            ref Bucket one = ref _buckets[BucketOf(r.x0, r.z0)];
            if (one.count == one.items.Length) Array.Resize(ref one.items, Math.Max(4, one.count * 2));
            _indexOf[slot] = one.count;
            one.items[one.count++] = slot;
            return;
        }
        _indexOf[slot] = -1;
        for (int z = r.z0; z <= r.z1; z++)
        {
            for (int x = r.x0; x <= r.x1; x++)
            {
                ref Bucket b = ref _buckets[BucketOf(x, z)];
                if (b.count == b.items.Length) Array.Resize(ref b.items, Math.Max(4, b.count * 2));
                b.items[b.count++] = slot;
            }
        }
    }

    public void Remove(int slot, in CellRange r)
    {
        if (r.x0 == r.x1 && r.z0 == r.z1)
        {
            ref Bucket one = ref _buckets[BucketOf(r.x0, r.z0)];
            int at = (uint)slot < (uint)_indexOf.Length ? _indexOf[slot] : -1;
            if ((uint)at < (uint)one.count && one.items[at] == slot)
            {
                TakeOut(ref one, at);
                return;
            }
        }
        for (int z = r.z0; z <= r.z1; z++)
        {
            for (int x = r.x0; x <= r.x1; x++)
            {
                ref Bucket b = ref _buckets[BucketOf(x, z)];
                int[] items = b.items;
                for (int i = 0; i < b.count; i++)
                {
                    if (items[i] != slot) continue;
                    TakeOut(ref b, i);
                    break;
                }
            }
        }
    }

    // The last item of the bucket takes the place of item i; one filed in a single cell is told where.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TakeOut(ref Bucket b, int i)
    {
        int moved = b.items[--b.count];
        b.items[i] = moved;
        if (_indexOf[moved] >= 0) _indexOf[moved] = i;
    }

    /// <summary>The slots in the bucket of a cell (which may also hold slots of other cells).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<int> BucketAt(int cx, int cz)
    {
        ref Bucket b = ref _buckets[BucketOf(cx, cz)];
        return new ReadOnlySpan<int>(b.items, 0, b.count);
    }

    public void Clear()
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i].count = 0;
    }
}
