using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// A scene or prefab file read and checked for shape, not yet built: the object entries with their
/// placement, component types and (still unread) field values. Reading touches no engine object,
/// so it may run on a loading thread; building happens on the main thread.
/// </summary>
internal sealed class SceneDocument : IDisposable
{
    // Each level of objects takes two levels of JSON (the object and its children list), and field values nest below.
    private const int JSON_DEPTH = 256;

    private readonly JsonDocument _json;
    private int _done;
    private int _total;

    /// <summary>Longest object name, prefab name, part path or tag a file may give.</summary>
    public const int MAX_NAME = 256;

    /// <summary>Most children one object may list.</summary>
    public const int MAX_CHILDREN = 10_000;

    /// <summary>Most objects one scene or prefab file may hold, children included.</summary>
    public const int MAX_OBJECTS = 100_000;

    /// <summary>Deepest nesting of objects in one file: a root is at depth 1, its children at 2.</summary>
    public const int MAX_DEPTH = 64;
    private Action<float>? _progress;
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>The file as named in messages: relative to the content folder, or a full path.</summary>
    public readonly string file;

    public readonly List<ObjectEntry> objects = new();

    /// <summary>The scene's declared capacity (its "capacity" block), or null when it gives none.</summary>
    public WorldCapacity? capacity;

    private SceneDocument(string file, JsonDocument json)
    {
        this.file = file;
        _json = json;
    }

    /// <summary>Reads and checks a file; <paramref name="progress"/> hears the share done, from 0 to 1.</summary>
    public static SceneDocument Read(string fullPath, string file, Action<float>? progress = null)
    {
        if (!File.Exists(fullPath)) throw new ContentException(file, "", "", $"the file is missing ({fullPath})");
        byte[] bytes = File.ReadAllBytes(fullPath);
        progress?.Invoke(0.15f);
        return Parse(bytes.AsMemory().TrimUtf8Bom(), file, progress);
    }

    public static SceneDocument Parse(string text, string file) => Parse(Encoding.UTF8.GetBytes(text), file, null);

    private static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string file, Action<float>? progress)
    {
        JsonDocument json = ContentJson.Parse(utf8, file, JSON_DEPTH);
        var doc = new SceneDocument(file, json) { _progress = progress };
        try
        {
            progress?.Invoke(0.35f);
            doc.ReadRoot(json.RootElement);
            progress?.Invoke(1f);
            doc._progress = null;
            return doc;
        }
        catch
        {
            json.Dispose();
            throw;
        }
    }

    public void Dispose() => _json.Dispose();

    private ContentException Fail(ObjectPlace at, string field, string problem) => new(file, at.ToString(), field, problem);

    private void ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("", "", "expected an object with a list \"objects\"");
        JsonElement list = default;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name == "objects") list = p.Value;
            else if (p.Name == CAPACITY) capacity = ReadCapacity(p.Value);
            else throw Fail("", p.Name, "unknown key; a scene file holds \"objects\" and may hold \"capacity\"");
        }
        if (list.ValueKind != JsonValueKind.Array) throw Fail("", "objects", "expected a list of objects");
        int count = Count(list);
        if (count > MAX_OBJECTS) throw Fail("", "objects", $"a file holds at most {MAX_OBJECTS} objects, children included; this one holds more");
        _total = Math.Max(1, count);
        ReadEntries(list, objects, null, 1);
    }

    /// <summary>The key of a scene file's capacity block.</summary>
    public const string CAPACITY = "capacity";

    private WorldCapacity ReadCapacity(JsonElement block)
    {
        if (block.ValueKind != JsonValueKind.Object) throw Fail("", CAPACITY, $"expected an object of counts, found {ValueReader.Describe(block)}");
        var c = new WorldCapacity();
        foreach (JsonProperty p in block.EnumerateObject())
        {
            string field = CAPACITY + "." + p.Name;
            bool known = false;
            foreach (string name in WorldCapacity.names) known |= name == p.Name;
            if (!known) throw Fail("", field, $"unknown capacity; the capacities are {string.Join(", ", WorldCapacity.names)}");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n) || n < 0)
                throw Fail("", field, $"expected a whole number of at least 0, found {ValueReader.Describe(p.Value)}");
            c[p.Name] = n;
        }
        return c;
    }

    private static int Count(JsonElement list)
    {
        int n = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            // Past the limit the rest need not be counted.
            if (++n > MAX_OBJECTS) return n;
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("children", out JsonElement c) && c.ValueKind == JsonValueKind.Array) n += Count(c);
        }
        return n;
    }

    private void ReadEntries(JsonElement list, List<ObjectEntry> into, ObjectEntry? owner, int depth)
    {
        int length = list.GetArrayLength();
        if (length > MAX_CHILDREN) throw Fail(owner, owner is null ? "objects" : "children", $"at most {MAX_CHILDREN} objects are listed in one place; this list has {length}");
        if (depth > MAX_DEPTH) throw Fail(owner, "children", $"objects nest at most {MAX_DEPTH} deep; these children would be at depth {depth}");
        Dictionary<(string, bool), int>? nameCounts = null;
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            var entry = new ObjectEntry(owner, i);
            if (e.ValueKind != JsonValueKind.Object) throw Fail(entry, "", $"expected an object, found {ValueReader.Describe(e)}");
            ReadEntry(e, entry, ref nameCounts, depth);
            into.Add(entry);
            i++;
            if (_progress is not null && (++_done & 63) == 0) _progress(0.35f + 0.65f * _done / _total);
        }
    }

    // One pass over the keys, comparing them as bytes, so a scene of thousands of objects does not
    // make a string of every key; the values are looked at once the object's step in its path is known.
    private void ReadEntry(JsonElement e, ObjectEntry entry, ref Dictionary<(string, bool), int>? nameCounts, int depth)
    {
        JsonElement name = default, prefab = default, path = default, tag = default, layer = default, active = default;
        JsonElement position = default, rotation = default, scale = default, components = default, children = default;
        string? unknown = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8)) name = p.Value;
            else if (p.NameEquals("components"u8)) components = p.Value;
            else if (p.NameEquals("position"u8)) position = p.Value;
            else if (p.NameEquals("children"u8)) children = p.Value;
            else if (p.NameEquals("rotation"u8)) rotation = p.Value;
            else if (p.NameEquals("scale"u8)) scale = p.Value;
            else if (p.NameEquals("tag"u8)) tag = p.Value;
            else if (p.NameEquals("layer"u8)) layer = p.Value;
            else if (p.NameEquals("active"u8)) active = p.Value;
            else if (p.NameEquals("prefab"u8)) prefab = p.Value;
            else if (p.NameEquals("path"u8)) path = p.Value;
            else unknown ??= p.Name;
        }

        ObjectEntry? owner = entry.parent;
        if (name.ValueKind != JsonValueKind.Undefined) entry.name = String(name, entry, "name");
        if (prefab.ValueKind != JsonValueKind.Undefined) entry.prefab = String(prefab, entry, "prefab");
        if (path.ValueKind != JsonValueKind.Undefined)
        {
            string overridePath = String(path, entry, "path");
            if (owner?.prefab is null) throw Fail(entry, "path", "only the children of a prefab instance may name a \"path\" to override");
            if (entry.prefab is not null || entry.name is not null) throw Fail(entry, "path", "an override names the object by its path alone (no \"name\" or \"prefab\")");
            entry.overridePath = overridePath;
            entry.Named(0);
        }
        else
        {
            // Siblings are counted by the name they are shown by; an unnamed prefab instance is
            // shown as "(prefab NAME)", kept apart here by the flag so no text is made for it.
            (string, bool) key = entry.name is not null ? (entry.name, false) : entry.prefab is not null ? (entry.prefab, true) : ("GameObject", false);
            nameCounts ??= new Dictionary<(string, bool), int>();
            nameCounts.TryGetValue(key, out int seen);
            nameCounts[key] = seen + 1;
            entry.Named(seen);
        }
        if (unknown is not null) throw Fail(entry, unknown, "unknown key of an object");

        if (tag.ValueKind != JsonValueKind.Undefined) entry.tag = String(tag, entry, "tag");
        if (layer.ValueKind == JsonValueKind.String) entry.layerName = layer.GetString();
        else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int n) && n is >= 0 and < 32) entry.layerNumber = n;
        else if (layer.ValueKind != JsonValueKind.Undefined) throw Fail(entry, "layer", $"expected a layer name, found {ValueReader.Describe(layer)}");
        if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) entry.active = active.GetBoolean();
        else if (active.ValueKind != JsonValueKind.Undefined) throw Fail(entry, "active", $"expected true or false, found {ValueReader.Describe(active)}");
        if (position.ValueKind != JsonValueKind.Undefined) entry.position = Vector(position, entry, "position", "a position of 3 numbers");
        if (rotation.ValueKind != JsonValueKind.Undefined) entry.rotation = Vector(rotation, entry, "rotation", "a rotation of 3 Euler angles in degrees");
        if (scale.ValueKind != JsonValueKind.Undefined) entry.scale = Vector(scale, entry, "scale", "a scale of 3 numbers");
        if (components.ValueKind != JsonValueKind.Undefined) ReadComponents(components, entry);
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (entry.overridePath is not null) throw Fail(entry, "children", "an override of a prefab part cannot add children");
            if (children.ValueKind != JsonValueKind.Array) throw Fail(entry, "children", "expected a list of objects");
            ReadEntries(children, entry.children, entry, depth + 1);
        }
    }

    private string String(JsonElement e, ObjectPlace path, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(path, field, $"expected a text, found {ValueReader.Describe(e)}");
        string text = e.GetString()!;
        if (text.Length > MAX_NAME) throw Fail(path, field, $"a name is at most {MAX_NAME} characters; {ContentException.Quote(text)} is longer");
        return text;
    }

    private Vector3 Vector(JsonElement e, ObjectEntry path, string field, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(path, field, $"expected {expected}, found {ValueReader.Describe(e)}");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Fail(path, field, $"expected {expected}, found {ValueReader.Describe(item)} at position {i}");
            v[i++] = f;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private void ReadComponents(JsonElement list, ObjectEntry path)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(path, "components", "expected a list of components");
        int i = 0;
        foreach (JsonElement c in list.EnumerateArray())
        {
            int at = i++;
            if (c.ValueKind != JsonValueKind.Object) throw Fail(path, $"components[{at}]", $"expected an object with a \"type\", found {ValueReader.Describe(c)}");
            JsonElement typeName = default;
            JsonElement fields = default;
            foreach (JsonProperty p in c.EnumerateObject())
            {
                if (p.NameEquals("type"u8)) typeName = p.Value;
                else if (p.NameEquals("fields"u8)) fields = p.Value;
                else throw Fail(path, $"components[{at}].{p.Name}", "unknown key of a component; a component has \"type\" and \"fields\"");
            }
            if (typeName.ValueKind == JsonValueKind.Undefined) throw Fail(path, $"components[{at}]", "the component has no \"type\"");
            Type type = FindComponentType(String(typeName, path, $"components[{at}].type"), path, at);
            // Field names and values are checked when they are read into the component.
            if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
                throw Fail(path, type.Name, $"expected an object of field values, found {ValueReader.Describe(fields)}");
            path.components.Add(new ComponentEntry(type, fields));
        }
    }

    private Type FindComponentType(string typeName, ObjectEntry path, int index)
    {
        if (_types.TryGetValue(typeName, out Type? known)) return known;
        Type? type;
        try
        {
            type = ContentTypes.Find(typeName, typeof(Component));
        }
        catch (ArgumentException e)
        {
            throw Fail(path, $"components[{index}].type", e.Message);
        }
        if (type is null) throw Fail(path, $"components[{index}].type", $"unknown component type \"{typeName}\"");
        if (type == typeof(Transform)) throw Fail(path, $"components[{index}].type", "the transform is given by \"position\", \"rotation\" and \"scale\", not as a component");
        _types[typeName] = type;
        return type;
    }
}

/// <summary>A component of an entry: its type and its field values (undefined when none are given).</summary>
internal readonly struct ComponentEntry
{
    public readonly Type type;
    public readonly JsonElement fields;

    public ComponentEntry(Type type, JsonElement fields)
    {
        this.type = type;
        this.fields = fields;
    }
}
