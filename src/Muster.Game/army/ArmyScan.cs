using System.Diagnostics;

namespace Muster.Game;

/// <summary>
/// A sphere query into a buffer that grows until every collider fits, so scans that run every
/// frame allocate nothing once the buffer has reached the crowd's size.
/// </summary>
internal sealed class ArmyScan
{
    /// <summary>The frame profile's name for the army states' sphere queries.</summary>
    public const string QUERIES = "army states: sphere queries";

    private Collider[] _hits = new Collider[32];
    private int _count;

    /// <summary>Colliders found by the last <see cref="Query"/>, in the physics engine's order.</summary>
    public Collider this[int index] => _hits[index];

    public int count => _count;

    /// <summary>Finds every collider on <paramref name="layerMask"/> within <paramref name="radius"/> of <paramref name="centre"/>; returns how many.</summary>
    public int Query(Vector3 centre, float radius, int layerMask)
    {
        FrameProfile? profile = FrameProfile.active;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        int n = Physics.OverlapSphereNonAlloc(centre, radius, _hits, layerMask);
        while (n == _hits.Length)
        {
            _hits = new Collider[_hits.Length * 2];
            n = Physics.OverlapSphereNonAlloc(centre, radius, _hits, layerMask);
        }
        _count = n;
        profile?.AddSection(QUERIES, Stopwatch.GetTimestamp() - start);
        return n;
    }

    /// <summary>True when a collider on <paramref name="layerMask"/> lies within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public static bool Check(Vector3 centre, float radius, int layerMask)
    {
        FrameProfile? profile = FrameProfile.active;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        bool found = Physics.CheckSphere(centre, radius, layerMask);
        profile?.AddSection(QUERIES, Stopwatch.GetTimestamp() - start);
        return found;
    }

    /// <summary>Drops the references of the last query so destroyed colliders are not kept alive.</summary>
    public void Clear()
    {
        Array.Clear(_hits, 0, _count);
        _count = 0;
    }
}
