using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A second placement of an interface element for screens wider than they are tall. The element's
/// own rectangle values are its placement on portrait and square screens; these fields (in the
/// meaning of <see cref="RectTransform"/>'s) take over while the screen is landscape. The element
/// changes over at the next layout, or the next read of its rectangle, after the screen changes
/// shape or these fields change; a script that moved the element meanwhile (a joystick under the
/// pointer) is overruled then, as a new layout would overrule it.
/// </summary>
public sealed class LandscapeRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    private const int NONE = -1, PORTRAIT = 0, LANDSCAPE = 1;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 _portraitAnchorMin, _portraitAnchorMax, _portraitPivot, _portraitPosition, _portraitSize;
    [NonSerialized] private int _shown = NONE;
    // The landscape placement as last applied, so a change to the fields while landscape shows is applied too.
    [NonSerialized] private Vector2 _appliedAnchorMin, _appliedAnchorMax, _appliedPivot, _appliedPosition, _appliedSize;

    /// <summary>True while the screen is wider than it is tall.</summary>
    public static bool isLandscape => Screen.width > Screen.height;

    /// <summary>True while the element shows its landscape placement.</summary>
    public bool showsLandscape => _shown == LANDSCAPE;

    protected override void Awake()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            Debug.LogError($"LandscapeRect on \"{ObjectPath.Of(this)}\" has no RectTransform next to it; it does nothing.");
            return;
        }
        _rect = rt;
        _portraitAnchorMin = rt.anchorMin;
        _portraitAnchorMax = rt.anchorMax;
        _portraitPivot = rt.pivot;
        _portraitPosition = rt.anchoredPosition;
        _portraitSize = rt.sizeDelta;
        rt.landscape = this;
        Follow();
    }

    private bool LandscapeChanged() =>
        anchorMin != _appliedAnchorMin || anchorMax != _appliedAnchorMax || pivot != _appliedPivot || anchoredPosition != _appliedPosition || sizeDelta != _appliedSize;

    protected override void OnDestroy()
    {
        if (_rect is not null && ReferenceEquals(_rect.landscape, this)) _rect.landscape = null;
    }

    /// <summary>Puts the element back in its placement for the screen's present shape, overruling a script that moved it.</summary>
    public void PlaceAgain()
    {
        _shown = NONE;
        Follow();
    }

    /// <summary>Puts the element in the placement for the screen's present shape, if it is not there already.</summary>
    internal void Follow()
    {
        RectTransform? rt = _rect;
        if (rt is null) return;
        int want = isLandscape && enabled ? LANDSCAPE : PORTRAIT;
        if (want == _shown && (want == PORTRAIT || !LandscapeChanged())) return;
        _shown = want;
        if (want == PORTRAIT)
        {
            rt.Replace(_portraitAnchorMin, _portraitAnchorMax, _portraitPivot, _portraitPosition, _portraitSize);
            return;
        }
        _appliedAnchorMin = anchorMin;
        _appliedAnchorMax = anchorMax;
        _appliedPivot = pivot;
        _appliedPosition = anchoredPosition;
        _appliedSize = sizeDelta;
        rt.Replace(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
    }
}
