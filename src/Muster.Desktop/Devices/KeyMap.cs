/*
 * Holds one list of pairs between the engine's key codes and Raylib's keys, built once when the
 * class is initialised. Going from engine code to window key means walking pairs; CodeOf goes the
 * other way by indexing an array that BuildReverse derives from the same list. A key is therefore
 * added in BuildPairs alone, and both directions follow.
 */
using System;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>The engine's key codes and the window library's keys, both ways.</summary>
internal static class KeyMap
{
    private static readonly (KeyCode code, KeyboardKey key)[] s_pairs = BuildPairs();
    /// <summary>
    /// Must stay below s_pairs: static fields are initialised in the order they are written, and
    /// BuildReverse would otherwise loop over a null array and make the class fail to initialise.
    /// </summary>
    private static readonly KeyCode[] s_byKey = BuildReverse();

    /// <summary>Every key code the engine knows, with its window key.</summary>
    public static ReadOnlySpan<(KeyCode code, KeyboardKey key)> pairs => s_pairs;

    /// <summary>The engine's code for a window key, or <see cref="KeyCode.None"/> for a key it does not know.</summary>
    public static KeyCode CodeOf(int windowKey) => (uint)windowKey < (uint)s_byKey.Length ? s_byKey[windowKey] : KeyCode.None;

    private static (KeyCode, KeyboardKey)[] BuildPairs()
    {
        var list = new System.Collections.Generic.List<(KeyCode, KeyboardKey)>();
        // These four loops need both enums to number each run consecutively and in the same order:
        // i = 2 pairs KeyCode.C with KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        // The remaining keys are paired by hand, some under different names on each side, such as
        // Return with Enter and BackQuote with Grave.
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    private static KeyCode[] BuildReverse()
    {
        int max = 0;
        foreach ((KeyCode _, KeyboardKey key) in s_pairs) max = Math.Max(max, (int)key);
        // The window key's number is the index, so the length is one past the largest number.
        // Slots that no pair fills keep KeyCode's zero value, which CodeOf returns as it stands.
        var byKey = new KeyCode[max + 1];
        // If two pairs shared a window key, the later one would win here while the pair list kept
        // both.
        foreach ((KeyCode code, KeyboardKey key) in s_pairs) byKey[(int)key] = code;
        return byKey;
    }
}
