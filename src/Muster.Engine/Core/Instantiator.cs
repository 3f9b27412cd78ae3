using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Muster.Engine;

/// <summary>
/// Copies object trees. Every saved field (see <see cref="SerializedType"/>) is copied; a reference
/// to an object inside the copied tree points at its copy, a reference outside stays as it was;
/// <see cref="NonSerializedAttribute"/> fields keep the defaults of a new object. The copy's
/// creation and enable steps run at once (when it is active); its start step runs next frame.
/// </summary>
public static class Instantiator
{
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
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject root;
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
        world.ActivateTree(root);
        return (T)map[original];
    }

    private static GameObject CloneStructure(GameObject src, Transform? parentCopy, Dictionary<Object, Object> map)
    {
        var go = new GameObject(src.name);
        CopyObjectState(src, go, map);
        if (parentCopy is not null) go.transform.SetParent(parentCopy, false);
        foreach (Component c in src.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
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

    /// <summary>Copies every saved field of <paramref name="src"/> into <paramref name="dst"/> (same type), remapping references through <paramref name="map"/>.</summary>
    public static void CopyFields(object src, object dst, IReadOnlyDictionary<Object, Object> map)
    {
        foreach (FieldInfo f in SerializedType.Get(src.GetType()).fields)
        {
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
            foreach (FieldInfo f in SerializedType.Get(t).fields) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        _ = declared;
        return value;
    }
}
