/*
 * Turns the parsed entries of a scene or prefab file into objects and components. Build drives it:
 * Create walks an entry and its children, and hands an entry that names a prefab to
 * CreateInstance, which copies the prefab's template and applies the entry's overrides. Both only
 * record field values and new components in lists, which Build works through once the whole tree
 * stands. Those lists are never cleared, so each builder serves one Build call. PrefabLinks keeps,
 * beside the objects, which template each instance came from.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Builds the objects of a read scene or prefab file. Every object and component is created
/// first, with no lifecycle step running; then field values are read, so references can point at
/// any object of the file; then each component hears <see cref="Component.OnAfterLoad"/>. The
/// caller activates the roots. On any error everything built so far is removed again.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly string _file;
    /// <summary>
    /// Decides how objects are made, whether Build refreshes the active flags itself, and whether
    /// Discard has anything to do.
    /// </summary>
    private readonly bool _template;
    private readonly World _world;
    private readonly ContentState _content;
    private readonly ValueReader _values;
    /// <summary>
    /// Holds a root only once its whole subtree is created. Build returns this same list, and
    /// FindByPath searches it.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Field values still to be read, in creation order. Each holds a JsonElement, which is
    /// readable only while its document is open, so the caller must keep the document undisposed
    /// until Build returns.
    /// </summary>
    private readonly List<Fill> _fills = new();
    /// <summary>
    /// Components made from entries and components copied from templates alike, so that both hear
    /// OnAfterLoad.
    /// </summary>
    private readonly List<Component> _created = new();
    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// Null until the first path lookup. Lookups come from field reading, when the root list is
    /// already complete, so the index never goes stale.
    /// </summary>
    private Dictionary<string, List<GameObject>>? _rootsByName;

    /// <summary>
    /// One component with its unread fields; the entry comes along so that a bad value can be
    /// reported with the object's path.
    /// </summary>
    private readonly struct Fill
    {
        public readonly Component target;
        public readonly JsonElement fields;
        public readonly ObjectEntry entry;

        public Fill(Component target, JsonElement fields, ObjectEntry entry)
        {
            this.target = target;
            this.fields = fields;
            this.entry = entry;
        }
    }

    /// <param name="file">The file as named in messages.</param>
    /// <param name="template">Build prefab templates (never registered, never woken) instead of scene objects.</param>
    public SceneBuilder(string file, bool template, World world)
    {
        _file = file;
        _template = template;
        _world = world;
        _content = ContentState.Of(world);
        // The reader calls FindByPath back while it fills fields, which is why no field may be
        // read before all roots exist.
        _values = new ValueReader(file, _content) { findObject = FindByPath };
    }

    /// <summary>Builds the entries as roots (children of <paramref name="parent"/> when given), in file order.</summary>
    public List<GameObject> Build(List<ObjectEntry> entries, Transform? parent = null)
    {
        // Builds can nest: creating a prefab instance may load its template through another
        // builder before this one ends. Each begin therefore needs its own end, which the finally
        // block gives on failure too.
        _world.BeginBuild();
        try
        {
            _roots.Capacity = entries.Count;
            foreach (ObjectEntry e in entries) _roots.Add(Create(e, parent));
            // Scene objects get their active-in-hierarchy flags when they are activated; templates never are.
            if (_template)
            {
                foreach (GameObject r in _roots) r.transform.RefreshActiveRecursive();
            }
            // If two entries override the same component, both fills run in file order, so the
            // later value stands.
            foreach (Fill f in _fills) _values.FillFields(f.target, f.fields, f.entry, f.target.GetType().Name);
            foreach (Component c in _created)
            {
                if (HasAfterLoad(c.GetType())) _world.Guard(c.OnAfterLoad);
            }
            return _roots;
        }
        catch
        {
            Discard();
            throw;
        }
        finally
        {
            _world.EndBuild();
        }
    }

    /// <summary>
    /// The answer depends only on the type, so reflection runs about once per type. The lookup
    /// finds the most derived declaration: if B derives from A and only A overrides the method, B's
    /// declaring type is A, not Component, and B still counts.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_afterLoad = new();

    /// <summary>Whether a type overrides <see cref="Component.OnAfterLoad"/>; most do not, and a scene has thousands of components.</summary>
    private static bool HasAfterLoad(Type t) => s_afterLoad.GetOrAdd(t, static type =>
        type.GetMethod(nameof(Component.OnAfterLoad), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    /// <summary>
    /// Runs from Build's catch block, before the finally block ends the build.
    /// </summary>
    private void Discard()
    {
        if (_template) return;
        // Objects of the entry that failed never reached the root list, so go by what was made.
        foreach (GameObject go in _objects)
        {
            if (!go.isDestroyed) _world.DestroyNow(go.transform.root.gameObject);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)". The
    /// object's path is turned into text only here, so a build without errors never pays for it.
    /// </summary>
    private ContentException Fail(ObjectPlace objectPath, string field, string problem) => new(_file, objectPath.ToString(), field, problem);

    /// <summary>
    /// Create and Clone both make their objects here, which keeps the list that Discard walks
    /// complete.
    /// </summary>
    private GameObject NewObject(string name)
    {
        GameObject go = _template ? GameObject.CreateTemplate(name) : new GameObject(name);
        _objects.Add(go);
        return go;
    }

    private GameObject Create(ObjectEntry e, Transform? parent)
    {
        if (e.prefab is not null) return CreateInstance(e, parent);
        GameObject go = NewObject(e.name ?? "GameObject");
        if (parent is not null) go.transform.SetParent(parent, false);
        ApplySettings(go, e);
        foreach (ComponentEntry c in e.components) AddComponent(go, c, e);
        foreach (ObjectEntry child in e.children) Create(child, go.transform);
        return go;
    }

    /// <summary>
    /// The order matters: copy the tree, copy the template's field values, then apply the entry's
    /// own changes. Overriding fields are only queued here and read at the end of Build, so they
    /// land on top of the copied values.
    /// </summary>
    private GameObject CreateInstance(ObjectEntry e, Transform? parent)
    {
        GameObject template = LoadPrefab(e.prefab!, e);
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject go = Clone(template, parent, map, pairs);
        // Waits until Clone has mapped the whole tree, since a component may refer to a part that
        // is cloned after it.
        foreach ((Component from, Component to) in pairs) Instantiator.CopyFields(from, to, map);
        if (e.name is not null) go.name = e.name;
        ApplySettings(go, e);
        ApplyComponents(go, e);
        foreach (ObjectEntry child in e.children)
        {
            // A child without a path is a new object added to the instance; one with a path
            // changes a part that is already there.
            if (child.overridePath is null)
            {
                Create(child, go.transform);
                continue;
            }
            // "Arm/Hand[1]" means the second child named Hand below the first child named Arm.
            Transform part = ObjectPaths.FindBelow(go.transform, child.overridePath)
                ?? throw Fail(child, "path", $"prefab \"{e.prefab}\" has no part at \"{child.overridePath}\"");
            ApplySettings(part.gameObject, child);
            ApplyComponents(part.gameObject, child);
        }
        PrefabLinks.Set(go, new PrefabLink(e.prefab!, template, map));
        return go;
    }

    /// <summary>
    /// Wraps a failure inside the prefab so the message names the entry that asked for it. Nested
    /// prefabs wrap once per level: if A contains A, the resolver's complaint is wrapped for the
    /// inner entry and again for the outer one.
    /// </summary>
    private GameObject LoadPrefab(string name, ObjectEntry objectPath)
    {
        GameObject? template;
        try
        {
            template = _content.Get<PrefabResolver>().Load(name);
        }
        catch (ContentException inner)
        {
            throw Fail(objectPath, "prefab", $"prefab \"{name}\" cannot be loaded: {inner.Message}");
        }
        return template ?? throw Fail(objectPath, "prefab", $"there is no prefab \"{name}\" ({PrefabResolver.FileOf(name)} does not exist)");
    }

    private GameObject Clone(GameObject src, Transform? parent, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        GameObject go = NewObject(src.name);
        if (parent is not null) go.transform.SetParent(parent, false);
        Instantiator.CopyObjectState(src, go, map);
        Transform st = src.transform;
        List<Component> comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // The new object already has its own transform.
            if (c is Transform || c.isDestroyed) continue;
            // No entry of the file names a copied component, so an error here carries no object
            // path or field.
            Component copy = NewComponent(c.GetType(), "", "");
            go.AddComponentInstance(copy);
            _created.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in st.childList) Clone(child.gameObject, go.transform, map, pairs);
        return go;
    }

    /// <summary>Tag, layer, active flag and placement, where the entry gives them.</summary>
    private void ApplySettings(GameObject go, ObjectEntry e)
    {
        // A setting the entry leaves out keeps its present value, which for an instance is the
        // template's.
        if (e.tag is not null)
        {
            if (!Settings.current.IsTag(e.tag)) throw Fail(e, "tag", $"tag \"{e.tag}\" is not defined in the settings ({Settings.current.source})");
            go.tag = e.tag;
        }
        // A layer name wins over a number; a number of -1 means none was given.
        if (e.layerName is not null)
        {
            int layer = ValueReader.LayerNumber(e.layerName);
            if (layer < 0) throw Fail(e, "layer", $"layer \"{e.layerName}\" is not defined in the settings ({Settings.current.source})");
            go.layer = layer;
        }
        else if (e.layerNumber >= 0)
        {
            go.layer = e.layerNumber;
        }
        if (e.active is { } active) go.SetActiveSelfSilently(active);
        Transform t = go.transform;
        // Both are set in one call, so the missing one is filled from the current value: an entry
        // with only a rotation keeps its position.
        if (e.position.HasValue || e.rotation.HasValue)
            t.SetLocalPositionAndRotation(e.position ?? t.localPosition, e.rotation is { } r ? Mathq.Euler(r) : t.localRotation);
        if (e.scale is { } s) t.localScale = s;
    }

    /// <summary>The k-th entry of a type overrides the k-th component of exactly that type, or adds one.</summary>
    private void ApplyComponents(GameObject go, ObjectEntry e)
    {
        if (e.components.Count == 0) return;
        var seen = new Dictionary<Type, int>();
        foreach (ComponentEntry ce in e.components)
        {
            // With one component of type T present and two T entries, the first gets k = 0 and
            // overrides it; the second gets k = 1, finds none and adds a T.
            seen.TryGetValue(ce.type, out int k);
            seen[ce.type] = k + 1;
            Component? existing = KthOfType(go, ce.type, k);
            if (existing is null)
            {
                AddComponent(go, ce, e);
                continue;
            }
            // Undefined is the kind of a default JsonElement: the entry gave no fields, so there
            // is nothing to read.
            if (ce.fields.ValueKind != JsonValueKind.Undefined) _fills.Add(new Fill(existing, ce.fields, e));
        }
    }

    internal static Component? KthOfType(GameObject go, Type type, int k)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The countdown comes last in the condition, so only live components of the exact type
            // use it up. For k = 1 over T, U, T, the first T lowers k to 0, U is skipped and the
            // second T is returned.
            if (comps[i].GetType() == type && !comps[i].isDestroyed && k-- == 0) return comps[i];
        }
        return null;
    }

    private void AddComponent(GameObject go, ComponentEntry ce, ObjectEntry e)
    {
        Component c = NewComponent(ce.type, e, ce.type.Name);
        go.AddComponentInstance(c);
        _created.Add(c);
        if (ce.fields.ValueKind != JsonValueKind.Undefined) _fills.Add(new Fill(c, ce.fields, e));
    }

    private Component NewComponent(Type type, ObjectPlace objectPath, string field)
    {
        try
        {
            // Passing true also accepts a non-public parameterless constructor. An exception
            // thrown by the constructor arrives wrapped, so the message below is taken from the
            // inner one.
            return (Component)Activator.CreateInstance(type, true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw Fail(objectPath, field, $"{type.Name} cannot be created: {(ex.InnerException ?? ex).Message}");
        }
    }

    private GameObject? FindByPath(string path)
    {
        if (path.Length == 0) return null;
        if (_rootsByName is null)
        {
            _rootsByName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
            foreach (GameObject r in _roots)
            {
                if (!_rootsByName.TryGetValue(r.name, out List<GameObject>? same)) _rootsByName[r.name] = same = new List<GameObject>(1);
                same.Add(r);
            }
        }
        // For "Door[1]/Hinge" the slash is at 7, the first step parses to ("Door", 1), the second
        // root named Door is taken, and "Hinge" is looked up below it. An unknown name or too high
        // a count gives null.
        int slash = path.IndexOf('/');
        (string name, int index) = ObjectPaths.ParseSegment(slash < 0 ? path : path[..slash]);
        if (!_rootsByName.TryGetValue(name, out List<GameObject>? candidates) || index >= candidates.Count) return null;
        GameObject root = candidates[index];
        if (slash < 0) return root;
        return ObjectPaths.FindBelow(root.transform, path[(slash + 1)..])?.gameObject;
    }
}

/// <summary>Which prefab a scene object was built from, so the writer can write it back as an instance with overrides.</summary>
internal sealed class PrefabLink
{
    public readonly string prefab;
    public readonly GameObject template;

    /// <summary>Each part of the template (objects, transforms, components) to its copy in the instance.</summary>
    public readonly Dictionary<Object, Object> map;

    public PrefabLink(string prefab, GameObject template, Dictionary<Object, Object> map)
    {
        this.prefab = prefab;
        this.template = template;
        this.map = map;
    }
}

internal static class PrefabLinks
{
    /// <summary>
    /// The table does not keep an instance root alive, even though the link's map refers back to
    /// it; the link goes when the root is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<GameObject, PrefabLink> s_links = new();

    public static void Set(GameObject instanceRoot, PrefabLink link) => s_links.AddOrUpdate(instanceRoot, link);

    /// <summary>
    /// Null for an object that is not an instance root, including the parts inside an instance, as
    /// CreateInstance stores the link on the root alone.
    /// </summary>
    public static PrefabLink? Get(GameObject go) => s_links.TryGetValue(go, out PrefabLink? link) ? link : null;
}
