using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The off-screen indicator: for every listed target outside the screen (or behind the camera), an
/// arrow in the target's colour at the screen edge, pointing at it, with a badge holding its label
/// just inside. Targets that ask for it get a box outline while on screen, label above.
/// </summary>
internal sealed class OffscreenMarkers
{
    /// <summary>Marker size as a share of the screen's smaller side, within <see cref="MIN_SIZE"/> and <see cref="MAX_SIZE"/> pixels.</summary>
    public const float SIZE_SHARE = 0.085f;
    public const float MIN_SIZE = 28f;
    public const float MAX_SIZE = 84f;

    private readonly ShapeList _shape = new();
    private readonly TextDrawer _text;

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
    public static bool Place(Vector3 screenPoint, float width, float height, float margin, out Vector2 at, out Vector2 direction)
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
        float w = Screen.width, h = Screen.height;
        int screenHeight = Screen.height;
        float size = SizeFor(w, h);
        for (int i = 0; i < targets.Count; i++)
        {
            OffscreenIndicatorTarget target = targets[i];
            Color colour = target.color;
            if (!(colour.a > 0f)) continue;
            Vector3 sp = camera.WorldToScreenPoint(target.transform.position);
            if (Place(sp, w, h, size, out Vector2 at, out Vector2 direction))
            {
                DrawArrow(at, direction, size * Look.MarkerPulse(sp, w, h, Time.time), colour, target.label, screenHeight);
                drawnMarkers++;
            }
            else if (target.showWhenOnScreen)
            {
                DrawBox(at, size, colour, target.label, screenHeight);
                drawnMarkers++;
            }
        }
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
