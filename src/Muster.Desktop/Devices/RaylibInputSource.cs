using System;
using System.Numerics;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The window's devices as engine input, read once per frame: the mouse is the primary pointer
/// (left button) and its moves give "Mouse X" and "Mouse Y"; keys by <see cref="KeyCode"/>; the
/// first gamepad's left stick drives the axes (a missing gamepad reads as centred) and its start
/// button presses the Pause key; positions
/// turn to the engine's bottom-left origin. It also keeps <see cref="Screen"/> at the window's
/// size, which changes when the window is resized or goes fullscreen.
/// <para>
/// Touches: the window library reports the mouse as touch point 0 while a button is held, and
/// that already arrives as the pointer. Touch contacts are passed on only when the platform
/// reports more than one point at once, which only a real touch screen does.
/// </para>
/// Needs an open window.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int GAMEPAD = 0;

    private bool _sawTouches;

    public void Poll(InputFrame state)
    {
        ArgumentNullException.ThrowIfNull(state);
        ScreenCoords.SyncFromWindow();
        int height = Screen.height;

        state.mousePresent = true;
        state.mousePosition = ScreenCoords.FromWindow(Raylib.GetMousePosition(), height);
        for (int b = 0; b < InputFrame.MOUSE_BUTTONS; b++)
        {
            var button = (MouseButton)b;
            state.mouseButtons[b] = Raylib.IsMouseButtonDown(button);
            if (Raylib.IsMouseButtonPressed(button)) state.mouseButtonsPressed[b] = true;
            if (Raylib.IsMouseButtonReleased(button)) state.mouseButtonsReleased[b] = true;
        }

        ReadOnlySpan<(KeyCode code, KeyboardKey key)> keys = KeyMap.pairs;
        for (int i = 0; i < keys.Length; i++)
        {
            (KeyCode code, KeyboardKey key) = keys[i];
            state.keys[(int)code] = Raylib.IsKeyDown(key);
        }
        // The queue also holds keys pressed and let go within this frame, which held state misses.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            KeyCode code = KeyMap.CodeOf(key);
            if (code != KeyCode.None) state.keysPressed[(int)code] = true;
        }

        state.gamepadConnected = Raylib.IsGamepadAvailable(GAMEPAD);
        // The pad's start button reads as the Pause key, which opens and closes the pause menu.
        if (state.gamepadConnected && Raylib.IsGamepadButtonPressed(GAMEPAD, GamepadButton.MiddleRight)) state.keysPressed[(int)KeyCode.Pause] = true;
        state.leftStick = state.gamepadConnected
            // The pad's y grows downwards; the engine's stick is +y up.
            ? new Vector2(Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftY))
            : Vector2.Zero;

        int touches = Raylib.GetTouchPointCount();
        if (touches > 1) _sawTouches = true;
        state.touchSupported = _sawTouches;
        if (touches > 1)
        {
            for (int i = 0; i < touches && i < InputFrame.MAX_TOUCHES; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                if (state.touchContactCount > 0 && IsReported(state, id)) continue;
                state.AddTouch(id, ScreenCoords.FromWindow(Raylib.GetTouchPosition(i), height));
            }
        }
    }

    private static bool IsReported(InputFrame state, int id)
    {
        for (int i = 0; i < state.touchContactCount; i++)
        {
            if (state.GetTouchId(i) == id) return true;
        }
        return false;
    }
}
