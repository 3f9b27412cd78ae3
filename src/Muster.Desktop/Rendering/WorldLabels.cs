using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Draws the world's text labels at their projected screen points, centred, at the pixel height
/// their world size has at that depth. A camera-facing label stays upright; one that is not
/// follows the screen direction of its object's x axis. Labels behind the camera are skipped.
/// </summary>
internal sealed class WorldLabels
{
    private readonly TextDrawer _text;

    public WorldLabels(TextDrawer text) => _text = text;

    /// <summary>Labels drawn in the last frame.</summary>
    public int drawnLabels { get; private set; }

    /// <summary>Screen pixels one world unit covers at distance <paramref name="depth"/> in front of the camera.</summary>
    public static float PixelsPerUnit(Camera camera, float depth)
    {
        if (camera.orthographic) return Screen.height / (2f * camera.orthographicSize);
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.DEG2RAD);
        return Screen.height / (2f * MathF.Max(depth, 1e-4f) * tan);
    }

    public void Draw(RenderList<TextMesh> labels, Camera camera)
    {
        drawnLabels = 0;
        int screenHeight = Screen.height;
        for (int i = 0; i < labels.Count; i++)
        {
            TextMesh label = labels[i];
            string s = label.text;
            Color colour = label.color;
            if (s.Length == 0 || !(colour.a > 0f)) continue;
            Transform t = label.transform;
            Vector3 world = t.position;
            Vector3 sp = camera.WorldToScreenPoint(world);
            if (!(sp.Z >= camera.nearClipPlane)) continue;
            float worldHeight = label.size * MathF.Abs(t.lossyScale.Y);
            float size = worldHeight * PixelsPerUnit(camera, sp.Z);
            if (!(size >= 1f)) continue;
            float rotation = 0f;
            if (!label.faceCamera)
            {
                Vector3 along = camera.WorldToScreenPoint(world + t.right * MathF.Max(worldHeight, 1e-3f)) - sp;
                if (along.X * along.X + along.Y * along.Y > 1e-6f) rotation = MathF.Atan2(-along.Y, along.X) * (180f / MathF.PI);
            }
            Vector2 measured = _text.Measure(s, size, false);
            _text.Draw(s, ScreenCoords.ToWindow(new Vector2(sp.X, sp.Y), screenHeight), measured * 0.5f, rotation, size, false, Shading.ToRaylib(colour));
            drawnLabels++;
        }
    }
}
