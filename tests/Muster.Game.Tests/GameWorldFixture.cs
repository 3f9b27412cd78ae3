namespace Muster.Game.Tests;

/// <summary>Game tests share the engine's global state, so they run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class GameWorldCollection
{
}

/// <summary>Base of game tests: a fresh world, empty game events and a captured log.</summary>
[Collection("World")]
public abstract class GameTest : IDisposable
{
    protected readonly World world;
    protected readonly ListLogSink log = new();

    protected GameTest()
    {
        Settings.current = Settings.CreateDefault();
        Debug.ClearSinks();
        Debug.level = LogLevel.Debug;
        Debug.AddSink(log);
        EventManager.ClearAll();
        world = new World();
        Random.InitState(1);
    }

    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }

    public virtual void Dispose()
    {
        world.Dispose();
        EventManager.ClearAll();
        Debug.ClearSinks();
        GC.SuppressFinalize(this);
    }
}
