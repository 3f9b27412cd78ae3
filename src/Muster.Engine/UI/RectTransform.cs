using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The rectangle of an interface element, added next to the object's <see cref="Transform"/>
/// (which keeps position, rotation and scale). The rectangle is laid out inside its parent's:
/// <list type="bullet">
/// <item><see cref="anchorMin"/> and <see cref="anchorMax"/> are fractions of the parent rectangle
/// (0,0 its bottom left, 1,1 its top right). Equal anchors pin the element to one point; apart,
/// the element stretches with the parent.</item>
/// <item>The element's size is the span between its anchors plus <see cref="sizeDelta"/>; with equal
/// anchors that is just <see cref="sizeDelta"/>.</item>
/// <item><see cref="pivot"/> is the point of the element (as a fraction of its own size) that sits
/// <see cref="anchoredPosition"/> away from the anchor point (the anchors blended by the pivot);
/// the transform's local position is that pivot point, in the parent's local units.</item>
/// </list>
/// The transform and the rectangle stay in step both ways: setting <see cref="anchoredPosition"/>
/// moves the transform at once, and moving the transform (<c>transform.position = ...</c>) changes
/// <see cref="anchoredPosition"/>. When a parent's size changes (a new screen size, a resized
/// panel), the next layout pass (in the input step and after late update) moves the children to
/// keep their anchored positions. The local z of the transform is left alone.
/// <para>
/// Under a screen-space canvas the world units are screen pixels: an element's
/// <c>transform.position</c> is its pivot in pixels from the bottom left of the screen.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // The transform's local x and y when this rectangle last placed or read it. A different value
    // means the transform was moved directly; NaN (a rectangle added at run time) takes the
    // transform's place as it is.
    [NonSerialized] private Vector2 _seenLocal = new(float.NaN, float.NaN);
    [NonSerialized] internal Canvas? drivingCanvas;
    [NonSerialized] internal LandscapeRect? landscape;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The element's own fixed point, as a fraction of its size; rotation and scale turn about it.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Size beyond the span between the anchors (the whole size when the anchors are equal).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's local units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            if (IsDriven) return;
            _anchoredPosition = value;
            MoveToRect();
        }
    }

    /// <summary>The rectangle in the element's own local space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = ComputeSize();
            return new Rect(-size * EffectivePivot, size);
        }
    }

    // Forwarders to the transform, so interface code can stay with its rectangle.
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Vector3 localPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public Quaternion localRotation
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    public Vector3 eulerAngles
    {
        get => transform.eulerAngles;
        set => transform.eulerAngles = value;
    }

    public Vector3 localEulerAngles
    {
        get => transform.localEulerAngles;
        set => transform.localEulerAngles = value;
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    public Transform? parent => transform.parent;

    /// <summary>True when a screen-space canvas on this object sets the rectangle to the screen.</summary>
    internal bool IsDriven => drivingCanvas is not null && drivingCanvas.DrivesRect;

    internal Vector2 EffectivePivot => IsDriven ? new Vector2(0.5f, 0.5f) : _pivot;

    /// <summary>
    /// The four corners in world space: bottom left, top left, top right, bottom right. Under a
    /// screen-space canvas these are screen pixels (z is 0 for a flat element).
    /// </summary>
    public void GetWorldCorners(Span<Vector3> fourCorners)
    {
        if (fourCorners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(fourCorners));
        SyncChain();
        GetLocalCorners(fourCorners);
        Transform t = transform;
        for (int i = 0; i < 4; i++) fourCorners[i] = t.TransformPoint(fourCorners[i]);
    }

    /// <inheritdoc cref="GetWorldCorners(Span{Vector3})"/>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        GetWorldCorners(fourCorners.AsSpan());
    }

    /// <summary>The four corners in the element's local space, in the order of <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> fourCorners)
    {
        if (fourCorners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(fourCorners));
        Rect r = rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>
    /// The smallest screen rectangle (pixels, origin bottom left) holding the element, through
    /// the parent chain and the canvas scale. Elements of a world-space canvas are projected through
    /// the canvas's camera (or the main camera); without a camera the result is empty.
    /// </summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        Canvas? root = FindRootCanvas();
        if (root is not null && root.renderMode == RenderMode.WorldSpace)
        {
            Camera? cam = root.eventCamera;
            if (cam is null) return default;
            for (int i = 0; i < 4; i++) c[i] = cam.WorldToScreenPoint(c[i]);
        }
        float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            x1 = MathF.Max(x1, c[i].X);
            y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Brings this element's transform, and its parents', up to date with their rectangles now.</summary>
    public void ForceUpdateRectTransforms() => SyncChain();

    /// <summary>The top-most canvas above (or on) this element, or null.</summary>
    public Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    protected internal override void OnAfterLoad()
    {
        // The saved anchored position is the placement; the transform follows at the first layout
        // unless something moves the transform before that (a copy made at a given position).
        Vector3 local = transform.localPosition;
        _seenLocal = new Vector2(local.X, local.Y);
        drivingCanvas ??= gameObject.GetComponent<Canvas>();
    }

    // ------------------------------------------------------------------ layout

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (IsDriven) return;
        Sync();
        field = value;
        MoveToRect();
    }

    internal RectTransform? ParentRect()
    {
        Transform? p = transform.parent;
        return p is null ? null : p.gameObject.GetComponent<RectTransform>();
    }

    /// <summary>The element's size in its parent's local units.</summary>
    internal Vector2 ComputeSize()
    {
        if (IsDriven)
        {
            drivingCanvas!.UpdateRect();
            return _sizeDelta;
        }
        RectTransform? p = ParentRect();
        return p is null ? _sizeDelta : SizeIn(p.ComputeSize());
    }

    private Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The size given the parent's, for walks that hand sizes down.</summary>
    internal Vector2 SizeWithin(bool hasParent, Vector2 parentSize)
    {
        if (IsDriven)
        {
            drivingCanvas!.UpdateRect();
            return _sizeDelta;
        }
        return hasParent ? SizeIn(parentSize) : _sizeDelta;
    }

    /// <summary>Where the pivot sits, in the parent's local space, for an anchored position of zero.</summary>
    private Vector2 AnchorReference(bool hasParent, Vector2 parentSize, Vector2 parentPivot)
    {
        if (!hasParent) return Vector2.Zero;
        Vector2 a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentSize * (a - parentPivot);
    }

    internal void SyncChain()
    {
        ParentRect()?.SyncChain();
        Sync();
    }

    /// <summary>Reads a direct move of the transform, or places the transform from the rectangle.</summary>
    internal void Sync()
    {
        landscape?.Follow();
        if (IsDriven)
        {
            drivingCanvas!.UpdateRect();
            return;
        }
        RectTransform? p = ParentRect();
        if (p is null) SyncWith(false, default, default);
        else SyncWith(true, p.ComputeSize(), p.EffectivePivot);
    }

    private void SyncWith(bool hasParent, Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 anchorRef = AnchorReference(hasParent, parentSize, parentPivot);
        Transform t = transform;
        Vector3 local = t.localPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy != _seenLocal)
        {
            _anchoredPosition = xy - anchorRef;
            _seenLocal = xy;
            return;
        }
        Vector2 want = anchorRef + _anchoredPosition;
        if (want != xy) t.localPosition = new Vector3(want.X, want.Y, local.Z);
        _seenLocal = want;
    }

    /// <summary>Places the transform from the rectangle, after a rectangle value was set.</summary>
    private void MoveToRect()
    {
        RectTransform? p = ParentRect();
        Vector2 anchorRef = p is null ? Vector2.Zero : AnchorReference(true, p.ComputeSize(), p.EffectivePivot);
        Transform t = transform;
        Vector3 local = t.localPosition;
        Vector2 want = anchorRef + _anchoredPosition;
        if (want.X != local.X || want.Y != local.Y) t.localPosition = new Vector3(want.X, want.Y, local.Z);
        _seenLocal = want;
    }

    /// <summary>Takes a whole new placement at once (a change of screen shape) and places the transform by it.</summary>
    internal void Replace(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (IsDriven) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        MoveToRect();
    }

    /// <summary>Set by the canvas that fills the screen with this rectangle.</summary>
    internal void SetDriven(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        Vector3 local = transform.localPosition;
        _anchoredPosition = new Vector2(local.X, local.Y);
        _seenLocal = _anchoredPosition;
    }

    /// <summary>
    /// Lays out a tree top-down in one walk, handing each element its parent's size so nothing is
    /// computed twice. Inactive branches wait until they are shown.
    /// </summary>
    internal static void LayoutTree(Transform t, bool hasParent, Vector2 parentSize, Vector2 parentPivot)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchyCached) return;
        RectTransform? rt = go.GetComponent<RectTransform>();
        Vector2 size = default, pivot = default;
        if (rt is not null)
        {
            rt.landscape?.Follow();
            if (!rt.IsDriven) rt.SyncWith(hasParent, parentSize, parentPivot);
            size = rt.SizeWithin(hasParent, parentSize);
            pivot = rt.EffectivePivot;
        }
        var children = t.childList;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rt is not null, size, pivot);
    }
}
