using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Input played from a script, for tests and replays: in frame n press the pointer at a point,
/// move it, release it, tap or hold keys, put fingers down, set the stick axes. Frames are the
/// world's frame numbers (the first <see cref="World.Step"/> is frame 1). Steps must be added in
/// frame order, and each is checked against what is down at that moment, so a release without a
/// press or a second press of a held button is an error at the call that adds it.
/// <para>
/// A press, move and release in the same frame make a click shorter than a frame: the button is
/// down and up in that one frame. A key tap is down in its frame and up in the next. A finger
/// stays down for at least one frame. Axis values hold until set again.
/// </para>
/// Scripts can also be read from JSON, see <see cref="Parse"/>.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private enum Kind
    {
        Press,
        Move,
        Release,
        KeyTap,
        KeyDown,
        KeyUp,
        Axis,
        TouchBegin,
        TouchMove,
        TouchEnd,
        TouchCancel,
    }

    private readonly struct ScriptStep
    {
        public ScriptStep(int frame, Kind kind, int index, Vector2 point, float value)
        {
            this.frame = frame;
            this.kind = kind;
            this.index = index;
            this.point = point;
            this.value = value;
        }

        public readonly int frame;
        public readonly Kind kind;

        /// <summary>Button, key, finger, or axis (0 horizontal, 1 vertical).</summary>
        public readonly int index;

        public readonly Vector2 point;
        public readonly float value;
    }

    private readonly List<ScriptStep> _steps = new();

    // What is down while the script is being written, to check each new step.
    private int _buildFrame = 1;
    private readonly bool[] _buildButtons = new bool[InputFrame.MOUSE_BUTTONS];
    private readonly bool[] _buildKeys = new bool[InputFrame.keyCount];
    private readonly int[] _buildTapFrame = new int[InputFrame.keyCount];
    private readonly Dictionary<int, int> _buildFingerBegan = new();
    private readonly Dictionary<int, int> _buildFingerEnded = new();

    // Playback state.
    private int _next;
    private Vector2 _mouse;
    private readonly bool[] _buttons = new bool[InputFrame.MOUSE_BUTTONS];
    private readonly bool[] _keys = new bool[InputFrame.keyCount];
    private readonly int[] _tapFrame = new int[InputFrame.keyCount];
    private Vector2 _stick;
    private readonly int[] _fingerIds = new int[InputFrame.MAX_TOUCHES];
    private readonly Vector2[] _fingerPositions = new Vector2[InputFrame.MAX_TOUCHES];
    private int _fingerCount;
    private bool _usesTouch;

    /// <summary>Names the script in messages (the file it came from).</summary>
    public string name { get; }

    public ScriptedInputSource(string name = "input script")
    {
        this.name = name;
    }

    /// <summary>The last frame in which the script changes anything (0 for an empty script).</summary>
    public int lastFrame { get; private set; }

    /// <summary>True once every step has been played.</summary>
    public bool finished => _next >= _steps.Count;

    // ------------------------------------------------------------------ writing the script

    /// <summary>Puts the pointer at <paramref name="point"/> and presses mouse button <paramref name="button"/> (0 the primary pointer).</summary>
    public ScriptedInputSource Press(int frame, Vector2 point, int button = 0)
    {
        CheckFrame(frame);
        CheckButton(button);
        if (_buildButtons[button]) throw Error(frame, $"mouse button {button} is already down");
        _buildButtons[button] = true;
        return Add(frame, Kind.Press, button, point, 0f);
    }

    /// <summary>Moves the pointer (dragging whatever buttons are down).</summary>
    public ScriptedInputSource Move(int frame, Vector2 point)
    {
        CheckFrame(frame);
        return Add(frame, Kind.Move, 0, point, 0f);
    }

    /// <summary>Releases mouse button <paramref name="button"/> where the pointer is.</summary>
    public ScriptedInputSource Release(int frame, int button = 0)
    {
        CheckFrame(frame);
        CheckButton(button);
        if (!_buildButtons[button]) throw Error(frame, $"mouse button {button} is released but is not down");
        _buildButtons[button] = false;
        return Add(frame, Kind.Release, button, default, 0f);
    }

    /// <summary>Taps a key: down in <paramref name="frame"/>, up in the next frame.</summary>
    public ScriptedInputSource Key(int frame, KeyCode key)
    {
        CheckFrame(frame);
        CheckKeyFree(frame, key);
        _buildTapFrame[(int)key] = frame;
        return Add(frame, Kind.KeyTap, (int)key, default, 0f);
    }

    /// <summary>Presses a key and holds it until <see cref="KeyUp"/>.</summary>
    public ScriptedInputSource KeyDown(int frame, KeyCode key)
    {
        CheckFrame(frame);
        CheckKeyFree(frame, key);
        _buildKeys[(int)key] = true;
        return Add(frame, Kind.KeyDown, (int)key, default, 0f);
    }

    public ScriptedInputSource KeyUp(int frame, KeyCode key)
    {
        CheckFrame(frame);
        CheckKey(key);
        if (!_buildKeys[(int)key]) throw Error(frame, $"key {key} is released but is not held");
        _buildKeys[(int)key] = false;
        return Add(frame, Kind.KeyUp, (int)key, default, 0f);
    }

    /// <summary>Sets "Horizontal" or "Vertical" to <paramref name="value"/> (-1..1) from this frame on, as a stick would.</summary>
    public ScriptedInputSource Axis(int frame, string axisName, float value)
    {
        CheckFrame(frame);
        int axis = axisName switch
        {
            Input.HORIZONTAL => 0,
            Input.VERTICAL => 1,
            _ => throw Error(frame, $"axis \"{axisName}\" cannot be scripted; scripted axes are {Input.HORIZONTAL} and {Input.VERTICAL}"),
        };
        if (!(value >= -1f && value <= 1f)) throw Error(frame, $"axis value {value} is outside -1..1");
        return Add(frame, Kind.Axis, axis, default, value);
    }

    /// <summary>Puts finger <paramref name="finger"/> on the screen.</summary>
    public ScriptedInputSource TouchBegin(int frame, int finger, Vector2 point)
    {
        CheckFrame(frame);
        if (finger < 0) throw Error(frame, $"finger {finger}: finger ids are 0 or more");
        if (_buildFingerBegan.ContainsKey(finger)) throw Error(frame, $"finger {finger} is already down");
        if (_buildFingerEnded.TryGetValue(finger, out int ended) && ended == frame) throw Error(frame, $"finger {finger} ended in this frame; put it down again in a later frame");
        if (_buildFingerBegan.Count == InputFrame.MAX_TOUCHES) throw Error(frame, $"at most {InputFrame.MAX_TOUCHES} fingers can be down");
        _buildFingerBegan[finger] = frame;
        _usesTouch = true;
        return Add(frame, Kind.TouchBegin, finger, point, 0f);
    }

    public ScriptedInputSource TouchMove(int frame, int finger, Vector2 point)
    {
        CheckFrame(frame);
        CheckFingerDown(frame, finger);
        return Add(frame, Kind.TouchMove, finger, point, 0f);
    }

    /// <summary>Lifts the finger; it is reported as Ended in this frame.</summary>
    public ScriptedInputSource TouchEnd(int frame, int finger) => EndFinger(frame, finger, Kind.TouchEnd);

    /// <summary>Takes the finger away as Canceled (every finger ending in this frame ends Canceled).</summary>
    public ScriptedInputSource TouchCancel(int frame, int finger) => EndFinger(frame, finger, Kind.TouchCancel);

    private ScriptedInputSource EndFinger(int frame, int finger, Kind kind)
    {
        CheckFrame(frame);
        int began = CheckFingerDown(frame, finger);
        if (began == frame) throw Error(frame, $"finger {finger} must stay down for at least one frame");
        _buildFingerBegan.Remove(finger);
        _buildFingerEnded[finger] = frame;
        return Add(frame, kind, finger, default, 0f);
    }

    private ScriptedInputSource Add(int frame, Kind kind, int index, Vector2 point, float value)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) throw Error(frame, $"point ({point.X}, {point.Y}) is not a finite position");
        _steps.Add(new ScriptStep(frame, kind, index, point, value));
        _buildFrame = frame;
        lastFrame = Math.Max(lastFrame, kind == Kind.KeyTap ? frame + 1 : frame);
        return this;
    }

    private void CheckFrame(int frame)
    {
        if (frame < 1) throw Error(frame, "frame numbers start at 1");
        if (frame < _buildFrame) throw Error(frame, $"steps must come in frame order, and frame {_buildFrame} was already scripted");
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= InputFrame.MOUSE_BUTTONS) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0, 1 and 2.");
    }

    private static void CheckKey(KeyCode key)
    {
        if (key == KeyCode.None || (uint)key >= (uint)InputFrame.keyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
    }

    private void CheckKeyFree(int frame, KeyCode key)
    {
        CheckKey(key);
        if (_buildKeys[(int)key] || _buildTapFrame[(int)key] == frame) throw Error(frame, $"key {key} is already down");
    }

    private int CheckFingerDown(int frame, int finger)
    {
        if (!_buildFingerBegan.TryGetValue(finger, out int began)) throw Error(frame, $"finger {finger} is not down");
        return began;
    }

    private ArgumentException Error(int frame, string problem) => new($"{name}, frame {frame}: {problem}.");

    // ------------------------------------------------------------------ playing it

    /// <inheritdoc/>
    public void Poll(InputFrame state)
    {
        int now = state.frame;
        for (int k = 0; k < _tapFrame.Length; k++)
        {
            if (_tapFrame[k] == 0 || _tapFrame[k] >= now) continue;
            _tapFrame[k] = 0;
            _keys[k] = false;
            state.keysReleased[k] = true;
        }
        while (_next < _steps.Count && _steps[_next].frame <= now)
        {
            Apply(_steps[_next], state);
            _next++;
        }
        state.mousePosition = _mouse;
        Array.Copy(_buttons, state.mouseButtons, _buttons.Length);
        Array.Copy(_keys, state.keys, _keys.Length);
        state.leftStick = _stick;
        state.touchSupported |= _usesTouch;
        for (int i = 0; i < _fingerCount; i++) state.AddTouch(_fingerIds[i], _fingerPositions[i]);
    }

    private void Apply(in ScriptStep s, InputFrame state)
    {
        switch (s.kind)
        {
            case Kind.Press:
                _mouse = s.point;
                _buttons[s.index] = true;
                state.mouseButtonsPressed[s.index] = true;
                break;
            case Kind.Move:
                _mouse = s.point;
                break;
            case Kind.Release:
                _buttons[s.index] = false;
                state.mouseButtonsReleased[s.index] = true;
                break;
            case Kind.KeyTap:
                _keys[s.index] = true;
                _tapFrame[s.index] = s.frame;
                state.keysPressed[s.index] = true;
                break;
            case Kind.KeyDown:
                _keys[s.index] = true;
                state.keysPressed[s.index] = true;
                break;
            case Kind.KeyUp:
                _keys[s.index] = false;
                state.keysReleased[s.index] = true;
                break;
            case Kind.Axis:
                if (s.index == 0) _stick.X = s.value;
                else _stick.Y = s.value;
                break;
            case Kind.TouchBegin:
                _fingerIds[_fingerCount] = s.index;
                _fingerPositions[_fingerCount] = s.point;
                _fingerCount++;
                break;
            case Kind.TouchMove:
                _fingerPositions[FindFinger(s.index)] = s.point;
                break;
            case Kind.TouchEnd:
            case Kind.TouchCancel:
                int f = FindFinger(s.index);
                _fingerCount--;
                for (int i = f; i < _fingerCount; i++)
                {
                    _fingerIds[i] = _fingerIds[i + 1];
                    _fingerPositions[i] = _fingerPositions[i + 1];
                }
                if (s.kind == Kind.TouchCancel) state.touchesCanceled = true;
                break;
        }
    }

    private int FindFinger(int id)
    {
        for (int i = 0; i < _fingerCount; i++)
        {
            if (_fingerIds[i] == id) return i;
        }
        // The script was checked as it was written, so every finger it moves is down.
        throw new InvalidOperationException($"{name}: finger {id} is not down.");
    }

    // ------------------------------------------------------------------ files

    /// <summary>Reads an input-script file (see <see cref="Parse"/>); a missing or bad file is an error naming it.</summary>
    public static ScriptedInputSource Load(string path) => InputScriptReader.Load(path);

    /// <summary>
    /// Reads a script from JSON: <c>{"events":[{"frame":3,"press":[100,200]}, ...]}</c>. Each event has
    /// a "frame" (1 or more) and any of: "press": [x, y], "move": [x, y], "release": true (with an
    /// optional "button": 0..2 for both), "key", "keyDown", "keyUp": a key name such as "Q",
    /// "axis": {"Horizontal": 1, "Vertical": -0.5}, "touchBegin": [x, y], "touchMove": [x, y],
    /// "touchEnd": true, "touchCancel": true (with an optional "finger", default 0). Within one
    /// event they apply in that order. Events may be listed in any frame order. A bad entry is an
    /// error naming the file and the entry.
    /// </summary>
    public static ScriptedInputSource Parse(string json, string sourceName) => InputScriptReader.Parse(json, sourceName);
}
