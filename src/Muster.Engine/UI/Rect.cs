/*
 * Stores a rectangle as its low corner and a size, and works out far edges, centre and hit tests
 * from those four floats on each read. Nothing is cached, so writing x or y moves the whole
 * rectangle, while writing width or height moves only the high edges. Sizes are taken as given,
 * without reordering.
 */
using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>An axis-aligned rectangle: the corner with the smallest x and y, and a size.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    /// <summary>
    /// Negative when MinMaxRect gets swapped corners; x 5 with width -2 puts xMax at 3, and
    /// Contains then accepts no point.
    /// </summary>
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>The rectangle from one corner to the other.</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>True when the point is inside; the low edges count as inside, the high edges do not.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    /// <summary>
    /// Strict comparisons keep rectangles that merely share an edge apart: spans 0 to 10 and 10 to
    /// 20 fail on 10 &lt; 10.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.x < x + width && other.x + other.width > x && other.y < y + height && other.y + other.height > y;

    /// <summary>
    /// Exact comparison without tolerance, so rounding differences make rectangles unequal.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
