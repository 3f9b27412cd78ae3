/*
 * Checks that NativeTextCache hands out one native UTF-8 copy per distinct text and stays within
 * MAX_ENTRIES.
 */
using System.Runtime.InteropServices;

namespace Muster.Desktop.Tests;

public sealed class NativeTextCacheTests
{
    private static string Read(IntPtr p) => Marshal.PtrToStringUTF8(p)!;

    [Fact]
    public void The_same_text_is_converted_once_even_from_a_new_string()
    {
        using var cache = new NativeTextCache();
        IntPtr first = cache.Get("Army 12");
        // Concat builds a separate string object at run time, so equal pointers show that the
        // lookup goes by content and not by reference.
        IntPtr again = cache.Get(string.Concat("Army ", 12.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(first == again);
        Assert.True(first != cache.Get("Army 13"));
        Assert.Equal(2, cache.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#7")]
    [InlineData("Niveau élevé — 3 €")]
    public void Texts_arrive_as_zero_terminated_utf8(string text)
    {
        using var cache = new NativeTextCache();
        IntPtr p = cache.Get(text);
        Assert.Equal(text, Read(p));
        // The terminator sits at the UTF-8 byte count, not at text.Length: the accented case has
        // 18 characters but 24 bytes.
        Assert.Equal(0, Marshal.ReadByte(p, System.Text.Encoding.UTF8.GetByteCount(text)));
    }

    [Fact]
    public void A_full_cache_starts_again_and_keeps_working()
    {
        using var cache = new NativeTextCache();
        for (int i = 0; i < NativeTextCache.MAX_ENTRIES; i++) cache.Get("t" + i);
        Assert.Equal(NativeTextCache.MAX_ENTRIES, cache.Count);
        // One text beyond the limit empties the cache before being stored, so the count drops to
        // 1.
        IntPtr p = cache.Get("one more");
        Assert.Equal(1, cache.Count);
        Assert.Equal("one more", Read(p));
    }
}
