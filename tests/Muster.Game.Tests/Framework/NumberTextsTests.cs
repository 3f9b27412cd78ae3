/*
 * Checks that NumberTexts gives the same text as an invariant ToString and hands back kept strings
 * instead of making new ones. Reuse is shown in two ways: by the same reference on a second call,
 * and by counting the bytes allocated on the current thread after a first pass has filled the
 * store.
 */
using System.Globalization;

namespace Muster.Game.Tests.Framework;

public sealed class NumberTextsTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(1.9999999f)]
    [InlineData(1e-7f)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_kept_decimal_reads_as_the_number_printed_anew(float value)
    {
        string first = NumberTexts.Decimal(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), first);
        // NaN is in the list because NaN == NaN is false: a store that compared values with ==
        // would never find its text again.
        Assert.Same(first, NumberTexts.Decimal(value));
    }

    /// <summary>
    /// 0f == -0f is true, so a lookup by == could return the text of the other zero. The third call
    /// asks for 0 again after -0 has been kept.
    /// </summary>
    [Fact]
    public void Zero_and_negative_zero_keep_their_own_texts()
    {
        Assert.Equal((0f).ToString(CultureInfo.InvariantCulture), NumberTexts.Decimal(0f));
        Assert.Equal((-0f).ToString(CultureInfo.InvariantCulture), NumberTexts.Decimal(-0f));
        Assert.Equal((0f).ToString(CultureInfo.InvariantCulture), NumberTexts.Decimal(0f));
    }

    [Fact]
    public void A_timer_stepped_by_a_steady_frame_time_reuses_its_texts()
    {
        float t = 0f;
        for (int i = 0; i < 100; i++, t += 0.02f) NumberTexts.Decimal(t);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starting again from 0 with the same step repeats the same rounded sums bit for bit, so
        // each value in the second pass was already met in the first.
        t = 0f;
        for (int i = 0; i < 100; i++, t += 0.02f) NumberTexts.Decimal(t);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(5000)]
    [InlineData(131_071)]
    [InlineData(131_072)]
    [InlineData(int.MaxValue)]
    [InlineData(-5)]
    public void Counts_read_as_plain_decimals(int n)
    {
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), NumberTexts.Count(n));
    }

    [Fact]
    public void The_counts_of_a_big_army_rising_and_falling_are_made_once()
    {
        // The first pass makes the texts for 1900 to 2099; going down and up again over the same
        // 200 counts must then allocate nothing.
        for (int n = 1900; n < 2100; n++) NumberTexts.Count(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 2099; n >= 1900; n--) NumberTexts.Count(n);
        for (int n = 1900; n < 2100; n++) NumberTexts.Count(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
