using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Texts of numbers that are shown or logged every frame, made once and kept: the same number
/// gives the same string as <c>ToString(CultureInfo.InvariantCulture)</c>, without a new string
/// each time.
/// </summary>
public static class NumberTexts
{
    private const int CACHED_COUNTS = 1024;
    private const int CACHED_DECIMALS = 1024;

    private static readonly string?[] s_counts = new string?[CACHED_COUNTS];
    private static readonly Dictionary<int, string> s_decimals = new();

    /// <summary>A whole number in decimal; counts below 1024 are kept.</summary>
    public static string Count(int n)
    {
        if ((uint)n >= CACHED_COUNTS) return n.ToString(CultureInfo.InvariantCulture);
        return s_counts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A float as <c>ToString(CultureInfo.InvariantCulture)</c> writes it. Values are kept by their
    /// exact bits (so 0 and -0 keep their own texts); a timer stepped by a steady frame time goes
    /// through the same values again and again. Past 1024 values the store starts over.
    /// </summary>
    public static string Decimal(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (s_decimals.TryGetValue(bits, out string? text)) return text;
        if (s_decimals.Count >= CACHED_DECIMALS) s_decimals.Clear();
        text = value.ToString(CultureInfo.InvariantCulture);
        s_decimals.Add(bits, text);
        return text;
    }
}
