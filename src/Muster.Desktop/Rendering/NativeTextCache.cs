using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

namespace Muster.Desktop;

/// <summary>
/// Keeps each string drawn as a zero-terminated UTF-8 copy in native memory, so a label that does
/// not change is converted once, not on every frame. A string seen again (even a new string
/// object with the same text) finds its copy. The cache forgets everything when it grows past
/// <see cref="MAX_ENTRIES"/>, which only a run that keeps drawing new texts reaches.
/// </summary>
internal sealed unsafe class NativeTextCache : IDisposable
{
    public const int MAX_ENTRIES = 4096;

    private readonly Dictionary<string, IntPtr> _copies = new(StringComparer.Ordinal);

    public int Count => _copies.Count;

    /// <summary>The native copy of <paramref name="text"/>; valid until the next call that adds a text.</summary>
    public IntPtr Get(string text)
    {
        if (_copies.TryGetValue(text, out IntPtr found)) return found;
        if (_copies.Count >= MAX_ENTRIES) Clear();
        int length = Encoding.UTF8.GetByteCount(text);
        byte* copy = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(copy, length));
        copy[length] = 0;
        _copies.Add(text, (IntPtr)copy);
        return (IntPtr)copy;
    }

    public void Clear()
    {
        foreach (IntPtr p in _copies.Values) NativeMemory.Free((void*)p);
        _copies.Clear();
    }

    public void Dispose() => Clear();
}
