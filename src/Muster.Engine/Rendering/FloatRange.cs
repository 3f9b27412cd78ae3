using System;

namespace Muster.Engine;

/// <summary>
/// A number drawn between <see cref="min"/> and <see cref="max"/> (both ends possible) from the
/// shared <see cref="Random"/> each time it is used; a single number converts to a range of one
/// value, which draws nothing. In content: {"min": 1, "max": 3}.
/// </summary>
[Serializable]
public struct FloatRange : IEquatable<FloatRange>
{
    public float min;
    public float max;

    public FloatRange(float value)
    {
        min = value;
        max = value;
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator FloatRange(float value) => new(value);

    /// <summary>The value for one use: <see cref="min"/> when the range is a single value, otherwise a draw in [min, max].</summary>
    public readonly float Sample() => min == max ? min : Random.Range(min, max);

    public static bool operator ==(FloatRange a, FloatRange b) => a.Equals(b);

    public static bool operator !=(FloatRange a, FloatRange b) => !a.Equals(b);

    public readonly bool Equals(FloatRange other) => min == other.min && max == other.max;

    public override readonly bool Equals(object? obj) => obj is FloatRange r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(min, max);

    public override readonly string ToString() => min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min}..{max}";
}
