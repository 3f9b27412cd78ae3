using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Conversions between screen points and interface rectangles. A screen point is cast onto the
/// plane of the rectangle: straight along the screen's depth when <c>cam</c> is null (screen-space
/// canvases, where world units are pixels), or along the camera's ray through the point.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The world point where the screen point meets the rectangle's plane. False (and the zero
    /// point) when the ray runs along the plane, or, through a camera, when the plane is behind it.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        Vector3 origin, direction;
        bool bothWays;
        if (cam is null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
            direction = Vector3.UnitZ;
            bothWays = true;
        }
        else
        {
            Ray ray = cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
            origin = ray.origin;
            direction = ray.direction;
            bothWays = false;
        }
        Transform t = rect.transform;
        Vector3 normal = Vector3.Transform(Vector3.UnitZ, t.rotation);
        float along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-6f) return false;
        float distance = Vector3.Dot(t.position - origin, normal) / along;
        if (!bothWays && distance < 0f) return false;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot), as <see cref="ScreenPointToWorldPointInRectangle"/> finds it.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
        Vector3 local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local) && rect.rect.Contains(local);

    /// <inheritdoc cref="ScreenPointToWorldPointInRectangle(RectTransform, Vector2, Camera?, out Vector3)"/>
    /// <remarks>Takes a screen point as <see cref="Input.mousePosition"/> or a transform position gives it; z is ignored.</remarks>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector3 screenPoint, Camera? cam, out Vector3 worldPoint)
        => ScreenPointToWorldPointInRectangle(rect, new Vector2(screenPoint.X, screenPoint.Y), cam, out worldPoint);

    /// <inheritdoc cref="ScreenPointToLocalPointInRectangle(RectTransform, Vector2, Camera?, out Vector2)"/>
    /// <remarks>Takes a screen point as <see cref="Input.mousePosition"/> gives it; z is ignored.</remarks>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector3 screenPoint, Camera? cam, out Vector2 localPoint)
        => ScreenPointToLocalPointInRectangle(rect, new Vector2(screenPoint.X, screenPoint.Y), cam, out localPoint);

    /// <summary>A world point on the screen: its x and y when <paramref name="cam"/> is null (screen-space canvases), else projected through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
