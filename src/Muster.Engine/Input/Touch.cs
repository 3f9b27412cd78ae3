using System.Numerics;

namespace Muster.Engine;

/// <summary>Where a finger is in its contact with the screen, as seen in one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,

    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary = 2,

    /// <summary>The finger left the screen this frame (reported for one frame).</summary>
    Ended = 3,

    /// <summary>The system took the contact away (focus lost, too many fingers); reported for one frame.</summary>
    Canceled = 4,
}

/// <summary>One finger on the screen this frame. Positions are pixels with the origin at the bottom left, y up.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
    }

    /// <summary>Stays the same for the whole contact, from Began to Ended.</summary>
    public int fingerId { get; }

    public Vector2 position { get; }

    /// <summary>Movement since the last frame; zero in the Began, Ended and Canceled frames.</summary>
    public Vector2 deltaPosition { get; }

    public TouchPhase phase { get; }

    public override string ToString() => $"finger {fingerId} {phase} at ({position.X}, {position.Y})";
}
