using System;
using System.Globalization;
using System.IO;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>Sets up the log, the world and the window, and runs frames until the player closes the window or the frame count is reached.</summary>
public static class GameRunner
{
    /// <summary>Longest frame the game sees; a slower frame is clamped so physics and timers stay sane.</summary>
    private const float MAX_FRAME = 0.1f;

    public static int Run(DesktopOptions options)
    {
        Engine.Debug.level = ParseLevel(options.logLevel);
        Engine.Debug.AddSink(new ConsoleLogSink());
        if (!string.IsNullOrEmpty(options.dataDir)) DataFolder.path = options.dataDir;
        string dataDir = DataFolder.Resolve();
        FileLogSink? fileLog = null;
        try
        {
            dataDir = DataFolder.path;
            fileLog = new FileLogSink(Path.Combine(dataDir, "Player.log"));
            Engine.Debug.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"Cannot write the log file in {dataDir}: {e.Message}");
        }
        if (options.seed is { } seed) Engine.Random.InitState(seed);

        try
        {
            using var host = new GameHost(options.contentDir);
            // On a fixed clock a run repeats frame for frame, so a background load is waited for.
            host.waitForBackgroundLoads = options.dt is not null;
            if (options.buildFile is { } build) ContentPaths.buildList = File.Exists(build) ? Path.GetFullPath(build) : build;
            return options.headless ? RunHeadless(host, options) : RunWindow(host, options);
        }
        catch (Exception e) when (e is ContentException or ArgumentOutOfRangeException or DirectoryNotFoundException or FileNotFoundException)
        {
            // Bad content, a missing input script or a scene number the build list does not have.
            Engine.Debug.LogError("Muster could not start: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("Muster stopped on an unexpected error:\n" + e);
            return 1;
        }
        finally
        {
            Engine.Debug.ClearSinks();
            fileLog?.Dispose();
        }
    }

    private static int RunHeadless(GameHost host, DesktopOptions options)
    {
        World world = host.world;
        if (options.inputScript is { } script) world.GetService<InputService>().source = ScriptedInputSource.Load(script);
        else if (options.autoplay) world.GetService<InputService>().source = Muster.Game.AutoplayInputSource.Create();
        host.LoadScene(options.scene ?? 0);
        float dt = options.dt ?? 1f / 60f;
        int frames = options.frames ?? int.MaxValue;
        for (int i = 0; i < frames && !Application.quitRequested; i++) world.Step(dt);
        world.Quit();
        return 0;
    }

    private static int RunWindow(GameHost host, DesktopOptions options)
    {
        World world = host.world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.width, options.height, "Muster");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        try
        {
            if (options.fullscreen) Raylib.ToggleFullscreen();
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            using var renderer = new SceneRenderer();
            world.AddService(renderer);
            // A script or the bot replaces the devices.
            world.GetService<InputService>().source = options.inputScript is { } script ? ScriptedInputSource.Load(script)
                : options.autoplay ? Muster.Game.AutoplayInputSource.Create()
                : new RaylibInputSource();
            host.LoadScene(options.scene ?? 0);
            int frames = options.frames ?? int.MaxValue;
            for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !Application.quitRequested; i++)
            {
                float dt = options.dt ?? MathF.Min(Raylib.GetFrameTime(), MAX_FRAME);
                Raylib.BeginDrawing();
                // The renderer clears and draws in the frame's render step.
                world.Step(dt);
                bool last = i == frames - 1;
                if (last && options.screenshot is { } shot) SaveScreenshot(shot);
                Raylib.EndDrawing();
            }
            world.Quit();
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Engine.Debug.LogError($"Could not write the screenshot {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static LogLevel ParseLevel(string level) => level.ToLower(CultureInfo.InvariantCulture) switch
    {
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" => LogLevel.None,
        _ => LogLevel.Debug,
    };
}
