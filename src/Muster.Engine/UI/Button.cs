using System;

namespace Muster.Engine;

/// <summary>
/// A pressable element: a press and release on it (or on a child without handlers of its own)
/// calls <see cref="onClick"/>. A button that is not <see cref="interactable"/> takes no presses
/// and lets none through to the elements behind or above it. The renderer shows the state through
/// <see cref="targetGraphic"/>'s <see cref="Graphic.drawColor"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [SerializeField] private bool _interactable = true;

    /// <summary>The graphic that shows the button's state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] private readonly UIEvent _onClick = new();

    /// <summary>Calls made on a click. Listeners are not copied with the object.</summary>
    public UIEvent onClick => _onClick;

    /// <summary>Whether the button takes presses; turning it off also lifts a press in progress.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) isPressed = false;
        }
    }

    /// <summary>How far towards white a hovered button's colour is drawn.</summary>
    public const float HOVER_LIFT = 0.22f;

    /// <summary>True while the mouse pointer is over the button (its graphic is the top one under the pointer).</summary>
    public bool isHovered => EventSystem.current.hovered is { } g && (ReferenceEquals(g.gameObject, gameObject) || g.transform.IsChildOf(transform));

    /// <summary>True from a press on the button until that pointer goes up.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The tint for the current state: disabled, pressed or normal.</summary>
    public Color currentTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>Interactable and active.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable()) isPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) isPressed = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected override void Awake()
    {
        if (!targetGraphic) targetGraphic = gameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (targetGraphic) targetGraphic!.tintingButton = this;
    }

    protected override void OnDisable()
    {
        isPressed = false;
        if (targetGraphic && ReferenceEquals(targetGraphic!.tintingButton, this)) targetGraphic.tintingButton = null;
    }
}
