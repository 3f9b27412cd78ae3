using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// Paths of names that content files use to point at objects: "Root/Child/Name". Among siblings
/// that share a name, the first is "Name" and later ones "Name[1]", "Name[2]" (counting from 0
/// among those siblings), so every written path finds the object it was written for. A name that
/// itself ends in "[digits]" is always written with its count, so it cannot be misread.
/// </summary>
internal static class ObjectPaths
{
    /// <summary>One step of a path for an object named <paramref name="name"/> that is the <paramref name="index"/>-th of its siblings with that name.</summary>
    public static string Segment(string name, int index)
    {
        if (index == 0 && !EndsWithCount(name)) return name;
        return name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>Splits a step into the name and the count among same-named siblings.</summary>
    public static (string name, int index) ParseSegment(string segment)
    {
        if (!EndsWithCount(segment)) return (segment, 0);
        int open = segment.LastIndexOf('[');
        string digits = segment[(open + 1)..^1];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? (segment[..open], i) : (segment, 0);
    }

    private static bool EndsWithCount(string s)
    {
        if (s.Length < 3 || s[^1] != ']') return false;
        int open = s.LastIndexOf('[');
        if (open < 0 || open == s.Length - 2) return false;
        for (int i = open + 1; i < s.Length - 1; i++)
        {
            if (!char.IsAsciiDigit(s[i])) return false;
        }
        return true;
    }

    /// <summary>The <paramref name="index"/>-th object named <paramref name="name"/> among <paramref name="candidates"/>, or null.</summary>
    public static GameObject? Pick(IReadOnlyList<GameObject> candidates, string name, int index)
    {
        int seen = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            GameObject g = candidates[i];
            if (g.name != name) continue;
            if (seen++ == index) return g;
        }
        return null;
    }

    public static Transform? PickChild(Transform parent, string name, int index)
    {
        int seen = 0;
        IReadOnlyList<Transform> children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (c.name != name) continue;
            if (seen++ == index) return c;
        }
        return null;
    }

    /// <summary>Follows a path whose first step names one of <paramref name="roots"/>.</summary>
    public static GameObject? Find(IReadOnlyList<GameObject> roots, string path)
    {
        string[] parts = path.Split('/');
        (string name, int index) = ParseSegment(parts[0]);
        GameObject? root = Pick(roots, name, index);
        if (root is null) return null;
        Transform? t = root.transform;
        for (int i = 1; i < parts.Length && t is not null; i++)
        {
            (name, index) = ParseSegment(parts[i]);
            t = PickChild(t, name, index);
        }
        return t?.gameObject;
    }

    /// <summary>Follows a path of steps below <paramref name="from"/>.</summary>
    public static Transform? FindBelow(Transform from, string path)
    {
        Transform? t = from;
        int start = 0;
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            if (slash < 0) slash = path.Length;
            (string name, int index) = ParseSegment(path[start..slash]);
            t = PickChild(t, name, index);
            start = slash + 1;
        }
        return t;
    }

    /// <summary>The step that names <paramref name="t"/> among its siblings (or among <paramref name="roots"/> for a root).</summary>
    public static string SegmentOf(Transform t, IReadOnlyList<GameObject>? roots)
    {
        string name = t.name;
        int index = 0;
        if (t.parent is { } p)
        {
            IReadOnlyList<Transform> siblings = p.children;
            for (int i = 0; i < siblings.Count && !ReferenceEquals(siblings[i], t); i++)
            {
                if (siblings[i].name == name) index++;
            }
        }
        else if (roots is not null)
        {
            for (int i = 0; i < roots.Count && !ReferenceEquals(roots[i], t.gameObject); i++)
            {
                if (roots[i].name == name) index++;
            }
        }
        return Segment(name, index);
    }

    /// <summary>The path from <paramref name="ancestor"/> (excluded) down to <paramref name="t"/>.</summary>
    public static string PathBelow(Transform ancestor, Transform t)
    {
        var parts = new List<string>();
        for (Transform? c = t; c is not null && !ReferenceEquals(c, ancestor); c = c.parent) parts.Add(SegmentOf(c, null));
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>A readable path for messages: names from the root down.</summary>
    public static string Describe(Transform t)
    {
        var sb = new StringBuilder();
        var parts = new List<string>();
        for (Transform? c = t; c is not null; c = c.parent) parts.Add(c.name);
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            sb.Append(parts[i]);
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}
