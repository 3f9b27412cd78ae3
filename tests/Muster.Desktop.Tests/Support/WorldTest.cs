namespace Muster.Desktop.Tests;

/// <summary>Tests that make engine objects share the engine's current world; they run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}

/// <summary>Base of tests that need engine objects: a fresh world per test.</summary>
[Collection("World")]
public abstract class WorldTest : IDisposable
{
    protected readonly World world;

    protected WorldTest()
    {
        Settings.current = Settings.CreateDefault();
        Debug.ClearSinks();
        Screen.ResetToDefaults();
        world = new World();
    }

    public void Dispose()
    {
        world.Dispose();
        Screen.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
