using System;
using System.Numerics;

namespace Muster.Desktop;

/// <summary>One flat triangle of an interface shape, with its packed colour (bytes r, g, b, a).</summary>
internal struct Triangle2
{
    public Vector2 a;
    public Vector2 b;
    public Vector2 c;
    public uint colour;

    public Triangle2(Vector2 a, Vector2 b, Vector2 c, uint colour)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.colour = colour;
    }
}

/// <summary>
/// A reusable list of flat triangles, the working form of an interface shape between being built,
/// clipped by a fill, and drawn. It grows to the largest shape seen and then stays that size.
/// </summary>
internal sealed class ShapeList
{
    private Triangle2[] _items = new Triangle2[128];

    public int Count { get; private set; }

    public ReadOnlySpan<Triangle2> triangles => new(_items, 0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector2 a, Vector2 b, Vector2 c, uint colour)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new Triangle2(a, b, c, colour);
    }
}
