using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>A half line from <see cref="origin"/> along <see cref="direction"/> (always of unit length).</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>, which is normalised; a zero direction is an error.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalized(direction);
    }

    public Vector3 origin { get; set; }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalized(Vector3 v)
    {
        float lenSq = v.LengthSquared();
        if (!(lenSq >= 1e-20f) || float.IsInfinity(lenSq)) throw new ArgumentException($"A ray needs a direction of non-zero finite length (got {v}).", "direction");
        return v / MathF.Sqrt(lenSq);
    }

    public readonly bool Equals(Ray other) => origin == other.origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
