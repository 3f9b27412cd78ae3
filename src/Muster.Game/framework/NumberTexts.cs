using System.Globalization;
using System.Numerics;

namespace Muster.Game;

/// <summary>
/// Texts of numbers that are shown or logged every frame, made once and kept: the same number
/// gives the same string as <c>ToString(CultureInfo.InvariantCulture)</c>, without a new string
/// each time.
/// </summary>
public static class NumberTexts
{
    // Counts are kept up to this: an army of the largest crowds counts a few thousand, and its
    // counter and leaderboard row change with every soldier that joins or falls.
    private const int MAX_CACHED_COUNT = 1 << 17;
    private const int CACHED_DECIMALS = 1024;

    private static string?[] s_counts = new string?[1024];
    private static readonly Dictionary<int, string> s_decimals = new();

    /// <summary>A whole number in decimal; counts from 0 below 131,072 are kept (the store grows to the largest asked for).</summary>
    public static string Count(int n)
    {
        if ((uint)n >= MAX_CACHED_COUNT) return n.ToString(CultureInfo.InvariantCulture);
        string?[] counts = s_counts;
        if (n >= counts.Length)
        {
            Array.Resize(ref s_counts, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)n + 1), MAX_CACHED_COUNT));
            counts = s_counts;
        }
        return counts[n] ??= n.ToString(CultureInfo.InvariantCulture);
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
