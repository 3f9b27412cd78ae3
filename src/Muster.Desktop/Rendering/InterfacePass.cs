using System;
using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;
using Muster.Game;

namespace Muster.Desktop;

/// <summary>
/// Draws the interface over the scene: root canvases bottom first (world-space ones, then
/// screen-space ones by sorting order), each canvas's graphics parent before child and in sibling
/// order. Images are their sprite's shape in their draw colour (which carries a button's pressed
/// tint), cut down by their fill; texts sit in their rectangle by alignment. Elements of a
/// world-space canvas are projected through its camera and drawn flat over the scene; a
/// world-space canvas that turns to face the camera (a billboard) is laid out square to the
/// screen at its centre's depth, so its rectangles stay upright wherever it is in the view. The
/// fill of a building's health bar is coloured by the health it shows.
/// </summary>
internal sealed class InterfacePass
{
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Graphic> _graphics = new(128);
    private readonly ShapeList _shape = new();
    private readonly ShapeList _clipped = new();
    private readonly TextDrawer _text;

    /// <summary>What is known about a world-space canvas: found once, kept by reference.</summary>
    private sealed class WorldCanvas
    {
        public bool facesCamera;
        public BuildingHealthBar? healthBar;
    }

    private readonly Dictionary<Canvas, WorldCanvas> _worldCanvases = new(ReferenceEqualityComparer.Instance);

    public InterfacePass(TextDrawer text) => _text = text;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int drawnGraphics { get; private set; }

    public void Draw() => Draw(null, null);

    /// <summary>
    /// Draws the graphics after <paramref name="startAfter"/> (all of them when null) up to and
    /// including <paramref name="stopAfter"/> (to the end when null): with the same graphic as
    /// the one's stop and the other's start, two calls draw everything once between them.
    /// </summary>
    public void Draw(Graphic? stopAfter, Graphic? startAfter)
    {
        drawnGraphics = 0;
        bool drawing = startAfter is null;
        Canvas.GetCanvasesInDrawOrder(_canvases);
        int screenHeight = Screen.height;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int c = 0; c < _canvases.Count; c++)
        {
            Canvas canvas = _canvases[c];
            Camera? camera = null;
            WorldCanvas? known = null;
            Vector3 centre = default, right = default, up = default;
            float perUnit = 0f;
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                camera = canvas.eventCamera;
                if (camera is null) continue;
                known = Known(canvas);
                if (known.facesCamera)
                {
                    Transform t = canvas.transform;
                    centre = camera.WorldToScreenPoint(t.position);
                    if (!(centre.Z >= camera.nearClipPlane)) continue;
                    perUnit = WorldLabels.PixelsPerUnit(camera, centre.Z);
                    right = t.right;
                    up = t.up;
                }
            }
            Image? healthFill = known?.healthBar is { } bar && bar != null ? bar.healthBar : null;
            canvas.GetGraphicsInDrawOrder(_graphics);
            for (int g = 0; g < _graphics.Count; g++)
            {
                Graphic graphic = _graphics[g];
                if (!drawing)
                {
                    drawing = ReferenceEquals(graphic, startAfter);
                    continue;
                }
                if (ReferenceEquals(graphic, stopAfter)) drawing = false;
                RectTransform rt = graphic.rectTransform;
                rt.GetWorldCorners(corners);
                if (known is { facesCamera: true }) Upright(canvas.transform.position, centre, right, up, perUnit, corners);
                else if (camera is not null && !Project(camera, corners)) continue;
                if (!ElementFrame.TryFromCorners(corners, out ElementFrame frame)) continue;
                if (graphic is Image image)
                {
                    Color colour = image.drawColor;
                    if (ReferenceEquals(image, healthFill))
                    {
                        Color health = Look.HealthColour(image.fillAmount);
                        health.a = colour.a;
                        colour = health;
                    }
                    DrawImage(image, colour, rt.rect, frame, screenHeight);
                }
                else if (graphic is Text text) DrawText(text, rt.rect, frame);
                drawnGraphics++;
            }
        }
        _graphics.Clear();
    }

    /// <summary>
    /// The topmost shade: a plain see-through image over the whole of a screen-space canvas
    /// (such as the one behind a pause menu), or null when none shows. What it covers can be kept
    /// as a picture while the world stands still.
    /// </summary>
    public Graphic? FindShade()
    {
        Graphic? shade = null;
        Canvas.GetCanvasesInDrawOrder(_canvases);
        for (int c = 0; c < _canvases.Count; c++)
        {
            Canvas canvas = _canvases[c];
            if (canvas.renderMode == RenderMode.WorldSpace) continue;
            canvas.GetGraphicsInDrawOrder(_graphics);
            for (int g = 0; g < _graphics.Count; g++)
            {
                if (_graphics[g] is Image image && IsShade(image, canvas)) shade = image;
            }
        }
        _graphics.Clear();
        return shade;
    }

    private static bool IsShade(Image image, Canvas canvas)
    {
        Color colour = image.drawColor;
        if (!(colour.a > 0f) || !(colour.a < 1f) || (image.sprite != Sprites.SQUARE && image.sprite.Length != 0) || image.type == Image.Type.Filled) return false;
        Rect own = image.rectTransform.rect, whole = canvas.rectTransform.rect;
        return own.width >= whole.width - 0.5f && own.height >= whole.height - 0.5f;
    }

    private WorldCanvas Known(Canvas canvas)
    {
        if (_worldCanvases.TryGetValue(canvas, out WorldCanvas? known)) return known;
        // Scene changes leave records of gone canvases: drop them once there are many.
        if (_worldCanvases.Count > 512) _worldCanvases.Clear();
        known = new WorldCanvas
        {
            facesCamera = canvas.gameObject.GetComponent<FaceCameraComponent>() is not null,
            healthBar = FindUp<BuildingHealthBar>(canvas.transform),
        };
        _worldCanvases.Add(canvas, known);
        return known;
    }

    /// <summary>Levels above a canvas searched for the health bar behaviour that drives it.</summary>
    private const int OWNER_LEVELS = 3;

    private static T? FindUp<T>(Transform? t) where T : Component => LiveLooks.FindUp<T>(t, OWNER_LEVELS);

    /// <summary>
    /// World corners of a billboard canvas's element to screen points square to the screen: each
    /// corner's offset along the canvas's own right and up axes, at the pixel scale of the
    /// canvas's centre (<paramref name="centre"/>, already on the screen).
    /// </summary>
    internal static void Upright(Vector3 origin, Vector3 centre, Vector3 right, Vector3 up, float perUnit, Span<Vector3> corners)
    {
        for (int i = 0; i < 4; i++)
        {
            Vector3 d = corners[i] - origin;
            corners[i] = new Vector3(centre.X + Vector3.Dot(d, right) * perUnit, centre.Y + Vector3.Dot(d, up) * perUnit, centre.Z);
        }
    }

    /// <summary>World corners to screen points; false when a corner is not in front of the camera.</summary>
    private static bool Project(Camera camera, Span<Vector3> corners)
    {
        float near = camera.nearClipPlane;
        for (int i = 0; i < 4; i++)
        {
            Vector3 s = camera.WorldToScreenPoint(corners[i]);
            if (!(s.Z >= near)) return false;
            corners[i] = s;
        }
        return true;
    }

    private void DrawImage(Image image, Color colour, Rect rect, in ElementFrame frame, int screenHeight)
    {
        if (!(colour.a > 0f)) return;
        _shape.Clear();
        SpriteShapes.Build(image.sprite, frame.width, frame.height, colour, _shape);
        ShapeList shown = _shape;
        if (image.type == Image.Type.Filled)
        {
            if (!(image.fillAmount > 0f)) return;
            // Local rectangle units to the element's pixels.
            float sx = rect.width != 0f ? frame.width / MathF.Abs(rect.width) : 1f;
            float sy = rect.height != 0f ? frame.height / MathF.Abs(rect.height) : 1f;
            var scale = new Vector2(sx, sy);
            if (image.fillMethod == Image.FillMethod.Radial360)
            {
                image.GetRadialFill(out float start, out float sweep);
                _clipped.Clear();
                FillClip.ToWedge(_shape, (image.GetRadialCentre() - rect.center) * scale, start, sweep, _clipped);
                shown = _clipped;
            }
            else if (image.fillAmount < 1f)
            {
                Rect filled = image.GetFilledRect();
                _clipped.Clear();
                FillClip.ToRectangle(_shape, (filled.min - rect.center) * scale, (filled.max - rect.center) * scale, _clipped);
                shown = _clipped;
            }
        }
        ShapePainter.Draw(shown.triangles, frame, screenHeight);
    }

    private void DrawText(Text text, Rect rect, in ElementFrame frame)
    {
        string s = text.text;
        if (s.Length == 0) return;
        Color colour = text.drawColor;
        if (!(colour.a > 0f)) return;
        float perUnit = rect.height != 0f ? frame.height / MathF.Abs(rect.height) : 1f;
        float size = text.fontSize * perUnit;
        Vector2 anchor = AnchorOf(text.alignment);
        var local = new Vector2((anchor.X - 0.5f) * frame.width, (anchor.Y - 0.5f) * frame.height);
        Vector2 at = ScreenCoords.ToWindow(frame.ToScreen(local));
        Vector2 measured = _text.Measure(s, size, text.bold);
        var origin = new Vector2(anchor.X * measured.X, (1f - anchor.Y) * measured.Y);
        _text.Draw(s, at, origin, frame.windowRotation, size, text.bold, Shading.ToRaylib(colour));
    }

    /// <summary>Where an alignment puts the text in its rectangle: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
    internal static Vector2 AnchorOf(TextAnchor alignment)
    {
        int a = (int)alignment;
        if (a < 0 || a > 8) a = (int)TextAnchor.MiddleCenter;
        int column = a % 3, row = a / 3;
        return new Vector2(column * 0.5f, 1f - row * 0.5f);
    }
}
