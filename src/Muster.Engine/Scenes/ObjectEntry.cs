using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// One object of a scene or prefab file: a new object, a prefab instance, or (under a prefab
/// instance) an override of a part of it. Its path for messages is built only when a message asks
/// for it, from the parent link and the entry's own step: a deep file of long names would
/// otherwise hold a path that repeats every ancestor's name for each of its objects.
/// </summary>
internal sealed class ObjectEntry
{
    /// <summary>The entry this one is listed under; null for a root of the file.</summary>
    public readonly ObjectEntry? parent;

    /// <summary>Where the entry stands in its list, for messages about an entry not yet named.</summary>
    public readonly int listIndex;

    public string? name;
    public string? prefab;
    public string? overridePath;
    public string? tag;
    public string? layerName;
    public int layerNumber = -1;
    public bool? active;
    public Vector3? position;
    public Vector3? rotation;
    public Vector3? scale;
    public readonly List<ComponentEntry> components = new(0);
    public readonly List<ObjectEntry> children = new(0);

    // -1 until the entry's step is known: among its siblings shown with the same name, the how-many-th.
    private int _sameNameIndex = -1;
    private string? _fixedPath;

    public ObjectEntry(ObjectEntry? parent, int listIndex)
    {
        this.parent = parent;
        this.listIndex = listIndex;
    }

    /// <summary>An entry made in code rather than read from a file, named in messages by <paramref name="path"/>.</summary>
    public ObjectEntry(string path)
    {
        _fixedPath = path;
    }

    public bool HasLayer => layerName is not null || layerNumber >= 0;

    /// <summary>The name the entry is shown by in paths: its name, its prefab, or the default object name.</summary>
    public string ShownName => name ?? (prefab is not null ? "(prefab " + prefab + ")" : "GameObject");

    /// <summary>Fixes the entry's step: it is the <paramref name="sameNameIndex"/>-th of its siblings shown with its name (overrides are named by their path instead).</summary>
    public void Named(int sameNameIndex) => _sameNameIndex = sameNameIndex;

    /// <summary>"Root/Child[1]/Part", or "Root/children[3]" for an entry whose name is not read yet. Built on each call.</summary>
    public string ObjectPath
    {
        get
        {
            if (_fixedPath is not null) return _fixedPath;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    private void AppendPath(StringBuilder sb)
    {
        if (_fixedPath is not null)
        {
            sb.Append(_fixedPath);
            return;
        }
        if (parent is not null)
        {
            parent.AppendPath(sb);
            sb.Append('/');
        }
        if (overridePath is not null && _sameNameIndex >= 0) sb.Append(overridePath);
        else if (_sameNameIndex >= 0) sb.Append(ObjectPaths.Segment(ShownName, _sameNameIndex));
        else sb.Append(parent is null ? "objects[" : "children[").Append(listIndex.ToString(CultureInfo.InvariantCulture)).Append(']');
    }
}

/// <summary>
/// Where in a file a value sits: a ready text, or an entry whose path is built only when a
/// message needs it.
/// </summary>
internal readonly struct ObjectPlace
{
    private readonly string? _text;
    private readonly ObjectEntry? _entry;

    private ObjectPlace(string? text, ObjectEntry? entry)
    {
        _text = text;
        _entry = entry;
    }

    public override string ToString() => _entry?.ObjectPath ?? _text ?? "";

    public static implicit operator ObjectPlace(string text) => new(text, null);

    public static implicit operator ObjectPlace(ObjectEntry? entry) => new(null, entry);
}
