using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Muster.Engine;

/// <summary>
/// Copies object trees. Every saved field (see <see cref="SerializedType"/>) is copied; a reference
/// to an object inside the copied tree points at its copy, a reference outside stays as it was;
/// <see cref="NonSerializedAttribute"/> fields keep the defaults of a new object. The copy's
/// creation and enable steps run at once (when it is active); its start step runs next frame.
/// Each component type gets its own copy code, built once on first use, that moves plain fields
/// without boxing them, so a copy costs the new objects and little more.
/// </summary>
public static class Instantiator
{
    // The copy map of the last finished copy, kept for the next one; a copy made from inside
    // another (a load step that copies) takes a new map.
    [ThreadStatic] private static Dictionary<Object, Object>? s_spareMap;

    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!Object.IsAlive(original)) throw new ArgumentException("The object to copy was destroyed.", nameof(original));
        if (original is ScriptableObject asset) return (T)(Object)CopyAsset(asset);

        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        World world = World.Current;
        Dictionary<Object, Object> map = s_spareMap ?? new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        s_spareMap = null;
        GameObject root;
        T result;
        world.BeginBuild();
        try
        {
            root = CloneStructure(source, null, map);
            foreach (KeyValuePair<Object, Object> pair in map)
            {
                if (pair.Key is Component src && pair.Key is not Transform) CopyFields(src, pair.Value, map);
            }
            foreach (KeyValuePair<Object, Object> pair in map)
            {
                if (pair.Value is Component c) c.OnAfterLoad();
            }
            root.name = source.name + "(Clone)";
            Transform rt = root.transform;
            Transform st = source.transform;
            if (position.HasValue)
            {
                if (parent is not null) rt.SetParent(parent, false);
                rt.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            }
            else if (parent is not null)
            {
                rt.SetParent(parent, false);
                if (worldSpace) rt.SetPositionAndRotation(st.position, st.rotation);
            }
            else
            {
                rt.SetPositionAndRotation(st.position, st.rotation);
            }
        }
        finally
        {
            world.EndBuild();
        }
        result = (T)map[original];
        map.Clear();
        s_spareMap = map;
        world.ActivateTree(root);
        return result;
    }

    private static GameObject CloneStructure(GameObject src, Transform? parentCopy, Dictionary<Object, Object> map)
    {
        var go = new GameObject(src.name);
        CopyObjectState(src, go, map);
        if (parentCopy is not null) go.transform.SetParent(parentCopy, false);
        foreach (Component c in src.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var copy = (Component)FieldCopier.For(c.GetType()).CreateInstance();
            go.AddComponentInstance(copy);
            map[c] = copy;
        }
        foreach (Transform child in src.transform.childList) CloneStructure(child.gameObject, go.transform, map);
        return go;
    }

    /// <summary>Gives a copy its source's tag, layer, active flag and local placement, and records both in the copy map.</summary>
    internal static void CopyObjectState(GameObject src, GameObject copy, Dictionary<Object, Object> map)
    {
        copy.tag = src.tag;
        copy.layer = src.layer;
        copy.SetActiveSelfSilently(src.activeSelf);
        map[src] = copy;
        map[src.transform] = copy.transform;
        Transform st = src.transform;
        copy.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        copy.transform.localScale = st.localScale;
    }

    private static ScriptableObject CopyAsset(ScriptableObject asset)
    {
        var copy = (ScriptableObject)Activator.CreateInstance(asset.GetType(), true)!;
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance) { [asset] = copy };
        CopyFields(asset, copy, map);
        copy.name = asset.name + "(Clone)";
        ScriptableObject.Enable(copy);
        return copy;
    }

    /// <summary>Copies every saved field of <paramref name="src"/> into <paramref name="dst"/> (its type or one derived from it), remapping references through <paramref name="map"/>.</summary>
    public static void CopyFields(object src, object dst, IReadOnlyDictionary<Object, Object> map)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        Type t = src.GetType();
        if (!t.IsInstanceOfType(dst)) throw new ArgumentException($"Cannot copy the fields of a {t.Name} into a {dst.GetType().Name}.", nameof(dst));
        if (t.IsValueType) CopyFieldsByReflection(src, dst, map);
        else FieldCopier.For(t).Copy(src, dst, map);
    }

    /// <summary>The same copy as <see cref="CopyFields"/>, field by field through reflection; boxed structs take this way.</summary>
    internal static void CopyFieldsByReflection(object src, object dst, IReadOnlyDictionary<Object, Object> map)
    {
        IReadOnlyList<FieldInfo> fields = SerializedType.Get(src.GetType()).fields;
        for (int i = 0; i < fields.Count; i++)
        {
            FieldInfo f = fields[i];
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declared, IReadOnlyDictionary<Object, Object> map)
    {
        if (value is null) return null;
        if (value is Object obj) return map.TryGetValue(obj, out Object? mapped) ? mapped : obj;
        Type t = value.GetType();
        if (SerializedType.IsPlainValue(t)) return value;
        if (t.IsArray)
        {
            var src = (Array)value;
            Type et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, src.Length);
            for (int i = 0; i < src.Length; i++) arr.SetValue(CopyValue(src.GetValue(i), et, map), i);
            return arr;
        }
        if (value is IList list && SerializedType.ElementType(t) is { } elementType)
        {
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (object? item in list) copy.Add(CopyValue(item, elementType, map));
            return copy;
        }
        if (SerializedType.IsSavedType(t))
        {
            object copy = Activator.CreateInstance(t, true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        _ = declared;
        return value;
    }

    /// <summary>Maps a reference through the copy map: an object inside the copied tree becomes its copy.</summary>
    private static Object? Remap(Object? value, IReadOnlyDictionary<Object, Object> map)
    {
        if (value is null) return null;
        return map.TryGetValue(value, out Object? mapped) ? mapped : value;
    }

    private static List<TItem>? CopyPlainList<TItem>(List<TItem>? list, IReadOnlyDictionary<Object, Object> map)
    {
        if (list is null) return null;
        if (list.GetType() != typeof(List<TItem>)) return (List<TItem>?)CopyValue(list, typeof(List<TItem>), map);
        return new List<TItem>(list);
    }

    private static List<TItem>? CopyObjectList<TItem>(List<TItem>? list, IReadOnlyDictionary<Object, Object> map) where TItem : Object
    {
        if (list is null) return null;
        if (list.GetType() != typeof(List<TItem>)) return (List<TItem>?)CopyValue(list, typeof(List<TItem>), map);
        var copy = new List<TItem>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add((TItem)Remap(list[i], map)!);
        return copy;
    }

    private static TItem[]? CopyPlainArray<TItem>(TItem[]? array, IReadOnlyDictionary<Object, Object> map)
    {
        if (array is null) return null;
        if (array.GetType() != typeof(TItem[])) return (TItem[]?)CopyValue(array, typeof(TItem[]), map);
        return (TItem[])array.Clone();
    }

    private static TItem[]? CopyObjectArray<TItem>(TItem[]? array, IReadOnlyDictionary<Object, Object> map) where TItem : Object
    {
        if (array is null) return null;
        if (array.GetType() != typeof(TItem[])) return (TItem[]?)CopyValue(array, typeof(TItem[]), map);
        var copy = new TItem[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = (TItem)Remap(array[i], map)!;
        return copy;
    }

    /// <summary>
    /// The copy code of one class: a compiled method that reads each saved field of the source and
    /// writes it into the copy. Plain values move as they are; engine references go through the
    /// copy map; lists and arrays of those are copied with typed loops; any other saved value
    /// (a [Serializable] class or struct, a list of them) takes the general way, as before.
    /// </summary>
    private sealed class FieldCopier
    {
        private static readonly ConcurrentDictionary<Type, FieldCopier> s_cache = new();
        private static readonly MethodInfo s_remap = Method(nameof(Remap));
        private static readonly MethodInfo s_copyValue = Method(nameof(CopyValue));
        private static readonly MethodInfo s_plainList = Method(nameof(CopyPlainList));
        private static readonly MethodInfo s_objectList = Method(nameof(CopyObjectList));
        private static readonly MethodInfo s_plainArray = Method(nameof(CopyPlainArray));
        private static readonly MethodInfo s_objectArray = Method(nameof(CopyObjectArray));

        private readonly Type _type;
        private readonly Action<object, object, IReadOnlyDictionary<Object, Object>> _copy;
        private Func<object>? _create;

        private FieldCopier(Type type)
        {
            _type = type;
            _copy = Build(type);
        }

        public static FieldCopier For(Type type) => s_cache.GetOrAdd(type, static t => new FieldCopier(t));

        public void Copy(object src, object dst, IReadOnlyDictionary<Object, Object> map) => _copy(src, dst, map);

        /// <summary>A new instance of the type through its parameterless constructor, public or not.</summary>
        public object CreateInstance()
        {
            _create ??= BuildFactory(_type);
            return _create();
        }

        private static MethodInfo Method(string name)
            => typeof(Instantiator).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)
               ?? throw new InvalidOperationException($"Instantiator has no method {name}.");

        private static Func<object> BuildFactory(Type type)
        {
            ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null || type.IsAbstract) throw new ArgumentException($"{type.Name} cannot be copied: it has no constructor without parameters.", nameof(type));
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        }

        private static Action<object, object, IReadOnlyDictionary<Object, Object>> Build(Type type)
        {
            ParameterExpression src = Expression.Parameter(typeof(object), "src");
            ParameterExpression dst = Expression.Parameter(typeof(object), "dst");
            ParameterExpression map = Expression.Parameter(typeof(IReadOnlyDictionary<Object, Object>), "map");
            ParameterExpression from = Expression.Variable(type, "from");
            ParameterExpression to = Expression.Variable(type, "to");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(src, type)),
                Expression.Assign(to, Expression.Convert(dst, type)),
            };
            IReadOnlyList<FieldInfo> fields = SerializedType.Get(type).fields;
            for (int i = 0; i < fields.Count; i++)
            {
                FieldInfo f = fields[i];
                body.Add(Expression.Assign(Expression.Field(to, f), CopyExpression(Expression.Field(from, f), f.FieldType, map)));
            }
            return Expression.Lambda<Action<object, object, IReadOnlyDictionary<Object, Object>>>(
                Expression.Block(new[] { from, to }, body), src, dst, map).Compile();
        }

        // The value to store for one field, read from the source by `read`.
        private static Expression CopyExpression(Expression read, Type declared, ParameterExpression map)
        {
            if (SerializedType.IsPlainValue(declared)) return read;
            if (typeof(Object).IsAssignableFrom(declared)) return Expression.Convert(Expression.Call(s_remap, read, map), declared);
            Type? element = SerializedType.ElementType(declared);
            if (element is not null && (SerializedType.IsPlainValue(element) || typeof(Object).IsAssignableFrom(element)))
            {
                bool isObject = !SerializedType.IsPlainValue(element);
                MethodInfo copy = declared.IsArray ? (isObject ? s_objectArray : s_plainArray) : (isObject ? s_objectList : s_plainList);
                return Expression.Call(copy.MakeGenericMethod(element), read, map);
            }
            // The general way looks at what the field holds, as the reflection copy always did.
            Expression boxed = Expression.Convert(read, typeof(object));
            return Expression.Convert(Expression.Call(s_copyValue, boxed, Expression.Constant(declared, typeof(Type)), map), declared);
        }
    }
}
