using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>
/// A dense grid of square cells over one rectangle of the ground plane, filled from scratch, read,
/// then begun again: the contact search's fine grid for a crowded step, laid over just the ground
/// its searchers cover. Entries are counted per cell, then sorted into one flat array (each cell a
/// run of it), so a rebuild allocates nothing once the arrays have grown to the crowd. Boxes are
/// clipped to the rectangle; one wholly outside it is not kept. A big rectangle gets bigger cells,
/// so the grid never exceeds <see cref="MAX_CELLS"/>.
/// </summary>
internal sealed class RegionCells
{
    public const int MAX_CELLS = 1 << 16;

    private static readonly CellRange s_none = new() { x0 = 0, z0 = 0, x1 = -1, z1 = -1 };

    private float _inverseCellSize = 1f;
    private int _x0;
    private int _z0;
    private int _width;
    private int _height;

    // Per cell: entries counted, and where its run ends once sorted.
    private int[] _count = Array.Empty<int>();
    private int[] _end = Array.Empty<int>();

    // What was added, until sorted: a slot and the cells of its box.
    private int[] _slots = new int[64];
    private CellRange[] _ranges = new CellRange[64];
    private int _added;

    private int[] _entries = new int[256];

    /// <summary>Edge of a cell in this fill.</summary>
    public float cellSize { get; private set; } = 1f;

    /// <summary>Makes room for <paramref name="entries"/> boxes and the largest grid, so fills allocate nothing after.</summary>
    public void EnsureCapacity(int entries)
    {
        if (_slots.Length < entries)
        {
            Array.Resize(ref _slots, entries);
            Array.Resize(ref _ranges, entries);
        }
        if (_entries.Length < entries * 2) _entries = new int[entries * 2];
        if (_count.Length < MAX_CELLS)
        {
            _count = new int[MAX_CELLS];
            _end = new int[MAX_CELLS];
        }
    }

    /// <summary>Empties the grid and lays it over the box from <paramref name="min"/> to <paramref name="max"/> (x and z), in cells of at least <paramref name="smallestCell"/>.</summary>
    public void Begin(Vector3 min, Vector3 max, float smallestCell)
    {
        float size = smallestCell;
        CellRange r = SpatialHash.RangeOf(min, max, 1f / size);
        while (r.Count > MAX_CELLS)
        {
            size *= 2f;
            r = SpatialHash.RangeOf(min, max, 1f / size);
        }
        cellSize = size;
        _inverseCellSize = 1f / size;
        _x0 = r.x0;
        _z0 = r.z0;
        _width = r.x1 - r.x0 + 1;
        _height = r.z1 - r.z0 + 1;
        int cells = _width * _height;
        if (_count.Length < cells)
        {
            int n = Math.Max(cells, Math.Min(MAX_CELLS, _count.Length * 2));
            _count = new int[n];
            _end = new int[n];
        }
        else
        {
            Array.Clear(_count, 0, cells);
        }
        _added = 0;
    }

    /// <summary>The cells of the grid a box touches; none when it lies wholly outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellRange RangeOf(Vector3 min, Vector3 max)
    {
        CellRange r = SpatialHash.RangeOf(min, max, _inverseCellSize);
        r.x0 = Math.Max(r.x0, _x0);
        r.z0 = Math.Max(r.z0, _z0);
        r.x1 = Math.Min(r.x1, _x0 + _width - 1);
        r.z1 = Math.Min(r.z1, _z0 + _height - 1);
        return r.x0 > r.x1 || r.z0 > r.z1 ? s_none : r;
    }

    /// <summary>Narrows the columns <paramref name="x0"/> to <paramref name="x1"/> to those the stretch from <paramref name="xMin"/> to <paramref name="xMax"/> touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void NarrowColumns(float xMin, float xMax, ref int x0, ref int x1)
    {
        CellRange r = SpatialHash.RangeOf(new Vector3(xMin, 0f, 0f), new Vector3(xMax, 0f, 0f), _inverseCellSize);
        x0 = Math.Max(x0, r.x0);
        x1 = Math.Min(x1, r.x1);
    }

    /// <summary>Puts <paramref name="slot"/> in every cell of <paramref name="r"/> (from <see cref="RangeOf"/>); read only after <see cref="Sort"/>.</summary>
    public void Add(int slot, in CellRange r)
    {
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
            int row = (z - _z0) * _width - _x0;
            for (int x = r.x0; x <= r.x1; x++) count[row + x]++;
        }
    }

    /// <summary>Sorts what was added into runs per cell, in the order it was added.</summary>
    public void Sort()
    {
        int cells = _width * _height;
        int[] count = _count;
        int[] end = _end;
        int total = 0;
        for (int i = 0; i < cells; i++)
        {
            end[i] = total;
            total += count[i];
        }
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        int[] entries = _entries;
        // Each cell's cursor starts where its run starts and ends where it ends.
        for (int n = 0; n < _added; n++)
        {
            int slot = _slots[n];
            CellRange r = _ranges[n];
            for (int z = r.z0; z <= r.z1; z++)
            {
                int row = (z - _z0) * _width - _x0;
                for (int x = r.x0; x <= r.x1; x++) entries[end[row + x]++] = slot;
            }
        }
    }

    /// <summary>The slots in a cell of a range from <see cref="RangeOf"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<int> CellAt(int cx, int cz)
    {
        int i = (cz - _z0) * _width + (cx - _x0);
        int n = _count[i];
        return new ReadOnlySpan<int>(_entries, _end[i] - n, n);
    }
}
