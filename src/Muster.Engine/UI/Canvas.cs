using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Drawn over the scene, filling the screen; world units are screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A flat panel in the scene (labels over armies); placed by its transform, drawn in 3D.</summary>
    WorldSpace = 1,
}

/// <summary>
/// The root of a tree of interface elements. A screen-space canvas fills the screen: its rectangle
/// is the screen measured in canvas units, and one canvas unit is <see cref="scaleFactor"/> pixels.
/// The factor scales the <see cref="referenceResolution"/> to the screen, blending the width ratio
/// and the height ratio by <see cref="matchWidthOrHeight"/> (0 width, 1 height) on a logarithmic
/// scale, so a layout made for 540 x 960 keeps its proportions on other screens.
/// <para>
/// Drawing and hit order: screen-space canvases sit over world-space ones; among each kind a higher
/// <see cref="sortingOrder"/> is on top, then the canvas enabled later. Inside a canvas, children
/// are over their parent and later siblings over earlier ones. A canvas under another canvas is
/// part of its parent's tree and its own sorting order is not used.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The screen size the layout was made for, in pixels.</summary>
    public Vector2 referenceResolution = new(540f, 960f);

    /// <summary>0 scales with the screen width, 1 with the height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>
    /// When set, the factor never grows past what fits the whole reference layout on the screen,
    /// so a portrait layout stays inside a landscape or wide window (the extra room goes to the
    /// sides) instead of running off its top and bottom.
    /// </summary>
    public bool fitInside;

    /// <summary>
    /// The screen size a landscape layout was made for, used instead of <see cref="referenceResolution"/>
    /// while the screen is wider than it is tall (its elements take their <see cref="LandscapeRect"/>
    /// placements then). Zero keeps <see cref="referenceResolution"/> for every shape.
    /// </summary>
    public Vector2 landscapeResolution;

    /// <summary>Canvases with a higher order are drawn over and hit before lower ones.</summary>
    public int sortingOrder;

    /// <summary>The camera a world-space canvas is seen and hit through; the main camera when none.</summary>
    public Camera? worldCamera;

    [NonSerialized] internal int enableSerial;

    /// <summary>Pixels per canvas unit for a screen-space root canvas; 1 otherwise.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode != RenderMode.ScreenSpaceOverlay || !isRootCanvas) return 1f;
            Vector2 r = LandscapeRect.isLandscape && landscapeResolution.X > 0f && landscapeResolution.Y > 0f ? landscapeResolution : referenceResolution;
            if (!(r.X > 0f) || !(r.Y > 0f)) return 1f;
            float w = MathF.Log2(Screen.width / r.X);
            float h = MathF.Log2(Screen.height / r.Y);
            float blended = MathF.Pow(2f, Mathf.Lerp(w, h, matchWidthOrHeight));
            return fitInside ? MathF.Min(blended, MathF.Min(Screen.width / r.X, Screen.height / r.Y)) : blended;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            Transform? p = transform.parent;
            return p is null || p.gameObject.GetComponentInParent<Canvas>() is null;
        }
    }

    /// <summary>The top-most canvas of this tree (this one when it is the root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>The camera used to hit and project a world-space canvas; null for a screen-space one.</summary>
    public Camera? eventCamera => renderMode == RenderMode.WorldSpace ? (worldCamera ? worldCamera : Camera.main) : null;

    public RectTransform rectTransform
    {
        get
        {
            RectTransform? rt = gameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                rt = gameObject.AddComponent<RectTransform>();
                rt.drivingCanvas = this;
            }
            return rt;
        }
    }

    internal bool DrivesRect => !isDestroyed && enabled && renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas;

    /// <summary>Fills <paramref name="results"/> with this canvas's active graphics, bottom first (the order to draw them).</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectGraphics(transform, results);
    }

    /// <summary>Fills <paramref name="results"/> with the enabled root canvases, bottom first (world-space ones, then screen-space ones).</summary>
    public static void GetCanvasesInDrawOrder(List<Canvas> results) => EventSystem.current.GetCanvasesInDrawOrder(results);

    private static void CollectGraphics(Transform t, List<Graphic> results)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchyCached) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.isDestroyed) results.Add(g);
        }
        List<Transform> children = t.childList;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i], results);
    }

    /// <summary>Fits a screen-space root canvas to the screen: rectangle, position, scale.</summary>
    internal void UpdateRect()
    {
        if (!DrivesRect) return;
        float s = scaleFactor;
        Transform t = transform;
        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (t.position != centre) t.position = centre;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        Vector3 scale = new(s);
        if (t.parent is not null) scale /= t.parent.lossyScale;
        if (t.localScale != scale) t.localScale = scale;
        rectTransform.SetDriven(new Vector2(Screen.width / s, Screen.height / s));
    }

    protected override void Awake()
    {
        rectTransform.drivingCanvas = this;
    }

    protected override void OnEnable()
    {
        EventSystem.current.AddCanvas(this);
        UpdateRect();
    }

    protected override void OnDisable() => EventSystem.current.RemoveCanvas(this);

    protected internal override void OnAfterLoad()
    {
        if (!(referenceResolution.X > 0f && referenceResolution.Y > 0f) || !float.IsFinite(referenceResolution.X) || !float.IsFinite(referenceResolution.Y))
            throw new ContentException($"Canvas on \"{ObjectPath.Of(this)}\", field \"{nameof(referenceResolution)}\": ({referenceResolution.X}, {referenceResolution.Y}) must be a positive size.");
        bool noLandscape = landscapeResolution == Vector2.Zero;
        if (!noLandscape && !(landscapeResolution.X > 0f && landscapeResolution.Y > 0f && float.IsFinite(landscapeResolution.X) && float.IsFinite(landscapeResolution.Y)))
            throw new ContentException($"Canvas on \"{ObjectPath.Of(this)}\", field \"{nameof(landscapeResolution)}\": ({landscapeResolution.X}, {landscapeResolution.Y}) must be a positive size, or zero for none.");
        if (!(matchWidthOrHeight >= 0f && matchWidthOrHeight <= 1f))
            throw new ContentException($"Canvas on \"{ObjectPath.Of(this)}\", field \"{nameof(matchWidthOrHeight)}\": {matchWidthOrHeight} must be from 0 to 1.");
        RectTransform? rt = gameObject.GetComponent<RectTransform>();
        if (rt is not null) rt.drivingCanvas = this;
    }
}
