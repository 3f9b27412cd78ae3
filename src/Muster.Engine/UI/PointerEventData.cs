using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// One pointer (a mouse button or a finger) as the pointer handlers see it. The event system keeps
/// one of these per pointer and reuses it, so a handler must not keep it past its call.
/// Positions are screen pixels, origin bottom left.
/// </summary>
public sealed class PointerEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for a touch.</summary>
    public int pointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The mouse button; touches count as <see cref="InputButton.Left"/>.</summary>
    public InputButton button { get; internal set; }

    /// <summary>The object that took the current press (the one that gets the release and the click).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that gets the drag of the current press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object of the top-most graphic under the pointer when the event was sent.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>True once the pointer has moved far enough from the press point to count as a drag.</summary>
    public bool dragging { get; internal set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at ({position.X}, {position.Y})";
}
