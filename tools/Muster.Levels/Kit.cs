using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;

namespace Muster.Levels;

/// <summary>Small helpers the prefab and level builders share: saved fields by name, children, solids and world labels.</summary>
internal static class Kit
{
    /// <summary>Sets a saved field by its code name, as a scene file would; a name that is not a saved field is an error naming it.</summary>
    public static void Set(object target, string field, object? value)
    {
        System.Reflection.FieldInfo f = SerializedType.Get(target.GetType()).FindField(field)
            ?? throw new ContentException("(generator)", target is Object o ? o.name : target.GetType().Name, field, $"{target.GetType().Name} has no saved field \"{field}\"");
        f.SetValue(target, value);
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    public static GameObject Group(List<GameObject> roots, string name)
    {
        var go = new GameObject(name);
        roots.Add(go);
        return go;
    }

    /// <summary>A child drawing <paramref name="mesh"/> ("mesh:NAME") with the given materials, one per slot.</summary>
    public static MeshRenderer Solid(GameObject parent, string name, string mesh, Vector3 localPosition, Vector3 scale, params string[] materials)
    {
        GameObject go = Child(parent, name, localPosition);
        go.transform.localScale = scale;
        return Draw(go, mesh, materials);
    }

    /// <summary>Puts a mesh and its materials on an object.</summary>
    public static MeshRenderer Draw(GameObject go, string mesh, params string[] materials)
    {
        go.AddComponent<MeshFilter>().mesh = Mesh.Get(mesh);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        var slots = new Material?[materials.Length];
        for (int i = 0; i < materials.Length; i++) slots[i] = Materials.Load(materials[i]);
        r.sharedMaterials = slots;
        return r;
    }

    /// <summary>
    /// A panel in the world that turns to face the camera: a world-space canvas of
    /// <paramref name="size"/> canvas units, <paramref name="unit"/> world units each.
    /// </summary>
    public static GameObject WorldPanel(GameObject parent, string name, Vector3 localPosition, Vector2 size, float unit)
    {
        GameObject go = Child(parent, name, localPosition);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        go.transform.localScale = new Vector3(unit, unit, unit);
        go.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        go.AddComponent<Muster.Game.FaceCameraComponent>();
        return go;
    }

    public static AnimationCurve Curve(params (float time, float value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach ((float t, float v) in keys) curve.AddKey(t, v);
        return curve;
    }
}
