namespace Muster.Engine.Tests;

/// <summary>
/// Trigger contacts worked out the slow way: after every step, every pair of colliders is tested
/// with the same exact shapes and sweeps the physics uses, with no grid at all. A pair counts when
/// one side is a trigger, one side has a body (not the same one), their layers meet and it touches
/// at the step's end or passed through within it; it is reported once, when it starts.
/// </summary>
public sealed class BruteForceContacts
{
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<Collider, Vector3> _lastCenter = new();
    private HashSet<(int, int)> _touching = new();

    /// <summary>Who each collider met, in the order the physics calls them.</summary>
    public Dictionary<Collider, List<string>> met { get; } = new();

    public void Watch(Collider c)
    {
        _colliders.Add(c);
        met[c] = new List<string>();
    }

    /// <summary>Call right after each <c>world.Step</c>.</summary>
    public void AfterStep()
    {
        var live = _colliders.Where(c => c != null && c.enabled && c.gameObject.activeInHierarchy).OrderBy(c => c.GetInstanceID()).ToList();
        var shapes = live.ToDictionary(c => c, c => c.ComputeWorldShape());
        var now = new HashSet<(int, int)>();
        var entered = new List<(Collider, Collider)>();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                Collider a = live[i], b = live[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                Rigidbody? ra = a.attachedRigidbody, rb = b.attachedRigidbody;
                if (ra == null && rb == null) continue;
                if (ra != null && ReferenceEquals(ra, rb)) continue;
                if (Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                if (!Listens(a) && !Listens(b)) continue;
                if (!Touches(a, shapes[a], b, shapes[b])) continue;
                var key = (a.GetInstanceID(), b.GetInstanceID());
                now.Add(key);
                if (!_touching.Contains(key)) entered.Add((a, b));
            }
        }
        foreach ((Collider a, Collider b) in entered)
        {
            met[a].Add(b.name);
            met[b].Add(a.name);
        }
        _touching = now;
        // One switched off leaves its contacts and starts afresh, with no path behind it.
        foreach (Collider c in _colliders.Where(c => !live.Contains(c))) _lastCenter.Remove(c);
        foreach (Collider c in live) _lastCenter[c] = shapes[c].center;
    }

    private bool Touches(Collider a, WorldShape sa, Collider b, WorldShape sb)
    {
        if (WorldShape.Overlaps(sa, sb)) return true;
        Vector3 da = Delta(a, sa), db = Delta(b, sb);
        Vector3 rel = da - db;
        if (da.LengthSquared() >= db.LengthSquared()) return IsFast(rel, sa.radius) && WorldShape.SweptTouches(sa, rel, sb);
        return IsFast(rel, sb.radius) && WorldShape.SweptTouches(sb, -rel, sa);
    }

    // A pair where neither side takes contacts is never reported.
    private static bool Listens(Collider c) =>
        c.GetComponent<ContactProbe>() != null || (c.attachedRigidbody != null && c.attachedRigidbody.GetComponent<ContactProbe>() != null);

    private Vector3 Delta(Collider c, WorldShape s) => _lastCenter.TryGetValue(c, out Vector3 last) ? s.center - last : Vector3.Zero;

    private static bool IsFast(Vector3 delta, float radius)
    {
        float half = radius * 0.5f;
        return delta.LengthSquared() > half * half;
    }
}
