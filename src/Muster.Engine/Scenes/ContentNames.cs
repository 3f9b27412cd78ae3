using System;

namespace Muster.Engine;

/// <summary>Checks the NAME of "prefab:NAME", "asset:NAME" and "material:NAME": a path below its folder, without ".." or a leading slash.</summary>
internal static class ContentNames
{
    public static void Check(string name, string file)
    {
        if (string.IsNullOrEmpty(name)) throw new ContentException(file, "", "", "the name is empty");
        if (name.StartsWith('/') || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
            throw new ContentException(file, "", "", $"\"{name}\" is not a name below the folder (use forward slashes, no drive or leading slash)");
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") throw new ContentException(file, "", "", $"\"{name}\" is not a name below the folder");
        }
    }

    /// <summary>The object name of a loaded asset or material: the last part of its name.</summary>
    public static string Leaf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
