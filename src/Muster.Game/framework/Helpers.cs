namespace TarvGames.Utils;

/// <summary>Screen-to-world conversions for interface elements.</summary>
public static class Helpers
{
    /// <summary>
    /// Takes the element's position (x, y) as a point on the screen, casts it through the scene's
    /// main camera onto the plane of the element's rectangle and returns x and y of the point hit;
    /// (0, 0) when the ray does not meet the plane. Without an element or a main camera there is
    /// no ray: the error is logged and the answer is (0, 0).
    /// </summary>
    public static Vector2 GetWorldPositionOfCanvasElement(RectTransform element)
    {
        if (element == null)
        {
            Debug.LogError("Helpers.GetWorldPositionOfCanvasElement was given no element; it answers (0, 0).");
            return Vector2.Zero;
        }
        Camera? cam = Camera.main;
        if (cam == null)
        {
            Debug.LogError($"Helpers.GetWorldPositionOfCanvasElement: the scene has no main camera to cast \"{element.name}\" through; it answers (0, 0).");
            return Vector2.Zero;
        }
        Vector3 p = element.position;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(element, new Vector2(p.X, p.Y), cam, out Vector3 world)) return Vector2.Zero;
        return new Vector2(world.X, world.Y);
    }
}
