namespace TarvGames.InputSystem;

/// <summary>
/// The on-screen joystick: a ring and a knob on a screen-space canvas. A press on the joystick's
/// area brings both to the finger, a drag moves the knob towards the finger (held within the
/// ring's radius) and sets <see cref="joystickVector"/> to the unit direction of the drag, and a
/// release sends both back to their resting place. Positions are screen pixels, y up.
/// </summary>
public class JoystickMovement : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    // Below this length a drag counts as no direction at all.
    private const float MIN_DRAG_LENGTH = 1e-5f;

    /// <summary>The knob image.</summary>
    public GameObject innerJoystick = null!;

    /// <summary>The ring image.</summary>
    public GameObject outerJoystick = null!;

    /// <summary>The current direction: a unit vector while the knob is away from the press point, (0, 0) otherwise.</summary>
    public Vector2 joystickVector;

    /// <summary>A note kept with the level for its editors; nothing reads it.</summary>
    public string description = "";

    /// <summary>Screen position where the current press began.</summary>
    public Vector2 joystickTouchPos;

    /// <summary>Resting screen position of ring and knob.</summary>
    public Vector2 joystickOriginalPos;

    /// <summary>Farthest distance of the knob from the press point, in pixels.</summary>
    public float joystickRadius;

    /// <summary>The joystick in use: the first one created; reads as null once it is destroyed.</summary>
    public static JoystickMovement? Instance { get; private set; }

    // The ring's rest as a layout placement, which a new screen size or shape keeps in step with the
    // screen where a remembered pixel position would not. A LandscapeRect on the ring, if any, holds
    // the placement for each shape instead.
    private Vector2 _ringRestAnchored;
    private int _restWidth, _restHeight;
    private bool _held;

    /// <summary>True while the joystick gives a direction.</summary>
    public bool IsMoving => MathF.Abs(joystickVector.Y) + MathF.Abs(joystickVector.X) != 0f;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void Start()
    {
        if (!HasLayout()) return;
        RectTransform ringRect = outerJoystick.GetComponent<RectTransform>()!;
        _ringRestAnchored = ringRect.anchoredPosition;
        RememberRest();
        joystickRadius = ringRect.sizeDelta.Y * transform.GetChild(0).localScale.X * 0.5f;
    }

    /// <summary>Brings ring and knob to the pointer and remembers where the press began; the direction is left as it was.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        Vector2 p = PointerPosition();
        var place = new Vector3(p.X, p.Y, 0f);
        outerJoystick.transform.position = place;
        innerJoystick.transform.position = place;
        joystickTouchPos = p;
        _held = true;
    }

    /// <summary>Turns the drag into a unit direction and moves the knob that way, at most <see cref="joystickRadius"/> from the press point.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled) return;
        Vector2 p = eventData.position;
        Vector2 offset = p - joystickTouchPos;
        float d = offset.Length();
        joystickVector = d > MIN_DRAG_LENGTH ? offset / d : Vector2.Zero;
        Vector2 knob = joystickTouchPos + joystickVector * (d < joystickRadius ? d : joystickRadius);
        innerJoystick.transform.position = new Vector3(knob.X, knob.Y, 0f);
    }

    /// <summary>Drops the direction and puts ring and knob back at rest.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        _held = false;
        joystickVector = Vector2.Zero;
        PutAtRest();
    }

    /// <summary>
    /// Where ring and knob rest on the screen as it is now. A window that changed size or shape since
    /// the rest was taken moves the rest with the layout (at once while nothing holds the joystick,
    /// else at the release).
    /// </summary>
    public Vector2 RestForScreen()
    {
        if (!_held && outerJoystick != null && (Screen.width != _restWidth || Screen.height != _restHeight)) PutAtRest();
        return joystickOriginalPos;
    }

    // Ring back to its layout placement for the present screen, the knob onto it, and that place kept as the rest.
    private void PutAtRest()
    {
        RectTransform? ringRect = outerJoystick.GetComponent<RectTransform>();
        LandscapeRect? shaped = outerJoystick.GetComponent<LandscapeRect>();
        if (shaped != null && shaped.enabled) shaped.PlaceAgain();
        else if (ringRect != null) ringRect.anchoredPosition = _ringRestAnchored;
        RememberRest();
        innerJoystick.transform.position = new Vector3(joystickOriginalPos.X, joystickOriginalPos.Y, 0f);
    }

    private void RememberRest()
    {
        Vector3 ring = outerJoystick.transform.position;
        joystickOriginalPos = new Vector2(ring.X, ring.Y);
        _restWidth = Screen.width;
        _restHeight = Screen.height;
    }

    // The pointer as the input system sees it: the first touch on a touch screen, else the mouse.
    private static Vector2 PointerPosition()
    {
        if (Input.touchCount > 0) return Input.GetTouch(0).position;
        Vector3 mouse = Input.mousePosition;
        return new Vector2(mouse.X, mouse.Y);
    }

    private bool HasLayout()
    {
        string? missing = null;
        if (innerJoystick == null) missing = "field \"innerJoystick\"";
        else if (outerJoystick == null) missing = "field \"outerJoystick\"";
        else if (outerJoystick.GetComponent<RectTransform>() == null) missing = "a RectTransform on the ring in \"outerJoystick\"";
        else if (transform.childCount == 0) missing = "a child element (its scale sets the knob's reach)";
        if (missing is null) return true;
        Debug.LogError($"JoystickMovement on \"{name}\" is missing {missing}; the joystick is disabled.", this);
        enabled = false;
        return false;
    }
}
