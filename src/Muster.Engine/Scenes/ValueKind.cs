using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Muster.Engine;

/// <summary>How a saved value of some type is written in content files.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Char,
    Single,
    Double,
    Decimal,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    LayerMask,
    Reference,
    List,
    Array,
    Record,
}

/// <summary>The value kind of each type, found once per type.</summary>
internal static class ValueKinds
{
    private static readonly ConcurrentDictionary<Type, ValueKind> s_cache = new();

    /// <summary>Euler angles are written to this many decimals, so reading and writing again gives the same text.</summary>
    public const int EULER_DECIMALS = 3;

    public static ValueKind Of(Type t) => s_cache.GetOrAdd(t, Classify);

    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(char)) return ValueKind.Char;
        if (t == typeof(float)) return ValueKind.Single;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(decimal)) return ValueKind.Decimal;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int)
            || t == typeof(uint) || t == typeof(long) || t == typeof(ulong)) return ValueKind.Integer;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(LayerMask)) return ValueKind.LayerMask;
        if (typeof(Object).IsAssignableFrom(t)) return ValueKind.Reference;
        if (t.IsArray) return SerializedType.ElementType(t) is null ? ValueKind.Unsupported : ValueKind.Array;
        if (SerializedType.ElementType(t) is not null) return ValueKind.List;
        if (SerializedType.IsSavedType(t)) return ValueKind.Record;
        return ValueKind.Unsupported;
    }

    /// <summary>Euler degrees of a rotation as they are written: rounded, with -0 and 360 made 0.</summary>
    public static Vector3 WrittenEuler(Quaternion q)
    {
        if (q.LengthSquared() < 1e-12f) q = Quaternion.Identity;
        Vector3 e = Mathq.ToEuler(q);
        return new Vector3(Canonical(e.X), Canonical(e.Y), Canonical(e.Z));
    }

    private static float Canonical(float degrees)
    {
        float r = MathF.Round(degrees, EULER_DECIMALS);
        if (r >= 360f || r == 0f) return 0f;
        return r;
    }

    /// <summary>The text of an integer value of any integer type, for messages and writing.</summary>
    public static string IntegerText(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
