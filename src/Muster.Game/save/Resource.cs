using System.IO;

namespace TarvGames.SaveSystem;

/// <summary>
/// A save-backed bounded amount: an integer kept between <see cref="minimum"/> and
/// <see cref="maximum"/> by its writes, with a change event. It loads its save file when enabled
/// and saves on every write of <see cref="Amount"/>. Record: the amount as one signed 32-bit
/// little-endian integer; the bounds come from the asset and are not saved.
/// </summary>
public class Resource : Saveable
{
    /// <summary>Upper bound of the amount.</summary>
    public int maximum = int.MaxValue;

    /// <summary>Lower bound of the amount.</summary>
    public int minimum;

    /// <summary>The current amount.</summary>
    public int amount;

    [NonSerialized] private readonly ChangeListeners _onValueChanged = new();

    /// <summary>Raised with the new amount whenever the amount is set or loaded.</summary>
    public event Action<int>? OnValueChanged
    {
        add => _onValueChanged.Add(value);
        remove => _onValueChanged.Remove(value);
    }

    /// <summary>The upper bound, read and written directly: the amount is not re-clamped, nothing is raised or saved.</summary>
    public int Maximum
    {
        get => maximum;
        set => maximum = value;
    }

    /// <summary>The amount. Writing clamps to the bounds, raises the change event and saves, even when the value stays the same.</summary>
    public int Amount
    {
        get => amount;
        set
        {
            amount = Clamp(value);
            if (_onValueChanged.HasSubscribers) _onValueChanged.Invoke(amount);
            Save(WriteData);
        }
    }

    /// <summary>
    /// Adds <paramref name="increaseAmount"/>, first clamped to the bounds (so with a minimum of 0 a
    /// negative increase adds nothing), when the amount is below the maximum. A sum past the int32
    /// range stops at its end, and the write then clamps it.
    /// </summary>
    public void Increase(int increaseAmount)
    {
        if (amount >= maximum) return;
        int c = Clamp(increaseAmount);
        Amount = Saturate((long)amount + c);
    }

    /// <summary>Sets the amount to the maximum, when it is below it.</summary>
    public void MaximumIncrease()
    {
        if (amount < maximum) Amount = maximum;
    }

    /// <summary>Takes <paramref name="count"/> away when the amount is above the minimum; the write clamps the result.</summary>
    public void Decrease(int count)
    {
        if (minimum < amount) Amount = Saturate((long)amount - count);
    }

    /// <summary>Sets the amount to the minimum.</summary>
    public void ResetValue() => Amount = minimum;

    /// <summary>Read action: takes the amount from the record as it is (not clamped) and raises the change event. Saves nothing.</summary>
    public void ReadData(BinaryReader reader)
    {
        amount = reader.ReadInt32();
        if (_onValueChanged.HasSubscribers) _onValueChanged.Invoke(amount);
    }

    /// <summary>Write action: the amount as a signed 32-bit integer.</summary>
    public void WriteData(BinaryWriter bw) => bw.Write(amount);

    /// <summary>Re-applies the fields after they were changed from outside (a tool, an inspector): the amount is written again, which re-clamps and saves.</summary>
    public void OnValidate() => Amount = amount;

    protected override void OnEnable()
    {
        if (minimum > maximum)
            throw new ContentException($"asset \"{name}\"", "", nameof(minimum), $"the minimum ({minimum}) is above the maximum ({maximum})");
        Initialize(name);
        Load(ReadData);
    }

    // Bounds that cross (a maximum lowered below the minimum at run time) resolve to the minimum.
    private int Clamp(int value) => value > maximum ? Math.Max(maximum, minimum) : value < minimum ? minimum : value;

    private static int Saturate(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
