/*
 * Pins down the static Random: repeatable sequences for a seed, the bounds of its draws, and
 * values that must stay the same for good. The state is shared by the different kinds of draw, so
 * their order after InitState is part of what is tested.
 */
namespace Muster.Engine.Tests;

public sealed class RandomTests : WorldTest
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_on_any_machine()
    {
        Random.InitState(42);
        float[] first = Enumerable.Range(0, 5).Select(_ => Random.value).ToArray();
        int[] ints = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        // The draws repeat the first round in the same order, five floats and then five ints.
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Random.value).ToArray());
        Assert.Equal(ints, Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray());
        // Pinned values: the generator is part of level files and replays, so it must never change.
        Random.InitState(7);
        // Array elements are evaluated from left to right, so these are the first four draws after
        // the seed.
        Assert.Equal(new[] { 184, 15, 623, 601 }, new[] { Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000) });
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_stay_within_both_ends()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
            float f = Random.Range(1.5f, 2.5f);
            Assert.InRange(f, 1.5f, 2.5f);
            Assert.InRange(Random.value, 0f, 1f);
            Assert.True(Random.insideUnitCircle.LengthSquared() <= 1f + 1e-6f);
        }
        // The range holds five ints, -2 to 2. With 2000 draws a missing one means a wrong bound,
        // not bad luck.
        Assert.Equal(5, seen.Count);
        // An empty or reversed range gives the lower argument instead of throwing.
        Assert.Equal(4, Random.Range(4, 4));
        Assert.Equal(4, Random.Range(4, 1));
    }

    [Fact]
    public void Float_draws_can_return_both_ends()
    {
        // value is a 24-bit draw over [0, 1]: both 0 and 1 come up in a long run.
        Random.InitState(3);
        bool zero = false, one = false;
        // Each end comes up about once in 16.8 million draws, so 60 million give some 3.6 hits on
        // average. The loop stops once both are seen, and the fixed seed makes the outcome
        // repeatable.
        for (int i = 0; i < 60_000_000 && !(zero && one); i++)
        {
            float v = Random.value;
            zero |= v == 0f;
            one |= v == 1f;
        }
        Assert.True(zero && one);
    }
}
