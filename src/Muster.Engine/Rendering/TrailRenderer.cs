using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>A point a trail passed through, in world space, with the game time it was recorded.</summary>
public readonly struct TrailPoint
{
    public readonly Vector3 position;
    public readonly float time;

    public TrailPoint(Vector3 position, float time)
    {
        this.position = position;
        this.time = time;
    }
}

/// <summary>
/// A ribbon behind a moving object. Once per frame, after every late update, the world's
/// <see cref="RenderSystem"/> drops the points older than <see cref="time"/> and, while
/// <see cref="emitting"/>, records the object's position when it has moved at least
/// <see cref="minVertexDistance"/> since the last point. Points live in a ring of
/// <see cref="maxPoints"/> (the oldest gives way when it is full), so nothing is allocated per frame.
/// The renderer draws the points from the oldest (the tail, <see cref="endColor"/>,
/// <see cref="endWidth"/>) to the object's current position (the head, <see cref="startColor"/>,
/// <see cref="startWidth"/>).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds of game time a point lasts.</summary>
    public float time = 1f;

    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Distance the object moves before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>While false no new points are recorded; the ones there age out.</summary>
    public bool emitting = true;

    /// <summary>Most points kept (at least 2).</summary>
    public int maxPoints = 64;

    [NonSerialized] private TrailPoint[] _points = Array.Empty<TrailPoint>();
    [NonSerialized] private int _oldest;
    [NonSerialized] private int _count;
    [NonSerialized] private bool _hasLastRecorded;
    [NonSerialized] private Vector3 _lastRecorded;

    /// <summary>Points recorded and not yet aged out.</summary>
    public int positionCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {_count} points.");
        return _points[(_oldest + index) % _points.Length];
    }

    public Vector3 GetPosition(int index) => GetPoint(index).position;

    /// <summary>Copies the points' positions, oldest first, into <paramref name="positions"/>; returns how many were written.</summary>
    public int GetPositions(Span<Vector3> positions)
    {
        int n = Math.Min(positions.Length, _count);
        for (int i = 0; i < n; i++) positions[i] = _points[(_oldest + i) % _points.Length].position;
        return n;
    }

    /// <summary>Forgets every point (after the object jumped somewhere new).</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
        _hasLastRecorded = false;
    }

    /// <summary>Colour along the trail: <paramref name="t"/> 0 at the head, 1 at the tail.</summary>
    public Color GetColor(float t) => Color.Lerp(startColor, endColor, t);

    /// <summary>Width along the trail: <paramref name="t"/> 0 at the head, 1 at the tail.</summary>
    public float GetWidth(float t) => Mathf.Lerp(startWidth, endWidth, t);

    /// <summary>The box around the points and the head, widened by half the widest width.</summary>
    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_points[(_oldest + i) % _points.Length].position);
            float half = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * 0.5f;
            b.extents += new Vector3(half);
            return b;
        }
    }

    /// <summary>The ring is made with the object (copies made ahead at level load bring theirs), not on its first frame in play.</summary>
    protected internal override void OnAfterLoad()
    {
        base.OnAfterLoad();
        int capacity = Math.Max(2, maxPoints);
        if (_points.Length != capacity) Resize(capacity);
    }

    /// <summary>The frame's step: age out old points, then record the position if the trail moved far enough.</summary>
    internal void Advance(float now)
    {
        int capacity = Math.Max(2, maxPoints);
        if (_points.Length != capacity) Resize(capacity);
        TrailPoint[] points = _points;
        while (_count > 0 && now - points[_oldest].time > time)
        {
            _oldest = Wrap(_oldest + 1, capacity);
            _count--;
        }
        if (!emitting || time <= 0f) return;
        Vector3 p = transform.position;
        // Measured from the last point recorded even after it aged out, so an object at rest ends with no points.
        if (_hasLastRecorded && Vector3.DistanceSquared(_lastRecorded, p) < minVertexDistance * minVertexDistance) return;
        _lastRecorded = p;
        _hasLastRecorded = true;
        if (_count == capacity)
        {
            _oldest = Wrap(_oldest + 1, capacity);
            _count--;
        }
        points[Wrap(_oldest + _count, capacity)] = new TrailPoint(p, now);
        _count++;
    }

    // An index one lap past the end of the ring comes back to its start (cheaper than a remainder).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int index, int capacity) => index >= capacity ? index - capacity : index;

    /// <summary>Names what the next <see cref="Advance"/> reads to the processor ahead: the ring and the transform.</summary>
    internal void HintAdvance()
    {
        MemoryHints.Prefetch(_points);
        MemoryHints.Prefetch(ownTransform);
    }

    private void Resize(int capacity)
    {
        // Keep the newest points that fit.
        var next = new TrailPoint[capacity];
        int keep = Math.Min(_count, capacity);
        for (int i = 0; i < keep; i++) next[i] = _points[(_oldest + _count - keep + i) % _points.Length];
        _points = next;
        _oldest = 0;
        _count = keep;
    }

    internal override void AddTo(RenderSystem system) => system.trailRendererList.Add(this);

    internal override void RemoveFromList() => RenderList<TrailRenderer>.Unlist(this);
}
