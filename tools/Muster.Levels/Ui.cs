using System.Numerics;
using Muster.Engine;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>Small helpers that put interface objects together for the scene files.</summary>
internal static class Ui
{
    public static readonly Color panel = new(0.10f, 0.12f, 0.16f, 0.86f);
    public static readonly Color white = new(1f, 1f, 1f, 1f);
    public static readonly Color accent = new(0.98f, 0.76f, 0.18f, 1f);
    public static readonly Color win = new(0.22f, 0.70f, 0.36f, 0.92f);
    public static readonly Color lose = new(0.80f, 0.25f, 0.22f, 0.92f);

    /// <summary>The size the landscape placements are made for: a 960 x 540 screen.</summary>
    public static readonly Vector2 landscapeSize = new(960f, 540f);

    /// <summary>A screen-space canvas laid out for a 540 x 960 portrait screen, and for 960 x 540 when the screen is landscape.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        RectTransform rt = go.AddComponent<RectTransform>();
        Stretch(rt);
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Each shape's layout stays whole on screen: the extra room of a wider or taller window goes to its edges.
        c.fitInside = true;
        c.landscapeResolution = landscapeSize;
        return go;
    }

    /// <summary>An empty group filling its parent.</summary>
    public static GameObject Group(GameObject parent, string name, bool active = true)
    {
        GameObject go = Node(parent, name);
        Stretch(go.GetComponent<RectTransform>()!);
        go.SetActive(active);
        return go;
    }

    public static GameObject Node(GameObject parent, string name)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Places a rectangle of <paramref name="size"/> at <paramref name="position"/> from an anchor point of the parent (0..1 on each axis).</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = go.GetComponent<RectTransform>()!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Gives the element its own placement on landscape screens: <paramref name="size"/> at <paramref name="position"/> from an anchor point of the parent.</summary>
    public static LandscapeRect Landscape(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        LandscapeRect l = go.AddComponent<LandscapeRect>();
        l.anchorMin = anchor;
        l.anchorMax = anchor;
        l.pivot = new Vector2(0.5f, 0.5f);
        l.anchoredPosition = position;
        l.sizeDelta = size;
        return l;
    }

    /// <inheritdoc cref="Landscape(GameObject, Vector2, Vector2, Vector2)"/>
    public static LandscapeRect Landscape(Component c, Vector2 anchor, Vector2 position, Vector2 size) => Landscape(c.gameObject, anchor, position, size);

    public static Image Image(GameObject parent, string name, Color color, string sprite = "Rounded")
    {
        GameObject go = Node(parent, name);
        Image img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Text Text(GameObject parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        GameObject go = Node(parent, name);
        Text t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>A button: a rounded image with a label as its first child.</summary>
    public static Button Button(GameObject parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 30)
    {
        Image img = Image(parent, name, color);
        Place(img.gameObject, anchor, position, size);
        Button b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Text t = Text(img.gameObject, "Label", label, fontSize, white, TextAnchor.MiddleCenter, true);
        Stretch(t.rectTransform);
        return b;
    }
}
