namespace Muster.Tests;

/// <summary>Tests that touch the engine's shared state run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}

/// <summary>
/// Base of every test that needs engine objects: a fresh world, the default settings and screen,
/// the log captured in a list and the shared random generator seeded. Each test project compiles
/// this file from tests/Shared.
/// </summary>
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
        Screen.ResetToDefaults();
        world = new World();
        Random.InitState(1);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; a test stepping another world (a host's) says so here.</summary>
    protected virtual void Step(float dt) => world.Step(dt);

    /// <summary>Steps frames of <paramref name="dt"/> seconds.</summary>
    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>;
    /// <paramref name="pauseMilliseconds"/> waits between frames for work on other threads.
    /// </summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 500, float dt = 0.02f, int pauseMilliseconds = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step(dt);
            if (pauseMilliseconds > 0) System.Threading.Thread.Sleep(pauseMilliseconds);
        }
        Assert.True(condition(), $"the condition did not hold within {maxFrames} frames");
    }

    public virtual void Dispose()
    {
        world.Dispose();
        Debug.ClearSinks();
        Screen.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
