using System;

namespace Muster.Engine;

/// <summary>
/// Runs the game without a window, on a clock the caller drives: tests, benchmarks and the
/// program all start here. It makes a fresh <see cref="World"/>, finds the content folder, loads
/// the settings, optionally keeps the log in a list, loads a scene and steps frames. Callers add
/// their own services (input sources, a renderer) through <see cref="world"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _disposed;

    /// <param name="contentRoot">The content folder; null finds it (environment, then the folders above the program and the current directory).</param>
    /// <param name="captureLog">Keep every log line in <see cref="log"/>.</param>
    /// <param name="seed">Seed the shared random generator, so runs repeat.</param>
    public GameHost(string? contentRoot = null, bool captureLog = false, int? seed = null)
    {
        if (contentRoot is not null) ContentPaths.root = contentRoot;
        settings = ContentPaths.LoadSettings();
        if (captureLog)
        {
            log = new ListLogSink();
            Debug.AddSink(log);
        }
        if (seed is { } s) Random.InitState(s);
        world = new World();
        // Headless runs must repeat frame for frame, so a background load is waited for at the next frame.
        world.sceneState.waitForBackgroundLoads = true;
    }

    /// <summary>The world the host steps; add services to it.</summary>
    public World world { get; }

    /// <summary>The log lines written while the host ran, when it was asked to keep them.</summary>
    public ListLogSink? log { get; }

    /// <summary>The settings read from the content folder's config.json.</summary>
    public Settings settings { get; }

    /// <summary>The content folder in use.</summary>
    public string contentRoot => ContentPaths.root;

    /// <summary>
    /// Whether the frame after a background scene load was asked for waits for it (the host's
    /// default, so runs repeat), or lets it finish in its own time (as a player would see).
    /// </summary>
    public bool waitForBackgroundLoads
    {
        get => world.sceneState.waitForBackgroundLoads;
        set => world.sceneState.waitForBackgroundLoads = value;
    }

    /// <summary>
    /// Told of a scene load at a frame start (at once or in the background) that failed; with
    /// none set, the failure is logged as one error line and the old scene runs on. The program
    /// sets it to stop with the message.
    /// </summary>
    public Action<ContentException>? loadFailed
    {
        get => world.sceneState.loadFailed;
        set => world.sceneState.loadFailed = value;
    }

    /// <summary>The running scene.</summary>
    public Scene activeScene => world.sceneState.activeScene;

    /// <summary>Switches to a build-list scene now, outside the frame: its objects are awake when this returns and start in the next frame.</summary>
    public Scene LoadScene(int buildIndex)
    {
        MakeCurrent();
        return SceneManager.SwitchNow(SceneManager.ForIndex(buildIndex));
    }

    /// <summary>
    /// Starts reading a build-list scene ahead on a worker thread (see
    /// <see cref="SceneManager.PrefetchScene(int)"/>), so that a later <see cref="LoadScene"/>
    /// of it only builds. The program calls it while the window opens.
    /// </summary>
    public void PrefetchScene(int buildIndex)
    {
        MakeCurrent();
        SceneManager.Prefetch(world, SceneManager.ForIndex(buildIndex));
    }

    /// <summary>Switches to a scene file now (relative to the content folder, or a full path).</summary>
    public Scene LoadSceneFile(string path)
    {
        MakeCurrent();
        return SceneManager.SwitchNow(SceneManager.ForFile(path));
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt) => world.Step(dt);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>Adds a service the caller made (an input source, a renderer).</summary>
    public void AddService(WorldService service) => world.AddService(service);

    /// <summary>Runs the quit steps of every behaviour, then closes the world.</summary>
    public void Quit()
    {
        world.Quit();
        Dispose();
    }

    private void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!ReferenceEquals(World.Current, world))
            throw new InvalidOperationException("Another world was created after this host's; the host works on its own world only.");
    }

    /// <summary>Closes the world (every object and asset is destroyed) and stops keeping the log.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        world.Dispose();
        if (log is not null) Debug.RemoveSink(log);
    }
}
