/*
 * Checks how Resource and LevelProgression change their value, raise their event and save, and how
 * bounds and listeners behave. Assets are built by the base class's Asset helper, which runs the
 * setup before enabling, so fields are set silently and a subscriber added there also hears the
 * value raised by a load. Exceptions thrown while enabling end up in the escaped list, and the
 * save folder shows whether anything was stored.
 */
using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class ProgressionTests : SaveTest
{
    /// <summary>
    /// Used in rows where plain int addition would overflow: MAX - 1 increased by 5 must stop at
    /// MAX and not wrap to a negative number.
    /// </summary>
    private const int MAX = int.MaxValue;

    // asset, minimum, maximum, starting value, operation, argument, value after, whether it raised and saved
    [Theory]
    [InlineData("Resource", 0, 12, 12, "Increase", 5, 12, false)]
    [InlineData("Resource", 0, MAX, 2, "Increase", -3, 2, true)]
    [InlineData("Resource", 0, 12, 7, "Increase", 10, 12, true)]
    [InlineData("Resource", 0, 100, 7, "Increase", 5, 12, true)]
    [InlineData("Resource", 10, 100, 20, "Increase", 1, 30, true)]
    [InlineData("Resource", 0, MAX, MAX - 1, "Increase", 5, MAX, true)]
    [InlineData("Resource", 0, 0, 0, "Decrease", 3, 0, false)]
    [InlineData("Resource", 0, 100, 5, "Decrease", 3, 2, true)]
    [InlineData("Resource", 0, 100, 5, "Decrease", 10, 0, true)]
    [InlineData("Resource", 0, 100, 5, "Decrease", int.MinValue, 100, true)]
    [InlineData("Resource", int.MinValue, 0, int.MinValue + 1, "Decrease", 5, int.MinValue, true)]
    [InlineData("Resource", 0, 12, 3, "MaximumIncrease", 0, 12, true)]
    [InlineData("Resource", 0, 12, 12, "MaximumIncrease", 0, 12, false)]
    [InlineData("Resource", 2, 12, 7, "ResetValue", 0, 2, true)]
    [InlineData("Resource", 0, 12, 4, "Set", 4, 4, true)]
    [InlineData("Resource", 0, 12, 4, "Set", -5, 0, true)]
    [InlineData("Resource", 0, 12, 4, "Set", 99, 12, true)]
    [InlineData("Resource", 0, 20, 50, "Validate", 0, 20, true)]
    [InlineData("LevelProgression", 0, 0, 3, "Set", 0, 0, true)]
    [InlineData("LevelProgression", 0, 0, 3, "Set", -7, -7, true)]
    [InlineData("LevelProgression", 0, 0, 1, "Increase", 0, 2, true)]
    [InlineData("LevelProgression", 0, 0, MAX, "Increase", 0, MAX, true)]
    [InlineData("LevelProgression", 0, 0, 0, "Validate", 0, 1, true)]
    [InlineData("LevelProgression", 0, 0, -4, "Validate", 0, 1, true)]
    [InlineData("LevelProgression", 0, 0, 5, "Validate", 0, 5, true)]
    public void Operations_change_raise_and_save_as_the_counters_promise(string asset, int min, int max, int start, string op, int arg, int after, bool changes)
    {
        // Collects each raised value, so the test can check both how often the event fired and
        // what it carried.
        var seen = new List<int>();
        Func<int> value;
        if (asset == "Resource")
        {
            var r = Asset<Resource>("Counter", r => { r.minimum = min; r.maximum = max; r.amount = start; r.OnValueChanged += seen.Add; });
            value = () => r.Amount;
            // An increase smaller than the minimum counts as the minimum: with bounds 10 to 100,
            // 20 increased by 1 gives 30. For the same reason an increase of -3 with minimum 0
            // leaves 2 in place, yet still raises and saves. Decreasing 5 by int.MinValue has to
            // end at the maximum of 100, although the negated argument does not fit an int.
            Action run = op switch
            {
                "Increase" => () => r.Increase(arg),
                "Decrease" => () => r.Decrease(arg),
                "MaximumIncrease" => r.MaximumIncrease,
                "ResetValue" => r.ResetValue,
                "Set" => () => r.Amount = arg,
                "Validate" => r.OnValidate,
                _ => throw new ArgumentException(op),
            };
            run();
        }
        else
        {
            var lp = Asset<LevelProgression>("Counter", l => { l.currentLevel = start; l.OnCurrentLevelChanged += seen.Add; });
            value = () => lp.CurrentLevel;
            Action run = op switch
            {
                "Increase" => lp.IncreaseLevel,
                "Set" => () => lp.CurrentLevel = arg,
                "Validate" => lp.OnValidate,
                _ => throw new ArgumentException(op),
            };
            run();
        }

        Assert.Equal(after, value());
        // Exactly one event with the final value, or none at all; an operation that raised twice
        // would fail here.
        Assert.Equal(changes ? new[] { after } : Array.Empty<int>(), seen);
        Assert.Equal(changes, File.Exists(StoredPath("Counter")));
        if (changes)
        {
            // The fresh asset gets none of the row's bounds, and since loading does not clamp, it
            // still returns the stored value.
            int reloaded = asset == "Resource" ? Asset<Resource>("Counter").Amount : Asset<LevelProgression>("Counter").CurrentLevel;
            Assert.Equal(after, reloaded);
        }
    }

    [Fact]
    public void Lowering_the_maximum_leaves_the_amount_until_the_next_write_and_an_out_of_bounds_save_loads_unchanged()
    {
        var seen = new List<int>();
        var r = Asset<Resource>("Gold", r => { r.maximum = 100; r.amount = 80; r.OnValueChanged += seen.Add; });

        // Setting Maximum neither clamps the amount, raises the event nor saves.
        r.Maximum = 50;
        Assert.Equal(80, r.Amount);
        Assert.Empty(seen);
        Assert.False(File.Exists(StoredPath("Gold")));

        // The same 80 is written again, but the write is clamped to the new maximum and gives 50.
        r.Amount = 80;
        Assert.Equal(50, r.Amount);

        // The bounds come from the asset, not the save: a save above a smaller maximum stays as saved.
        Asset<Resource>("Wide", r => r.maximum = 1000).Amount = 700;
        // The subscription is made before the load, so the 700 read from the file is raised and
        // follows the earlier 50 in seen.
        var narrow = Asset<Resource>("Wide", r => { r.maximum = 10; r.OnValueChanged += seen.Add; });
        Assert.Equal(700, narrow.Amount);
        Assert.Equal(new[] { 50, 700 }, seen);
    }

    [Fact]
    public void Bounds_that_cross_are_an_error_naming_the_asset_and_the_asset_is_not_saved()
    {
        var r = Asset<Resource>("Broken", r => { r.minimum = 10; r.maximum = 5; });

        // The error reaches the world's exception handler and is not thrown out of Asset, which is
        // why r can still be used below.
        var e = Assert.IsType<ContentException>(Assert.Single(escaped));
        Assert.Contains("Broken", e.file, StringComparison.Ordinal);
        Assert.Equal("minimum", e.field);
        r.Amount = 7;
        Assert.Empty(Directory.GetFiles(dir));
    }

    /// <summary>
    /// A Behaviour as the event's target, so that the test can destroy the object behind a
    /// subscribed method.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<int> heard = new();

        public void Hear(int value) => heard.Add(value);
    }

    [Fact]
    public void Listeners_are_called_in_order_may_leave_while_called_and_are_dropped_once_destroyed()
    {
        var r = Asset<Resource>("Gold");
        var calls = new List<string>();
        Action<int> first = v => calls.Add("first " + v);
        Action<int> leaving = null!;
        // Unsubscribing in the middle of a raise must not skip the listener after it, so the
        // second "first 1" is still expected.
        leaving = v => { calls.Add("leaving " + v); r.OnValueChanged -= leaving; };
        var listener = new GameObject("viewer").AddComponent<Listener>();

        r.OnValueChanged += first;
        r.OnValueChanged += leaving;
        r.OnValueChanged += first;
        r.OnValueChanged += listener.Hear;
        r.Amount = 1;
        // first was added twice and this takes away one of the two, which leaves a single "first
        // 2" for the next write.
        r.OnValueChanged -= first;
        Object.DestroyImmediate(listener.gameObject);
        r.Amount = 2;

        Assert.Equal(new[] { "first 1", "leaving 1", "first 1", "first 2" }, calls);
        Assert.Equal(new[] { 1 }, listener.heard);
    }
}
