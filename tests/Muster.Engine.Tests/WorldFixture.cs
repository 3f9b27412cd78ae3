namespace Muster.Engine.Tests;

/// <summary>Tests that touch the engine's shared state run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}

/// <summary>Base of engine tests: a fresh world with a log captured in a list.</summary>
[Collection("World")]
public abstract class WorldTest : IDisposable
{
    protected readonly World world;
    protected readonly ListLogSink log = new();

    protected WorldTest()
    {
        Settings.current = Settings.CreateDefault();
        Debug.ClearSinks();
        Debug.level = LogLevel.Debug;
        Debug.AddSink(log);
        world = new World();
        Random.InitState(1);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds.</summary>
    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }

    public void Dispose()
    {
        world.Dispose();
        Debug.ClearSinks();
        GC.SuppressFinalize(this);
    }
}
