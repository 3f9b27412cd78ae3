/*
 * Checks that KeyMap.pairs is one-to-one and covers the KeyCode enum apart from None, and that
 * CodeOf inverts it.
 */
namespace Muster.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key_and_comes_back_from_it()
    {
        var codes = new HashSet<KeyCode>();
        var keys = new HashSet<int>();
        foreach ((KeyCode code, Raylib_cs.KeyboardKey key) in KeyMap.pairs.ToArray())
        {
            Assert.True(codes.Add(code), $"{code} is mapped twice");
            Assert.True(keys.Add((int)key), $"{key} is mapped twice");
            Assert.Equal(code, KeyMap.CodeOf((int)key));
        }
        // None is excluded because CodeOf returns it for keys it does not know. A KeyCode member
        // added without a pair fails here and is named in the message.
        KeyCode[] missing = Enum.GetValues<KeyCode>().Where(c => c != KeyCode.None && !codes.Contains(c)).ToArray();
        Assert.True(missing.Length == 0, "no window key for " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(100000)]
    [InlineData((int)Raylib_cs.KeyboardKey.CapsLock)]
    public void A_window_key_the_engine_does_not_know_reads_as_none(int key)
    {
        Assert.Equal(KeyCode.None, KeyMap.CodeOf(key));
    }
}
