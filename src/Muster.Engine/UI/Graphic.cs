using System;

namespace Muster.Engine;

/// <summary>
/// Something an interface element shows: an <see cref="Image"/> or a <see cref="Text"/>. It holds
/// what to draw; the renderer reads it (with the element's corners from its
/// <see cref="RectTransform"/>) and draws it. A graphic with <see cref="raycastTarget"/> set takes
/// pointer hits for the element and everything above it in the hierarchy.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint of the graphic (multiplies the sprite; the colour of a text).</summary>
    public Color color = Color.white;

    /// <summary>Whether pointer presses hit this graphic.</summary>
    public bool raycastTarget = true;

    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] internal Button? tintingButton;

    /// <summary>The element's rectangle; one is added when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform is not null && !_rectTransform.isDestroyed) return _rectTransform;
            _rectTransform = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The nearest canvas above (or on) this element, or null.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with: <see cref="color"/>, tinted by a button that shows its state through this graphic (lifted while the mouse is over it).</summary>
    public Color drawColor
    {
        get
        {
            Button? b = tintingButton;
            if (b is null || b.isDestroyed || !ReferenceEquals(b.targetGraphic, this)) return color;
            Color c = color * b.currentTint;
            // Hover lifts the colour towards white, which shows on dark buttons as on light ones.
            if (b.isHovered && !b.isPressed && b.IsInteractable()) c = new Color(c.r + (1f - c.r) * Button.HOVER_LIFT, c.g + (1f - c.g) * Button.HOVER_LIFT, c.b + (1f - c.b) * Button.HOVER_LIFT, c.a);
            return c;
        }
    }

    protected override void Awake() => _ = rectTransform;
}
