using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Muster.Engine;

/// <summary>
/// The saved fields of a type, found once per type by reflection and cached: public instance fields
/// not marked <see cref="NonSerializedAttribute"/>, and private ones marked
/// <see cref="SerializeFieldAttribute"/>, base class fields first. Copies and content files use the
/// same list, so what a scene file can set is exactly what a copy carries over.
/// </summary>
public sealed class SerializedType
{
    private static readonly ConcurrentDictionary<Type, SerializedType> s_cache = new();

    private readonly Dictionary<string, FieldInfo> _byName = new(StringComparer.Ordinal);

    private SerializedType(Type type)
    {
        this.type = type;
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(Object) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsSavedField(f)) continue;
                list.Add(f);
                _byName[f.Name] = f;
            }
        }
        fields = list;
    }

    public Type type { get; }

    /// <summary>The saved fields in order: base class fields first, then declaration order.</summary>
    public IReadOnlyList<FieldInfo> fields { get; }

    public static SerializedType Get(Type type) => s_cache.GetOrAdd(type, static t => new SerializedType(t));

    public FieldInfo? FindField(string name) => _byName.TryGetValue(name, out FieldInfo? f) ? f : null;

    private static bool IsSavedField(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f.Name.Contains('<', StringComparison.Ordinal)) return false; // compiler-made backing fields
        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) return false;
        return IsSavedType(f.FieldType);
    }

    /// <summary>Whether values of this type are saved: plain values, engine objects, lists and arrays of them, and [Serializable] classes and structs.</summary>
    public static bool IsSavedType(Type t)
    {
        if (IsPlainValue(t) || typeof(Object).IsAssignableFrom(t)) return true;
        Type? element = ElementType(t);
        if (element is not null) return ElementType(element) is null && IsSavedType(element);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract || t.IsPointer) return false;
        return t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericTypeDefinition && !typeof(IDictionary).IsAssignableFrom(t);
    }

    /// <summary>Numbers, booleans, strings, enums, vectors, rotations and colours.</summary>
    public static bool IsPlainValue(Type t)
        => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
           || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(decimal);

    /// <summary>The element type of an array or List&lt;T&gt;, or null.</summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
