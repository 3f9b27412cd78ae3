using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Bench;

/// <summary>
/// Sphere queries of radius 5 among 5,000 colliders on a 100 x 100 area whose positions change
/// every frame (nine in ten soldier-sized balls, one in ten building-sized boxes, on four layers;
/// queries with a two-layer mask). One call of a method is one frame: the first
/// <see cref="moved"/> objects (walkers spread over the area) take a step, then sixteen queries
/// run from different centres, about what a few armies and towers ask in a frame. The brute-force
/// scan runs on a twin scene whose colliders are switched off, so its moves pay nothing for the
/// hash; <see cref="Moves"/> times those plain moves alone. <see cref="FlatScan"/> is the plain
/// scan a query would make over poses kept in one flat array: the moved objects' positions are
/// copied into it, then every entry's layer and bounding ball are tested, and a box the ball
/// touches is tested exactly. A method's query cost is its time less <see cref="Moves"/>, over
/// sixteen, so the hash's upkeep on every move is charged to the hash.
/// </summary>
internal sealed class QueryScene : IDisposable
{
    public const int COLLIDERS = 5000;
    public const int QUERIES = 16;
    private const float RADIUS = 5f;

    private readonly World _world;
    private readonly Transform[] _live;
    private readonly Transform[] _plain;
    private readonly Collider[] _plainColliders;
    private readonly Vector3[] _steps;
    private readonly Vector3[] _centres;
    private readonly Collider[] _buffer;
    private readonly FlatPose[] _flat;
    private readonly int _mask;
    private int _frame;

    /// <summary>How many objects move each frame.</summary>
    public readonly int moved;

    public QueryScene(int moved)
    {
        this.moved = moved;
        Settings.current = Settings.CreateDefault();
        Debug.ClearSinks();
        _world = new World();
        _live = Build(out _);
        _plain = Build(out _plainColliders);
        foreach (Collider c in _plainColliders) c.enabled = false;
        var rng = new System.Random(11);
        _steps = new Vector3[COLLIDERS];
        for (int i = 0; i < COLLIDERS; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2.0;
            // A walking soldier's step in one frame.
            _steps[i] = new Vector3((float)Math.Cos(a), 0f, (float)Math.Sin(a)) * 0.08f;
        }
        _centres = new Vector3[64];
        for (int i = 0; i < _centres.Length; i++) _centres[i] = new Vector3((float)rng.NextDouble() * 100f, 0f, (float)rng.NextDouble() * 100f);
        _mask = (1 << 0) | (1 << 2);
        _buffer = new Collider[256];
        _flat = new FlatPose[COLLIDERS];
        for (int i = 0; i < COLLIDERS; i++)
        {
            Collider c = _plainColliders[i];
            float reach = c is SphereCollider s ? s.radius : ((BoxCollider)c).size.Length() * 0.5f;
            _flat[i] = new FlatPose { center = _plain[i].position, reach = reach, layerBit = 1 << c.gameObject.layer, isBox = c is BoxCollider };
        }
        Physics.CheckSphere(Vector3.Zero, 1f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Soldier-sized balls, one in ten a building-sized box, on four layers.</summary>
    private static Transform[] Build(out Collider[] colliders)
    {
        var rng = new System.Random(7);
        var transforms = new Transform[COLLIDERS];
        colliders = new Collider[COLLIDERS];
        for (int i = 0; i < COLLIDERS; i++)
        {
            var go = new GameObject("C" + i);
            go.layer = rng.Next(4);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100f, 0f, (float)rng.NextDouble() * 100f);
            if (i % 10 == 0)
            {
                BoxCollider b = go.AddComponent<BoxCollider>();
                b.size = new Vector3(1.5f, 2f, 1.5f);
                colliders[i] = b;
            }
            else
            {
                SphereCollider s = go.AddComponent<SphereCollider>();
                s.radius = 0.35f;
                colliders[i] = s;
            }
            transforms[i] = go.transform;
        }
        return transforms;
    }

    /// <summary>One collider's pose as a flat scan keeps it.</summary>
    private struct FlatPose
    {
        public Vector3 center;
        public float reach;
        public int layerBit;
        public bool isBox;
    }

    /// <summary>The walkers (the first <see cref="moved"/>, spread over the area) step back and forth; the rest stand.</summary>
    private void Move(Transform[] transforms)
    {
        int f = _frame++;
        float sign = (f & 1) == 0 ? 1f : -1f;
        for (int i = 0; i < moved; i++) transforms[i].position += _steps[i] * sign;
    }

    private Vector3 Centre(int q) => _centres[(_frame * QUERIES + q) & 63];

    public int Moves()
    {
        Move(_plain);
        return _frame;
    }

    public int MovesWithHashUpkeep()
    {
        Move(_live);
        return _frame;
    }

    public int HashNonAlloc()
    {
        Move(_live);
        int total = 0;
        for (int q = 0; q < QUERIES; q++) total += Physics.OverlapSphereNonAlloc(Centre(q), RADIUS, _buffer, _mask);
        return total;
    }

    public int HashArray()
    {
        Move(_live);
        int total = 0;
        for (int q = 0; q < QUERIES; q++) total += Physics.OverlapSphere(Centre(q), RADIUS, _mask).Length;
        return total;
    }

    /// <summary>The scan a query would make without the hash: every collider, its layer, its shape where it stands now.</summary>
    public int BruteForce()
    {
        Move(_plain);
        int total = 0;
        Collider[] all = _plainColliders;
        for (int q = 0; q < QUERIES; q++)
        {
            Vector3 c = Centre(q);
            int n = 0;
            for (int i = 0; i < all.Length; i++)
            {
                Collider col = all[i];
                if ((_mask & (1 << col.gameObject.layer)) == 0) continue;
                if (!col.ComputeWorldShape().TouchesSphere(c, RADIUS)) continue;
                if (n < _buffer.Length) _buffer[n] = col;
                n++;
            }
            total += n;
        }
        return total;
    }

    /// <summary>The plain scan over poses in one flat array, kept up to date from the moved transforms.</summary>
    public int FlatScan()
    {
        Move(_plain);
        FlatPose[] flat = _flat;
        Transform[] plain = _plain;
        // The boxes and balls sit on their objects' origins.
        for (int i = 0; i < moved; i++) flat[i].center = plain[i].position;
        int total = 0;
        for (int q = 0; q < QUERIES; q++)
        {
            Vector3 c = Centre(q);
            int n = 0;
            for (int i = 0; i < flat.Length; i++)
            {
                ref FlatPose e = ref flat[i];
                if ((_mask & e.layerBit) == 0) continue;
                float r = RADIUS + e.reach;
                if (Vector3.DistanceSquared(c, e.center) > r * r) continue;
                if (e.isBox && !_plainColliders[i].ComputeWorldShape().TouchesSphere(c, RADIUS)) continue;
                if (n < _buffer.Length) _buffer[n] = _plainColliders[i];
                n++;
            }
            total += n;
        }
        return total;
    }
}
