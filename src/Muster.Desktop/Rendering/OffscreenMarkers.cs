using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The off-screen indicator: for every listed target outside the screen (or behind the camera), an
/// arrow in the target's colour at the screen edge, pointing at it, with a badge holding its label
/// just inside. Targets that ask for it get a box outline while on screen, label above. Edge
/// markers stay out of the interface's listed areas and apart from each other, and none are drawn
/// while a modal screen is open.
/// </summary>
internal sealed class OffscreenMarkers
{
    /// <summary>Marker size as a share of the screen's smaller side, within <see cref="MIN_SIZE"/> and <see cref="MAX_SIZE"/> pixels.</summary>
    public const float SIZE_SHARE = 0.085f;
    public const float MIN_SIZE = 28f;
    public const float MAX_SIZE = 84f;

    private readonly ShapeList _shape = new();
    private readonly TextDrawer _text;
    private readonly Rect[] _keepOut = new Rect[32];
    private Vector2[] _at = new Vector2[16];
    private Vector2[] _direction = new Vector2[16];
    private int[] _target = new int[16];
    private float[] _pulse = new float[16];

    public OffscreenMarkers(TextDrawer text) => _text = text;

    /// <summary>Markers drawn in the last frame (edge arrows and on-screen boxes).</summary>
    public int drawnMarkers { get; private set; }

    /// <summary>Pixel size of a marker on a screen of this size.</summary>
    public static float SizeFor(float width, float height) => Math.Clamp(MathF.Min(width, height) * SIZE_SHARE, MIN_SIZE, MAX_SIZE);

    /// <summary>
    /// Where the marker of a target goes. <paramref name="screenPoint"/> is the target's screen
    /// point from <see cref="Camera.WorldToScreenPoint(Vector3)"/> (pixels from the bottom left;
    /// z its depth, negative behind the camera). Returns false when the target is on screen;
    /// otherwise <paramref name="at"/> is the marker's centre, <paramref name="margin"/> pixels inside
    /// the edge, on the line from the screen centre towards the target, and
    /// <paramref name="direction"/> the unit direction to point in.
    /// </summary>
    public static bool TryPlaceMarker(Vector3 screenPoint, float width, float height, float margin, out Vector2 at, out Vector2 direction)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        bool behind = !(screenPoint.Z > 0f);
        var p = new Vector2(screenPoint.X, screenPoint.Y);
        if (!behind && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height)
        {
            at = p;
            direction = Vector2.Zero;
            return false;
        }
        Vector2 d = p - centre;
        // The projection mirrors points behind the camera through the centre; undo that.
        if (behind) d = -d;
        if (!(d.LengthSquared() > 1e-6f) || !float.IsFinite(d.X) || !float.IsFinite(d.Y)) d = new Vector2(0f, -1f);
        direction = Vector2.Normalize(d);
        float hx = MathF.Max(0f, centre.X - margin), hy = MathF.Max(0f, centre.Y - margin);
        float tx = MathF.Abs(direction.X) > 1e-6f ? hx / MathF.Abs(direction.X) : float.MaxValue;
        float ty = MathF.Abs(direction.Y) > 1e-6f ? hy / MathF.Abs(direction.Y) : float.MaxValue;
        at = centre + direction * MathF.Min(tx, ty);
        return true;
    }

    public void Draw(RenderList<OffscreenIndicatorTarget> targets, Camera camera)
    {
        drawnMarkers = 0;
        // A menu or the results screen covers the play area: the markers would sit on top of it.
        if (ScreenAreas.modalOpen) return;
        float w = Screen.width, h = Screen.height;
        int screenHeight = Screen.height;
        float size = SizeFor(w, h);
        if (_at.Length < targets.Count)
        {
            int n = Math.Max(targets.Count, _at.Length * 2);
            _at = new Vector2[n];
            _direction = new Vector2[n];
            _target = new int[n];
            _pulse = new float[n];
        }
        int arrows = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            OffscreenIndicatorTarget target = targets[i];
            Color colour = target.color;
            if (!(colour.a > 0f)) continue;
            Vector3 sp = camera.WorldToScreenPoint(target.transform.position);
            if (TryPlaceMarker(sp, w, h, size, out Vector2 at, out Vector2 direction))
            {
                _at[arrows] = at;
                _direction[arrows] = direction;
                _target[arrows] = i;
                _pulse[arrows] = Look.MarkerPulse(sp, w, h, Time.time);
                arrows++;
            }
            else if (target.showWhenOnScreen)
            {
                DrawBox(at, size, colour, target.label, screenHeight);
                drawnMarkers++;
            }
        }
        int areas = 0;
        for (int k = 0; k < ScreenAreas.keepOutCount && areas < _keepOut.Length; k++)
        {
            // The arrow reaches past the marker's square towards the edge; the areas grow by that much.
            if (ScreenAreas.TryGetKeepOut(k, out Rect r)) _keepOut[areas++] = new Rect(r.x - size * 0.4f, r.y - size * 0.4f, r.width + size * 0.8f, r.height + size * 0.8f);
        }
        Arrange(_at.AsSpan(0, arrows), w, h, size, _keepOut.AsSpan(0, areas));
        for (int a = 0; a < arrows; a++)
        {
            OffscreenIndicatorTarget target = targets[_target[a]];
            DrawArrow(_at[a], _direction[a], size * _pulse[a], target.color, target.label, screenHeight);
            drawnMarkers++;
        }
    }

    /// <summary>
    /// Moves edge markers (centres <paramref name="at"/>, each <paramref name="size"/> pixels
    /// across) along their screen edge so that none covers one of the <paramref name="keepOut"/>
    /// rectangles and no two overlap, as far as the edge has room. Each edge is laid out on its
    /// own: its markers in order along it, each taking the nearer way out of an area it sits in,
    /// then pushed on past the one before it and past any area in the way (and back from the
    /// far end when they run out of room).
    /// </summary>
    public static void Arrange(Span<Vector2> at, float width, float height, float size, ReadOnlySpan<Rect> keepOut)
    {
        if (at.Length == 0) return;
        Span<int> order = at.Length <= 64 ? stackalloc int[at.Length] : new int[at.Length];
        Span<Vector2> gaps = keepOut.Length <= 32 ? stackalloc Vector2[keepOut.Length] : new Vector2[keepOut.Length];
        // The top and bottom edges first: a marker that finds no room along one (the interface
        // fills that whole stretch) is pushed back to the corner, where it counts as on the left
        // edge, which is laid out after and takes it.
        for (int pass = 0; pass < 4; pass++)
        {
            // 0 left, 1 right: along y. 2 bottom, 3 top: along x.
            int edge = (pass + 2) % 4;
            bool side = edge < 2;
            float length = side ? height : width;
            float lo = size, hi = MathF.Max(size, length - size);
            int n = 0;
            float perp = 0f;
            for (int i = 0; i < at.Length; i++)
            {
                if (EdgeOf(at[i], width, height, size) != edge) continue;
                order[n++] = i;
                perp = side ? at[i].X : at[i].Y;
            }
            if (n == 0) continue;
            float half = size * 0.5f;
            // The areas this edge's band runs through, as stretches along the edge a marker's centre must not enter.
            int g = 0;
            for (int k = 0; k < keepOut.Length; k++)
            {
                Rect r = keepOut[k];
                float p0 = side ? r.xMin : r.yMin, p1 = side ? r.xMax : r.yMax;
                if (!(perp + half > p0 && perp - half < p1)) continue;
                float a0 = (side ? r.yMin : r.xMin) - half, a1 = (side ? r.yMax : r.xMax) + half;
                gaps[g++] = new Vector2(a0, a1);
            }
            Span<Vector2> blocked = gaps[..g];
            // Each marker's wish: where it is, or the nearer way out of an area it is in.
            for (int m = 0; m < n; m++)
            {
                int i = order[m];
                float a = side ? at[i].Y : at[i].X;
                for (int k = 0; k < blocked.Length; k++)
                {
                    Vector2 b = blocked[k];
                    if (!(a > b.X && a < b.Y)) continue;
                    bool before = b.X >= lo && (a - b.X <= b.Y - a || b.Y > hi);
                    a = before ? b.X : b.Y;
                }
                Set(ref at[i], side, a);
            }
            // In order along the edge.
            for (int m = 1; m < n; m++)
            {
                int key = order[m];
                float ka = Along(at[key], side);
                int j = m - 1;
                while (j >= 0 && Along(at[order[j]], side) > ka)
                {
                    order[j + 1] = order[j];
                    j--;
                }
                order[j + 1] = key;
            }
            float previous = float.NegativeInfinity;
            for (int m = 0; m < n; m++)
            {
                float a = MathF.Max(Along(at[order[m]], side), previous + size);
                a = PastForward(a, blocked);
                Set(ref at[order[m]], side, a);
                previous = a;
            }
            if (previous > hi)
            {
                float next = float.PositiveInfinity;
                for (int m = n - 1; m >= 0; m--)
                {
                    float a = MathF.Min(MathF.Min(Along(at[order[m]], side), next - size), hi);
                    a = PastBackward(a, blocked);
                    Set(ref at[order[m]], side, a);
                    next = a;
                }
            }
            for (int m = 0; m < n; m++) Set(ref at[order[m]], side, Math.Clamp(Along(at[order[m]], side), lo, hi));
        }
    }

    private static float Along(Vector2 p, bool side) => side ? p.Y : p.X;

    private static void Set(ref Vector2 p, bool side, float a)
    {
        if (side) p.Y = a;
        else p.X = a;
    }

    private static float PastForward(float a, ReadOnlySpan<Vector2> blocked)
    {
        for (int pass = 0; pass <= blocked.Length; pass++)
        {
            bool moved = false;
            for (int k = 0; k < blocked.Length; k++)
            {
                if (a > blocked[k].X && a < blocked[k].Y) { a = blocked[k].Y; moved = true; }
            }
            if (!moved) break;
        }
        return a;
    }

    private static float PastBackward(float a, ReadOnlySpan<Vector2> blocked)
    {
        for (int pass = 0; pass <= blocked.Length; pass++)
        {
            bool moved = false;
            for (int k = 0; k < blocked.Length; k++)
            {
                if (a > blocked[k].X && a < blocked[k].Y) { a = blocked[k].X; moved = true; }
            }
            if (!moved) break;
        }
        return a;
    }

    /// <summary>Which edge a marker sits on: 0 left, 1 right, 2 bottom, 3 top (side edges take the corners).</summary>
    private static int EdgeOf(Vector2 at, float width, float height, float size)
    {
        if (at.X <= size + 0.5f) return 0;
        if (at.X >= width - size - 0.5f) return 1;
        return at.Y <= height * 0.5f ? 2 : 3;
    }

    private void DrawArrow(Vector2 at, Vector2 direction, float size, in Color colour, string label, int screenHeight)
    {
        // The badge sits on the inner side of the centre point, the arrow on the edge side, over the badge's rim.
        DrawBadge(at - direction * (size * 0.15f), size, colour, label, screenHeight);
        _shape.Clear();
        SpriteShapes.Build(Sprites.ARROW, size * 0.8f, size * 0.6f, colour, _shape);
        ShapePainter.Draw(_shape.triangles, ElementFrame.Facing(at + direction * (size * 0.45f), direction, 1f), screenHeight);
    }

    private void DrawBox(Vector2 at, float size, in Color colour, string label, int screenHeight)
    {
        float half = size * 0.7f, t = MathF.Max(2f, size * 0.08f);
        uint c = Shading.Pack(colour);
        _shape.Clear();
        SpriteShapes.Rectangle(_shape, new Vector2(-half, half - t), new Vector2(half, half), c);
        SpriteShapes.Rectangle(_shape, new Vector2(-half, -half), new Vector2(half, -half + t), c);
        SpriteShapes.Rectangle(_shape, new Vector2(-half, -half + t), new Vector2(-half + t, half - t), c);
        SpriteShapes.Rectangle(_shape, new Vector2(half - t, -half + t), new Vector2(half, half - t), c);
        ShapePainter.Draw(_shape.triangles, ElementFrame.Upright(at, 1f, 1f), screenHeight);
        if (label.Length > 0) DrawBadge(at + new Vector2(0f, half + size * 0.45f), size, colour, label, screenHeight);
    }

    private void DrawBadge(Vector2 centre, float size, in Color colour, string label, int screenHeight)
    {
        float textSize = size * 0.5f;
        Vector2 measured = label.Length > 0 ? _text.Measure(label, textSize, true) : Vector2.Zero;
        float height = size * 0.8f;
        float width = MathF.Max(height, measured.X + size * 0.4f);
        _shape.Clear();
        SpriteShapes.Build(Sprites.BADGE, width, height, colour, _shape);
        ShapePainter.Draw(_shape.triangles, ElementFrame.Upright(centre, 1f, 1f), screenHeight);
        if (label.Length == 0) return;
        // Dark text on light colours, light text on dark ones.
        float luminance = 0.299f * colour.r + 0.587f * colour.g + 0.114f * colour.b;
        Color ink = luminance > 0.6f ? new Color(0.08f, 0.08f, 0.1f, colour.a) : new Color(1f, 1f, 1f, colour.a);
        _text.Draw(label, ScreenCoords.ToWindow(centre, screenHeight), measured * 0.5f, 0f, textSize, true, Shading.ToRaylib(ink));
    }
}
