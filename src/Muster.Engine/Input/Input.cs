using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// What the devices did this frame, read by game code. Everything here was filled once in the
/// input step of the frame (see <see cref="InputService"/>) and stays the same until the next
/// frame, so every behaviour sees the same answers. Positions are pixels with the origin at the
/// bottom left of the screen, y up.
/// <para>
/// Axes: "Horizontal" (D or right arrow +1, A or left arrow -1) and "Vertical" (W or up arrow +1,
/// S or down arrow -1) ease towards the pressed direction at <see cref="InputService.AXIS_SENSITIVITY"/>
/// units a second and back to 0 at <see cref="InputService.AXIS_GRAVITY"/>, snapping through 0 when
/// reversed; the gamepad's left stick counts directly (past a dead zone of
/// <see cref="InputService.STICK_DEAD_ZONE"/>), and the axis reads whichever of the two is further
/// from 0. <see cref="GetAxisRaw"/> gives -1, 0 or 1 for the keys, without easing, or the stick.
/// "Mouse X" and "Mouse Y" are the pointer's movement this frame in pixels times the setting
/// "mouseSensitivity" (default 0.1). Axes are read in real time, whatever the time scale.
/// </para>
/// </summary>
public static class Input
{
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";
    public const string MOUSE_X = "Mouse X";
    public const string MOUSE_Y = "Mouse Y";

    private static InputService State => PerWorld<InputService>.Get();

    /// <summary>True in the frame the button went down. 0 is the left button (and, on a touch screen, the first finger).</summary>
    public static bool GetMouseButtonDown(int button) => State.mouseDown[CheckButton(button)];

    /// <summary>True while the button is held, including the frame it went down.</summary>
    public static bool GetMouseButton(int button) => State.mouseHeld[CheckButton(button)];

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => State.mouseUp[CheckButton(button)];

    /// <summary>Pointer position in pixels, origin bottom left, y up; z is 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            Vector2 p = State.mousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static bool mousePresent => State.frame.mousePresent;

    /// <summary>Fingers on the screen this frame, including those that ended this frame.</summary>
    public static int touchCount => State.touchCount;

    /// <summary>Finger <paramref name="index"/> (0 to <see cref="touchCount"/> - 1) as seen this frame.</summary>
    public static Touch GetTouch(int index)
    {
        InputService s = State;
        if ((uint)index >= (uint)s.touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {s.touchCount} touches this frame.");
        return s.touches[index];
    }

    public static bool touchSupported => State.frame.touchSupported;

    /// <summary>See <see cref="InputService.simulateMouseWithTouches"/>.</summary>
    public static bool simulateMouseWithTouches
    {
        get => State.simulateMouseWithTouches;
        set => State.simulateMouseWithTouches = value;
    }

    /// <summary>An axis value in -1..1 (the mouse axes are not bounded). An unknown axis name is an error naming it.</summary>
    public static float GetAxis(string axisName) => State.Axis(axisName, false);

    /// <summary>An axis value without keyboard easing.</summary>
    public static float GetAxisRaw(string axisName) => State.Axis(axisName, true);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.keyDown[CheckKey(key)];

    /// <summary>True while the key is held, including the frame it went down.</summary>
    public static bool GetKey(KeyCode key) => State.keyHeld[CheckKey(key)];

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => State.keyUp[CheckKey(key)];

    /// <summary>True in a frame in which any key or mouse button went down.</summary>
    public static bool anyKeyDown => State.anyKeyDown;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey
    {
        get
        {
            InputService s = State;
            for (int i = 1; i < s.keyHeld.Length; i++)
            {
                if (s.keyHeld[i]) return true;
            }
            for (int b = 0; b < InputFrame.MOUSE_BUTTONS; b++)
            {
                if (s.mouseHeld[b]) return true;
            }
            return false;
        }
    }

    private static int CheckButton(int button)
    {
        if ((uint)button >= InputFrame.MOUSE_BUTTONS) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return button;
    }

    private static int CheckKey(KeyCode key)
    {
        if ((uint)key >= (uint)InputFrame.keyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return (int)key;
    }
}
