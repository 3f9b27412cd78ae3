using System;

namespace Muster.Engine;

internal static class Utf8Bom
{
    /// <summary>The bytes without a leading UTF-8 byte order mark, which the JSON reader does not accept.</summary>
    public static ReadOnlyMemory<byte> TrimUtf8Bom(this Memory<byte> bytes)
    {
        ReadOnlySpan<byte> s = bytes.Span;
        return s.Length >= 3 && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF ? bytes[3..] : bytes;
    }
}
