using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The input step of the frame: polls the plugged <see cref="source"/> once, works out what went
/// down and up, the touch phases and the axes, and holds the result for <see cref="Input"/> until
/// the next frame. It runs before the interface's <see cref="EventSystem"/> (lower
/// <see cref="Order"/>) and makes sure one exists, so pointer events and pointer-down on colliders
/// work without further setup. Plug a device with
/// <c>world.GetService&lt;InputService&gt;().source = mySource</c>.
/// </summary>
public sealed class InputService : WorldService
{
    /// <summary>Settings key of the factor applied to mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const string MOUSE_SENSITIVITY_KEY = "mouseSensitivity";

    public const float DEFAULT_MOUSE_SENSITIVITY = 0.1f;

    /// <summary>Keyboard axes move towards a pressed direction at this many units per second.</summary>
    public const float AXIS_SENSITIVITY = 3f;

    /// <summary>Keyboard axes fall back to 0 at this many units per second once released.</summary>
    public const float AXIS_GRAVITY = 3f;

    /// <summary>Stick readings closer to 0 than this count as 0.</summary>
    public const float STICK_DEAD_ZONE = 0.19f;

    private readonly InputFrame _frame = new();
    private readonly bool[] _prevMouse = new bool[InputFrame.MOUSE_BUTTONS];
    private readonly bool[] _prevKeys = new bool[InputFrame.keyCount];
    private Touch[] _touchesBack = new Touch[InputFrame.MAX_TOUCHES];
    private readonly bool[] _contactTaken = new bool[InputFrame.MAX_TOUCHES];
    private Settings? _settingsSeen;
    private bool _eventSystemChecked;
    private bool _hadPointer;
    private bool _touchMovedPointer;
    private Vector2 _deviceMouseAtTouch;

    internal readonly bool[] mouseHeld = new bool[InputFrame.MOUSE_BUTTONS];
    internal readonly bool[] mouseDown = new bool[InputFrame.MOUSE_BUTTONS];
    internal readonly bool[] mouseUp = new bool[InputFrame.MOUSE_BUTTONS];
    internal readonly bool[] keyHeld = new bool[InputFrame.keyCount];
    internal readonly bool[] keyDown = new bool[InputFrame.keyCount];
    internal readonly bool[] keyUp = new bool[InputFrame.keyCount];
    internal Touch[] touches = new Touch[InputFrame.MAX_TOUCHES];
    internal int touchCount;
    internal Vector2 mousePosition;
    internal Vector2 mouseDelta;
    internal bool anyKeyDown;
    internal float horizontalKeys;
    internal float verticalKeys;
    internal float mouseSensitivity = DEFAULT_MOUSE_SENSITIVITY;

    /// <summary>Runs first in the input step.</summary>
    public override int Order => -200;

    /// <summary>The device backend; none means nothing is ever pressed.</summary>
    public IInputSource? source { get; set; }

    /// <summary>
    /// When set (the default), fingers also drive mouse button 0 and <see cref="Input.mousePosition"/>:
    /// the button is held while any finger is down and the position follows the first finger, so
    /// code that reads the mouse works on a touch screen.
    /// </summary>
    public bool simulateMouseWithTouches { get; set; } = true;

    /// <summary>The state the source filled in the last input step (for diagnostics and the interface).</summary>
    public InputFrame frame => _frame;

    public override void OnInput()
    {
        if (!_eventSystemChecked)
        {
            // Created after this service, so it sorts after it and still runs in this input step.
            _eventSystemChecked = true;
            world.GetService<EventSystem>();
        }
        RefreshSettings();
        _frame.BeginPoll(world.FrameCount);
        if (source is not null)
        {
            try
            {
                source.Poll(_frame);
            }
            catch (Exception e)
            {
                world.exceptionHandler(e);
            }
        }
        UpdateTouches();
        UpdateMouse();
        UpdateKeys();
        float dt = Time.unscaledDeltaTime;
        horizontalKeys = SmoothAxis(horizontalKeys, KeyDirection(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), dt);
        verticalKeys = SmoothAxis(verticalKeys, KeyDirection(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), dt);
    }

    public override void OnWorldClosed() => source = null;

    private void RefreshSettings()
    {
        Settings s = Settings.current;
        if (ReferenceEquals(s, _settingsSeen)) return;
        _settingsSeen = s;
        try
        {
            mouseSensitivity = s.GetFloat(MOUSE_SENSITIVITY_KEY, DEFAULT_MOUSE_SENSITIVITY);
        }
        catch (ContentException e)
        {
            mouseSensitivity = DEFAULT_MOUSE_SENSITIVITY;
            Debug.LogError($"{e.Message}; using {DEFAULT_MOUSE_SENSITIVITY} for the mouse sensitivity.");
        }
    }

    private void UpdateTouches()
    {
        // Build this frame's list into the back buffer: fingers we knew first, in their order,
        // then new ones in the order the source gave them.
        Touch[] next = _touchesBack;
        int n = 0;
        Array.Clear(_contactTaken);
        for (int i = 0; i < touchCount; i++)
        {
            Touch t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int c = _frame.FindContact(t.fingerId);
            if (c >= 0)
            {
                _contactTaken[c] = true;
                Vector2 p = _frame.GetTouchPosition(c);
                next[n++] = new Touch(t.fingerId, p, p - t.position, p == t.position ? TouchPhase.Stationary : TouchPhase.Moved);
            }
            else
            {
                next[n++] = new Touch(t.fingerId, t.position, Vector2.Zero, _frame.touchesCanceled ? TouchPhase.Canceled : TouchPhase.Ended);
            }
        }
        for (int c = 0; c < _frame.touchContactCount && n < next.Length; c++)
        {
            if (_contactTaken[c]) continue;
            next[n++] = new Touch(_frame.GetTouchId(c), _frame.GetTouchPosition(c), Vector2.Zero, TouchPhase.Began);
        }
        _touchesBack = touches;
        touches = next;
        touchCount = n;
    }

    private void UpdateMouse()
    {
        Vector2 position = _frame.mousePosition;
        bool primaryHeld = _frame.mouseButtons[0];
        bool jumped = !_hadPointer;
        if (simulateMouseWithTouches && touchCount > 0)
        {
            Touch first = touches[0];
            position = first.position;
            if (first.phase == TouchPhase.Began) jumped = true;
            for (int i = 0; i < touchCount; i++)
            {
                if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) primaryHeld = true;
            }
            _touchMovedPointer = true;
            _deviceMouseAtTouch = _frame.mousePosition;
        }
        else if (_touchMovedPointer && _frame.mousePosition == _deviceMouseAtTouch)
        {
            // The last finger has gone and the mouse itself has not moved: the pointer stays where the finger left it.
            position = mousePosition;
        }
        else
        {
            _touchMovedPointer = false;
        }
        for (int b = 0; b < InputFrame.MOUSE_BUTTONS; b++)
        {
            bool held = b == 0 ? primaryHeld : _frame.mouseButtons[b];
            mouseDown[b] = (held && !_prevMouse[b]) || _frame.mouseButtonsPressed[b];
            mouseUp[b] = (!held && _prevMouse[b]) || _frame.mouseButtonsReleased[b];
            mouseHeld[b] = held;
            _prevMouse[b] = held;
        }
        // A pointer that appears somewhere new (first frame, a finger landing) has not moved.
        mouseDelta = jumped ? Vector2.Zero : position - mousePosition;
        mousePosition = position;
        _hadPointer = true;
    }

    private void UpdateKeys()
    {
        bool any = false;
        bool[] held = _frame.keys;
        for (int k = 0; k < held.Length; k++)
        {
            bool h = held[k];
            bool down = (h && !_prevKeys[k]) || _frame.keysPressed[k];
            keyDown[k] = down;
            keyUp[k] = (!h && _prevKeys[k]) || _frame.keysReleased[k];
            keyHeld[k] = h;
            _prevKeys[k] = h;
            any |= down;
        }
        for (int b = 0; b < InputFrame.MOUSE_BUTTONS; b++) any |= mouseDown[b];
        anyKeyDown = any;
    }

    private float KeyDirection(KeyCode pos, KeyCode posAlt, KeyCode neg, KeyCode negAlt)
    {
        float d = 0f;
        if (keyHeld[(int)pos] || keyHeld[(int)posAlt]) d += 1f;
        if (keyHeld[(int)neg] || keyHeld[(int)negAlt]) d -= 1f;
        return d;
    }

    /// <summary>Moves a keyboard axis towards its target; reversing snaps through 0 at once.</summary>
    internal static float SmoothAxis(float value, float target, float dt)
    {
        if (target == 0f) return Mathf.MoveTowards(value, 0f, AXIS_GRAVITY * dt);
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return Mathf.MoveTowards(value, target, AXIS_SENSITIVITY * dt);
    }

    internal static float DeadZone(float v) => MathF.Abs(v) < STICK_DEAD_ZONE ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>The smoothed axis value: the keyboard's eased value or the stick, whichever is further from 0.</summary>
    internal float Axis(string axisName, bool raw)
    {
        switch (axisName)
        {
            case Input.HORIZONTAL:
                return Combine(raw ? KeyDirection(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) : horizontalKeys, DeadZone(_frame.leftStick.X));
            case Input.VERTICAL:
                return Combine(raw ? KeyDirection(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) : verticalKeys, DeadZone(_frame.leftStick.Y));
            case Input.MOUSE_X:
                return mouseDelta.X * mouseSensitivity;
            case Input.MOUSE_Y:
                return mouseDelta.Y * mouseSensitivity;
            default:
                throw new ArgumentException($"Input axis \"{axisName}\" is not defined; the axes are {Input.HORIZONTAL}, {Input.VERTICAL}, {Input.MOUSE_X} and {Input.MOUSE_Y}.", nameof(axisName));
        }
    }

    private static float Combine(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
}
