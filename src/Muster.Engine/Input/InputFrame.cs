using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The plain device state an <see cref="IInputSource"/> fills once per frame. Screen positions are
/// pixels with the origin at the bottom left and y up (a source whose device counts y downwards
/// writes <c>Screen.height - y</c>). The stick reads -1..1 with +y meaning up or forward.
/// <para>
/// Kept from the last poll: <see cref="mousePosition"/>, <see cref="mouseButtons"/>,
/// <see cref="keys"/>, <see cref="leftStick"/> and the presence flags. Cleared before each poll:
/// <see cref="mouseButtonsPressed"/>, <see cref="mouseButtonsReleased"/>, <see cref="keysPressed"/>,
/// <see cref="keysReleased"/>, the touch contacts and <see cref="touchesCanceled"/>.
/// </para>
/// <para>
/// Edges need not be reported: a button or key that is held now and was not held at the last poll
/// went down this frame, and the other way round. The pressed and released flags are for presses
/// shorter than a frame (down and up between two polls), which held state alone cannot show.
/// </para>
/// </summary>
public sealed class InputFrame
{
    /// <summary>Mouse buttons: 0 left (the primary pointer), 1 right, 2 middle.</summary>
    public const int MOUSE_BUTTONS = 3;

    /// <summary>Most fingers followed at once; further contacts are ignored.</summary>
    public const int MAX_TOUCHES = 10;

    /// <summary>Size of the key arrays, indexed by <see cref="KeyCode"/>.</summary>
    public static readonly int keyCount = MaxKey() + 1;

    private readonly int[] _touchIds = new int[MAX_TOUCHES];
    private readonly Vector2[] _touchPositions = new Vector2[MAX_TOUCHES];

    /// <summary>The number of the frame being read (the first frame is 1).</summary>
    public int frame { get; internal set; }

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vector2 mousePosition;

    /// <summary>Whether a mouse is connected.</summary>
    public bool mousePresent = true;

    /// <summary>Buttons held down now.</summary>
    public readonly bool[] mouseButtons = new bool[MOUSE_BUTTONS];

    /// <summary>Buttons that went down since the last poll, even if already up again.</summary>
    public readonly bool[] mouseButtonsPressed = new bool[MOUSE_BUTTONS];

    /// <summary>Buttons that went up since the last poll.</summary>
    public readonly bool[] mouseButtonsReleased = new bool[MOUSE_BUTTONS];

    /// <summary>Keys held down now, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] keys = new bool[keyCount];

    /// <summary>Keys that went down since the last poll.</summary>
    public readonly bool[] keysPressed = new bool[keyCount];

    /// <summary>Keys that went up since the last poll.</summary>
    public readonly bool[] keysReleased = new bool[keyCount];

    /// <summary>Gamepad left stick, each axis -1..1, +x right, +y up.</summary>
    public Vector2 leftStick;

    public bool gamepadConnected;

    /// <summary>Whether the device has a touch screen.</summary>
    public bool touchSupported;

    /// <summary>Contacts that disappear this frame end as Canceled instead of Ended.</summary>
    public bool touchesCanceled;

    /// <summary>Fingers on the screen now, added with <see cref="AddTouch"/>.</summary>
    public int touchContactCount { get; private set; }

    /// <summary>
    /// Reports a finger on the screen this frame. The input step works out the phases: a new id
    /// began, a known id moved or stayed, a known id that is not reported again ended.
    /// </summary>
    public void AddTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < touchContactCount; i++)
        {
            if (_touchIds[i] == fingerId) throw new ArgumentException($"Finger {fingerId} was reported twice in frame {frame}.", nameof(fingerId));
        }
        if (touchContactCount == MAX_TOUCHES) return;
        _touchIds[touchContactCount] = fingerId;
        _touchPositions[touchContactCount] = position;
        touchContactCount++;
    }

    public int GetTouchId(int index) => _touchIds[CheckContact(index)];

    public Vector2 GetTouchPosition(int index) => _touchPositions[CheckContact(index)];

    internal int FindContact(int fingerId)
    {
        for (int i = 0; i < touchContactCount; i++)
        {
            if (_touchIds[i] == fingerId) return i;
        }
        return -1;
    }

    private int CheckContact(int index)
    {
        if ((uint)index >= (uint)touchContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchContactCount} touch contacts.");
        return index;
    }

    internal void BeginPoll(int frameNumber)
    {
        frame = frameNumber;
        Array.Clear(mouseButtonsPressed);
        Array.Clear(mouseButtonsReleased);
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        touchContactCount = 0;
        touchesCanceled = false;
    }

    private static int MaxKey()
    {
        int max = 0;
        foreach (KeyCode k in Enum.GetValues<KeyCode>()) max = Math.Max(max, (int)k);
        return max;
    }
}
