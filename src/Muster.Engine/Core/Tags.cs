using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>Tag names, checked against the settings.</summary>
public static class Tags
{
    public const string UNTAGGED = "Untagged";

    /// <summary>Returns the tag if the settings define it; otherwise a clear error.</summary>
    public static string Validate(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return UNTAGGED;
        if (!Settings.current.IsTag(tag)) throw new ArgumentException($"Tag \"{tag}\" is not defined in the settings ({Settings.current.source}).", nameof(tag));
        return tag;
    }
}

/// <summary>A set of layers as bits; layer names come from the settings.</summary>
[Serializable]
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer number of a name, or -1 when the settings do not define it.</summary>
    public static int NameToLayer(string name) => Settings.current.LayerIndex(name);

    public static string LayerToName(int layer) => Settings.current.LayerName(layer);

    /// <summary>The mask of the named layers. A name the settings do not define is an error.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int i = NameToLayer(n);
            if (i < 0) throw new ArgumentException($"Layer \"{n}\" is not defined in the settings ({Settings.current.source}).", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The names of the layers in the mask, lowest first.</summary>
    public readonly List<string> LayerNames()
    {
        var names = new List<string>();
        for (int i = 0; i < 32; i++)
        {
            if ((value & (1 << i)) != 0) names.Add(Settings.current.LayerName(i) is { Length: > 0 } n ? n : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return names;
    }

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
