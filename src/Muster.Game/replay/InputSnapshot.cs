/*
 * Turns one frame's input state into bytes and back, with no header or field marks in the stream.
 * Write and Apply must therefore handle the same fields in the same order and widths; changing
 * only one shifts every later read. Button arrays travel as one byte of bits, key arrays as a
 * count and indices.
 */
using System.IO;
using System.Numerics;

namespace Muster.Game;

/// <summary>
/// One frame's device state as a replay stores it: everything an input source writes into an
/// <see cref="InputFrame"/>, in a compact binary form (held keys as a list, not the whole array).
/// </summary>
internal static class InputSnapshot
{
    /// <summary>Writes the frame's state.</summary>
    public static void Write(BinaryWriter w, InputFrame f)
    {
        w.Write(f.mousePosition.X);
        w.Write(f.mousePosition.Y);
        // Apply tests these same masks; a present mouse with touch supported gives 1 + 4 = 5.
        int flags = (f.mousePresent ? 1 : 0) | (f.gamepadConnected ? 2 : 0) | (f.touchSupported ? 4 : 0) | (f.touchesCanceled ? 8 : 0);
        w.Write((byte)flags);
        w.Write(Bits(f.mouseButtons));
        w.Write(Bits(f.mouseButtonsPressed));
        w.Write(Bits(f.mouseButtonsReleased));
        Keys(w, f.keys);
        Keys(w, f.keysPressed);
        Keys(w, f.keysReleased);
        w.Write(f.leftStick.X);
        w.Write(f.leftStick.Y);
        w.Write((byte)f.touchContactCount);
        for (int i = 0; i < f.touchContactCount; i++)
        {
            w.Write(f.GetTouchId(i));
            Vector2 p = f.GetTouchPosition(i);
            w.Write(p.X);
            w.Write(p.Y);
        }
    }

    /// <summary>Writes a stored state into the frame being polled.</summary>
    public static void Apply(BinaryReader r, InputFrame f)
    {
        // C# evaluates arguments left to right, so X is read before Y, as Write stored them.
        f.mousePosition = new Vector2(r.ReadSingle(), r.ReadSingle());
        int flags = r.ReadByte();
        f.mousePresent = (flags & 1) != 0;
        f.gamepadConnected = (flags & 2) != 0;
        f.touchSupported = (flags & 4) != 0;
        f.touchesCanceled = (flags & 8) != 0;
        Unbits(r.ReadByte(), f.mouseButtons);
        Unbits(r.ReadByte(), f.mouseButtonsPressed);
        Unbits(r.ReadByte(), f.mouseButtonsReleased);
        ReadKeys(r, f.keys);
        ReadKeys(r, f.keysPressed);
        ReadKeys(r, f.keysReleased);
        f.leftStick = new Vector2(r.ReadSingle(), r.ReadSingle());
        int touches = r.ReadByte();
        // Unlike the key arrays, touches are not cleared here before the stored ones are added.
        for (int i = 0; i < touches; i++) f.AddTouch(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()));
    }

    /// <summary>
    /// Entry i becomes bit i, so true, false, true gives 1 + 4 = 5; the byte holds entries 0 to 7.
    /// </summary>
    private static byte Bits(bool[] a)
    {
        int b = 0;
        for (int i = 0; i < a.Length; i++) if (a[i]) b |= 1 << i;
        return (byte)b;
    }

    private static void Unbits(int b, bool[] a)
    {
        for (int i = 0; i < a.Length; i++) a[i] = (b & (1 << i)) != 0;
    }

    private static void Keys(BinaryWriter w, bool[] keys)
    {
        // The count goes first so ReadKeys knows where the list ends: keys 3 and 7 are stored as
        // 2, 3, 7 in six bytes.
        int n = 0;
        for (int i = 0; i < keys.Length; i++) if (keys[i]) n++;
        w.Write((ushort)n);
        for (int i = 0; i < keys.Length; i++) if (keys[i]) w.Write((ushort)i);
    }

    private static void ReadKeys(BinaryReader r, bool[] keys)
    {
        // The list names only the true entries, so the others must be reset first.
        Array.Clear(keys);
        int n = r.ReadUInt16();
        for (int i = 0; i < n; i++)
        {
            int k = r.ReadUInt16();
            // When this throws, the fields read earlier are already in the frame.
            if (k >= keys.Length) throw new InvalidDataException($"key {k} is not a key this game knows");
            keys[k] = true;
        }
    }
}
