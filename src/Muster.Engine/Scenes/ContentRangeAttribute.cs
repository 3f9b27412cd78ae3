using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Muster.Engine;

/// <summary>
/// A number field whose value a content file must give between <see cref="min"/> and
/// <see cref="max"/> (both allowed, never infinite or not a number): a setting the game cannot
/// work with is refused when the file is read, naming the field, instead of stalling the match.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute : Attribute
{
    private static readonly ConcurrentDictionary<FieldInfo, ContentRangeAttribute?> s_byField = new();

    public ContentRangeAttribute(double min, double max)
    {
        this.min = min;
        this.max = max;
    }

    public double min { get; }
    public double max { get; }

    /// <summary>The range a field carries, or null.</summary>
    internal static ContentRangeAttribute? Of(FieldInfo f) => s_byField.GetOrAdd(f, static x => x.GetCustomAttribute<ContentRangeAttribute>());

    /// <summary>What is wrong with <paramref name="value"/>, or null when it is a number in range (or not a number field).</summary>
    internal string? Problem(object? value)
    {
        double v;
        switch (value)
        {
            case float f: v = f; break;
            case double d: v = d; break;
            case int i: v = i; break;
            case long l: v = l; break;
            default: return null;
        }
        if (double.IsFinite(v) && v >= min && v <= max) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{v} is outside the range this setting can work with, {min} to {max}");
    }
}
