using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// The sprite names images may use. The renderer draws each as a simple shape: "Square" (a plain
/// rectangle, also what an image without a sprite shows), "Circle", "Ring", "Knob" (a shaded
/// disc), "Badge" (a rounded label back), "Arrow" (pointing up), "Rounded" (a rectangle with
/// rounded corners), "Crown" (the leader's mark) and "Skull" (a beaten army's mark). An unknown name is an error when content loads.
/// </summary>
public static class Sprites
{
    public const string SQUARE = "Square";
    public const string CIRCLE = "Circle";
    public const string RING = "Ring";
    public const string KNOB = "Knob";
    public const string BADGE = "Badge";
    public const string ARROW = "Arrow";
    public const string ROUNDED = "Rounded";
    public const string CROWN = "Crown";
    public const string SKULL = "Skull";

    private static volatile string[] s_names = { SQUARE, CIRCLE, RING, KNOB, BADGE, ARROW, ROUNDED, CROWN, SKULL };

    /// <summary>The known names, in the order they were registered.</summary>
    public static IReadOnlyList<string> names => s_names;

    /// <summary>True for a known name, and for "" (no sprite).</summary>
    public static bool IsKnown(string? name) => string.IsNullOrEmpty(name) || Array.IndexOf(s_names, name) >= 0;

    /// <summary>Adds a sprite the renderer can draw; do it before content that uses it loads.</summary>
    public static void Register(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A sprite needs a name.", nameof(name));
        string[] current = s_names;
        if (Array.IndexOf(current, name) >= 0) return;
        var next = new string[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = name;
        s_names = next;
    }

    internal static string Unknown(string name) => $"unknown sprite \"{name}\"; the sprites are {string.Join(", ", s_names)}";
}
