using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Muster.Engine.ColliderTable;

namespace Muster.Engine;

/// <summary>
/// Sphere queries and rays over the colliders. Spheres read the broad phase's hash (brought up to
/// date first) and return hits in collider creation order, so runs repeat; rays test every
/// collider, nearest first, the older collider winning a tie.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly ColliderTable _table;
    private readonly BroadPhase _broad;
    private long[] _hits = new long[64];

    public PhysicsQueries(ColliderTable table, BroadPhase broad)
    {
        _table = table;
        _broad = broad;
    }

    /// <summary>Every enabled collider touching or inside the sphere whose object's layer is in <paramref name="layerMask"/>, in collider creation order.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS)
    {
        int n = Gather(position, radius, layerMask, false);
        if (n == 0) return Array.Empty<Collider>();
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = _table.shape[(int)(uint)_hits[i]].collider!;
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
            for (int i = 0; i < count; i++) Unsafe.Add(ref first, i) = _table.shape[(int)(uint)_hits[i]].collider!;
        }
        else
        {
            for (int i = 0; i < count; i++) results[i] = _table.shape[(int)(uint)_hits[i]].collider!;
        }
        return count;
    }

    /// <summary>True when <see cref="OverlapSphere"/> would find at least one collider.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.ALL_LAYERS) => Gather(position, radius, layerMask, true) > 0;

    private int Gather(Vector3 position, float radius, int layerMask, bool firstOnly)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere query needs a finite radius of at least 0.");
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) throw new ArgumentOutOfRangeException(nameof(position), position, "A sphere query needs a finite centre.");
        _broad.Sync();
        int stamp = _table.NextStamp();
        int n = 0;
        Vector3 reach = _broad.SearchPad(radius);
        CellRange range = _broad.hash.RangeOf(position - reach, position + reach);
        if (range.Count > _broad.hash.bucketCount)
        {
            for (int s = 0; s < _table.slotEnd; s++)
            {
                if (_table.query[s].placement != Placement.None) n = Consider(s, stamp, position, radius, layerMask, n);
                if (firstOnly && n > 0) return n;
            }
        }
        else
        {
            for (int z = range.z0; z <= range.z1; z++)
            {
                for (int x = range.x0; x <= range.x1; x++)
                {
                    ReadOnlySpan<int> bucket = _broad.hash.BucketAt(x, z);
                    for (int k = 0; k < bucket.Length; k++) n = Consider(bucket[k], stamp, position, radius, layerMask, n);
                    if (firstOnly && n > 0) return n;
                }
            }
            ReadOnlySpan<int> oversized = _broad.oversized;
            for (int k = 0; k < oversized.Length; k++) n = Consider(oversized[k], stamp, position, radius, layerMask, n);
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
        ref QueryEntry h = ref _table.query[slot];
        if ((layerMask & h.layerBit) == 0) return n;
        // For a sphere this is the exact test, in the same arithmetic as WorldShape.TouchesSphere.
        float reach = radius + h.reach;
        if (Vector3.DistanceSquared(position, h.center) > reach * reach) return n;
        if (!h.isSphere && !_table.ShapeOf(slot).TouchesSphere(position, radius)) return n;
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
        _broad.Sync();
        Vector3 origin = ray.origin;
        int best = -1;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        for (int s = 0; s < _table.slotEnd; s++)
        {
            ref QueryEntry h = ref _table.query[s];
            if (_table.shape[s].collider is null || (layerMask & h.layerBit) == 0) continue;
            if (!_table.ShapeOf(s).Raycast(origin, dir, bestDistance, out float d, out Vector3 normal)) continue;
            if (best >= 0 && (d > bestDistance || (d == bestDistance && h.id > _table.query[best].id))) continue;
            best = s;
            bestDistance = d;
            bestNormal = normal;
        }
        if (best < 0) return false;
        hitInfo = new RaycastHit
        {
            collider = _table.shape[best].collider!,
            distance = bestDistance,
            point = origin + dir * bestDistance,
            normal = bestNormal,
        };
        return true;
    }
}
