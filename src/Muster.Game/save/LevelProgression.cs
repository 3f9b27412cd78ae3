using System.IO;

namespace TarvGames.SaveSystem;

/// <summary>
/// A save-backed level counter. It loads its save file when enabled and saves on every write of
/// <see cref="CurrentLevel"/>. Record: one signed 32-bit little-endian integer.
/// </summary>
public class LevelProgression : Saveable
{
    /// <summary>The level counter.</summary>
    public int currentLevel = 1;

    [NonSerialized] private readonly ChangeListeners _onCurrentLevelChanged = new();

    /// <summary>Raised with the new value whenever the value is set or loaded.</summary>
    public event Action<int>? OnCurrentLevelChanged
    {
        add => _onCurrentLevelChanged.Add(value);
        remove => _onCurrentLevelChanged.Remove(value);
    }

    /// <summary>The level counter. Writing takes any value, raises the change event, then saves.</summary>
    public int CurrentLevel
    {
        get => currentLevel;
        set
        {
            currentLevel = value;
            if (_onCurrentLevelChanged.HasSubscribers) _onCurrentLevelChanged.Invoke(value);
            Save(WriteData);
        }
    }

    /// <summary>Moves to the next level; the counter stops at the largest int32 rather than wrapping.</summary>
    public void IncreaseLevel() => CurrentLevel = currentLevel == int.MaxValue ? currentLevel : currentLevel + 1;

    /// <summary>Read action: takes the counter from the record and raises the change event. Saves nothing.</summary>
    public void ReadData(BinaryReader reader)
    {
        currentLevel = reader.ReadInt32();
        if (_onCurrentLevelChanged.HasSubscribers) _onCurrentLevelChanged.Invoke(currentLevel);
    }

    /// <summary>Write action: the counter as a signed 32-bit integer.</summary>
    public void WriteData(BinaryWriter writer) => writer.Write(currentLevel);

    /// <summary>
    /// Re-applies the fields after they were changed from outside (a tool, an inspector): a counter
    /// below 1 becomes 1, and the value is written, which saves.
    /// </summary>
    public void OnValidate()
    {
        if (currentLevel <= 0) currentLevel = 1;
        CurrentLevel = currentLevel;
    }

    protected override void OnEnable()
    {
        Initialize(name);
        Load(ReadData);
    }
}
