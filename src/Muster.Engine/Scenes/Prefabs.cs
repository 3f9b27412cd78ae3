using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Threading.Tasks;

namespace Muster.Engine;

/// <summary>
/// Prefab files, content/prefabs/NAME.json: a scene file with one root object. Each is read once
/// per run into a template tree that is never woken; scene files place copies of it ("prefab":
/// NAME) and fields refer to it as "prefab:NAME".
/// </summary>
public static class Prefabs
{
    /// <summary>The template of a prefab. A missing or malformed file is a <see cref="ContentException"/>.</summary>
    public static GameObject Load(string name)
        => ContentState.current.Get<PrefabResolver>().Load(name)
           ?? throw new ContentException(PrefabResolver.FileOf(name), "", "", $"there is no prefab \"{name}\" (the file does not exist)");

    /// <summary>
    /// A live copy of a prefab, placed in world space under <paramref name="parent"/>, that remembers
    /// its prefab: the scene writer writes it as an instance with the fields that changed. Its
    /// creation and enable steps run at once, like any copy.
    /// </summary>
    public static GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject go = Build(name, parent);
        go.transform.SetPositionAndRotation(position, rotation);
        World.Current.ActivateTree(go);
        return go;
    }

    /// <summary>A live copy of a prefab keeping its local placement, under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(string name, Transform? parent = null)
    {
        GameObject go = Build(name, parent);
        World.Current.ActivateTree(go);
        return go;
    }

    private static GameObject Build(string name, Transform? parent)
    {
        Load(name);
        var entry = new ObjectEntry(name) { prefab = name };
        var builder = new SceneBuilder("prefab instance", false, World.Current);
        return builder.Build(new List<ObjectEntry> { entry }, parent)[0];
    }
}

/// <summary>Serves "prefab:NAME": the template root, its transform or its component of the field's type.</summary>
[ContentReferenceResolver("prefab")]
internal sealed class PrefabResolver : IContentReferenceResolver
{
    private readonly Dictionary<string, GameObject> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> _names = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public static string FileOf(string name) => "prefabs/" + name + ".json";

    /// <summary>Full paths of the prefab files read so far.</summary>
    public IEnumerable<string> LoadedPaths => _byPath.Keys;

    /// <summary>The template, read on first use; null when the file does not exist.</summary>
    public GameObject? Load(string name)
    {
        string file = FileOf(name);
        ContentNames.Check(name, file);
        string full = ContentPaths.Resolve(file);
        if (_byPath.TryGetValue(full, out GameObject? template)) return template;
        if (!File.Exists(full)) return null;
        if (!_loading.Add(full)) throw new ContentException(file, "", "", "the prefab contains a copy of itself");
        try
        {
            // A prefetch of the scene being built may have read the file already.
            Task<SceneDocument>? ahead = World.Current.GetService<ScenePrefetch>().TakePrefab(full);
            using SceneDocument doc = ahead is not null ? ahead.GetAwaiter().GetResult() : SceneDocument.Read(full, file);
            if (doc.objects.Count != 1) throw new ContentException(file, "", "objects", $"a prefab file holds exactly one root object, this one holds {doc.objects.Count}");
            template = new SceneBuilder(file, true, World.Current).Build(doc.objects)[0];
        }
        finally
        {
            _loading.Remove(full);
        }
        _byPath[full] = template;
        _names[template] = name;
        return template;
    }

    /// <summary>
    /// Builds a template before any load asks for it. A prefab that cannot be built is left as it
    /// is: the load that needs it reads it again and reports the problem where it belongs.
    /// </summary>
    public void LoadAhead(string name)
    {
        try
        {
            Load(name);
        }
        catch (Exception)
        {
            // Reported by the load that needs the prefab, with the scene's file and object path.
        }
    }

    public Object? Resolve(string name, Type fieldType)
    {
        GameObject? t = Load(name);
        if (t is null) return null;
        if (fieldType == typeof(GameObject) || fieldType == typeof(Object)) return t;
        if (fieldType == typeof(Transform)) return t.transform;
        if (typeof(Component).IsAssignableFrom(fieldType))
            return t.GetComponent(fieldType) ?? throw new ContentException(FileOf(name), t.name, "", $"the prefab's root has no {fieldType.Name}");
        throw new ContentException(FileOf(name), "", "", $"a prefab cannot go in a field of type {fieldType.Name}");
    }

    public bool TryGetName(Object target, out string name)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.attachedObject,
            _ => null,
        };
        if (go is not null && _names.TryGetValue(go, out string? n))
        {
            name = n;
            return true;
        }
        name = "";
        return false;
    }
}
