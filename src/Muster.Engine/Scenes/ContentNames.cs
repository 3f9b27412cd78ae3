using System;

namespace Muster.Engine;

/// <summary>Checks the NAME of "prefab:NAME", "asset:NAME" and "material:NAME": a path below its folder, without ".." or a leading slash.</summary>
internal static class ContentNames
{
    public static void Check(string name, string file)
    {
        if (string.IsNullOrEmpty(name)) throw new ContentException(file, "", "", "the name is empty");
        if (!IsBelowFolder(name, out bool badCharacter))
        {
            string hint = badCharacter ? " (use forward slashes, no drive or leading slash)" : "";
            throw new ContentException(file, "", "", $"\"{name}\" is not a name below the folder{hint}");
        }
    }

    /// <summary>Whether <see cref="Check"/> would let the name through.</summary>
    public static bool IsValid(string name) => !string.IsNullOrEmpty(name) && IsBelowFolder(name, out _);

    private static bool IsBelowFolder(string name, out bool badCharacter)
    {
        badCharacter = name.StartsWith('/') || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal);
        if (badCharacter) return false;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }

    /// <summary>The object name of a loaded asset or material: the last part of its name.</summary>
    public static string Leaf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
