using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>Sets up the log, the world and the window, and runs frames until the player closes the window or the frame count is reached.</summary>
public static class GameRunner
{
    /// <summary>Longest frame the game sees; a slower frame is clamped so physics and timers stay sane.</summary>
    private const float MAX_FRAME = 0.1f;

    public static int Run(DesktopOptions options) => Run(options, null);

    /// <summary>Runs with what <paramref name="ahead"/> began before the options were known (the window, the fonts, the world).</summary>
    internal static int Run(DesktopOptions options, LaunchAhead? ahead)
    {
        // By default the console shows what needs the player's eye and Player.log keeps everything.
        LogLevel fileLevel = options.logLevel is { } asked ? ParseLevel(asked) : LogLevel.Debug;
        // The terminal shows warnings and errors, or everything in a development build; --log-level sets both.
        LogLevel consoleLevel = options.logLevel is not null ? fileLevel : options.development ? LogLevel.Debug : LogLevel.Warning;
        Engine.Debug.level = fileLevel;
        Engine.Debug.AddSink(new ConsoleLogSink(consoleLevel));
        if (!string.IsNullOrEmpty(options.dataDir)) DataFolder.path = options.dataDir;
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve();
        }
        catch (IOException e)
        {
            // No home folder and no data folder named: nowhere to keep progress.
            Engine.Debug.LogError("Muster could not start: " + e.Message);
            Engine.Debug.Flush();
            Engine.Debug.ClearSinks();
            return 1;
        }
        FileLogSink? fileLog = null;
        try
        {
            dataDir = DataFolder.path;
            fileLog = new FileLogSink(Path.Combine(dataDir, "Player.log"), minimum: fileLevel);
            Engine.Debug.AddSink(fileLog);
        }
        catch (Exception e)
        {
            // The game plays on without its log file (a read-only or full disk, a folder in the way).
            Engine.Debug.LogWarning($"Cannot write the log file in {dataDir}: {e.Message}");
        }
        global::TarvUtility.developmentBuild = options.development;

        try
        {
            ReplayRun? replay = ReplayRun.Begin(ref options);
            if (options.seed is { } seed) Engine.Random.InitState(seed);
            Engine.JobSystem.SetWorkerCount(options.workers ?? Engine.JobSystem.AllCores);
            if (!options.headless) return RunWindow(options, ahead, replay);
            // A headless run the quick look at the arguments missed: the hidden window goes at once.
            ahead?.Dispose();
            return RunHeadless(options, replay);
        }
        catch (ReplayDiffersException e)
        {
            Engine.Debug.LogError(e.Message);
            return 1;
        }
        catch (Exception e) when (e is ContentException or ArgumentOutOfRangeException or DirectoryNotFoundException or FileNotFoundException or NoWindowException)
        {
            // Bad content, a missing input script, a scene number the build list does not have, no display.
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
            Engine.Debug.Flush();
            Engine.Debug.ClearSinks();
            try
            {
                fileLog?.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not reach a full disk; the game has ended all the same.
            }
        }
    }

    /// <summary>
    /// The world and its settings, with the first scene already being read on a worker. Safe off
    /// the main thread while nothing else touches the engine (the window opening).
    /// </summary>
    internal static GameHost MakeHost(DesktopOptions options)
    {
        var host = new GameHost(options.contentDir);
        try
        {
            // On a fixed clock a run repeats frame for frame, so a background load is waited for.
            host.waitForBackgroundLoads = options.dt is not null || ReplayRun.NeedsFixedLoads(options);
            if (options.buildFile is { } build) ContentPaths.buildList = File.Exists(build) ? Path.GetFullPath(build) : build;
            host.PrefetchScene(options.scene ?? 0);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static int RunHeadless(DesktopOptions options, ReplayRun? replay)
    {
        using GameHost host = MakeHost(options);
        World world = host.world;
        if (options.inputScript is { } script) world.GetService<InputService>().source = ScriptedInputSource.Load(script);
        else if (options.autoplay) world.GetService<InputService>().source = Muster.Game.AutoplayInputSource.Create();
        else if (replay is not null) world.GetService<InputService>().source = replay.Source(new ScriptedInputSource("none"));
        Muster.Game.MatchSounds.Attach(world, new SilentMixer());
        ContentException? failed = null;
        host.loadFailed = e => failed ??= e;
        SceneManager.sceneLoaded += s => failed ??= FlowCheck.Problem(s);
        host.LoadScene(options.scene ?? 0);
        if (failed is not null) throw failed;
        float dt = options.dt ?? 1f / 60f;
        int frames = options.frames ?? int.MaxValue;
        int done = 0;
        for (int i = 0; i < frames && !Application.quitRequested; i++)
        {
            if (replay is not null && !replay.NextFrame(ref dt)) break;
            world.Step(dt);
            replay?.AfterFrame(dt);
            done = i + 1;
            Engine.Debug.Flush();
            // A scene that cannot be loaded stops the game like bad content at the start.
            if (failed is not null) throw failed;
            PrintHash(options, done, false);
        }
        PrintHash(options, done, true);
        world.Quit();
        replay?.Finish();
        return 0;
    }

    /// <summary>
    /// Opening the window takes a good part of start-up and must happen on this thread, so
    /// everything that does not need it runs beside it on workers: the fonts are rasterised, the
    /// content settings and the world made, the first scene read, and the code of the scene
    /// loader and the renderer compiled. Only then does this thread take them up, in the same
    /// order as it would have made them itself. With <paramref name="ahead"/> all of that, and
    /// the window, was begun before the command line was read.
    /// </summary>
    private static int RunWindow(DesktopOptions options, LaunchAhead? ahead, ReplayRun? replay)
    {
        Task<PreparedFonts> fonts = ahead?.TakeFonts() ?? Task.Run(TextDrawer.Prepare);
        Task<GameHost> making = ahead?.TakeHost() ?? Task.Run(() => MakeHost(options));
        // The audio device opens beside the window; without one the game runs silently.
        Task<RaylibAudioMixer?> audioOpening = Task.Run(RaylibAudioMixer.Open);
        // Compiling ahead only saves time; nothing waits for it.
        if (ahead is null) _ = Task.Run(WarmUp);
        bool fontsTaken = false;
        try
        {
            bool smooth = Muster.Game.GameSettings.multisampling;
            bool open = (ahead is not null && ahead.TakeWindow(options, smooth)) || GameWindow.Open(options.width, options.height, hidden: false, smooth);
            StartupTrace.Mark("window-open");
            if (!open) throw new NoWindowException();
            try
            {
                GameHost host = making.GetAwaiter().GetResult();
                World world = host.world;
                var window = new WindowSettings(options.fullscreen, pauseOnFocusLoss: options.inputScript is null && !options.autoplay);
                window.Start();
                Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                fontsTaken = true;
                using var renderer = new SceneRenderer(fonts.GetAwaiter().GetResult());
                // Frames end without waiting for the swap unless asked (to compare the two).
                FramePresenter? presenter = Environment.GetEnvironmentVariable("MUSTER_PRESENT_AT_ONCE") == "1" ? null : new FramePresenter();
                renderer.presenter = presenter;
                world.AddService(renderer);
                StartupTrace.Mark("renderer-ready");
                if (StartupTrace.enabled) SceneManager.sceneLoaded += s => StartupTrace.Mark("scene-built-" + s.name);
                // A script or the bot replaces the devices.
                world.GetService<InputService>().source = options.inputScript is { } script ? ScriptedInputSource.Load(script)
                    : options.autoplay ? Muster.Game.AutoplayInputSource.Create()
                    : replay is not null ? replay.Source(new RaylibInputSource())
                    : new RaylibInputSource();
                RaylibAudioMixer? audio = audioOpening.GetAwaiter().GetResult();
                Muster.Game.MatchSounds.Attach(world, audio is null ? new SilentMixer() : audio);
                ContentException? failed = null;
                host.loadFailed = e => failed ??= e;
                SceneManager.sceneLoaded += s => failed ??= FlowCheck.Problem(s);
                host.LoadScene(options.scene ?? 0);
                if (failed is not null) throw failed;
                int frames = options.frames ?? int.MaxValue;
                int done = 0;
                for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !Application.quitRequested; i++)
                {
                    float dt = options.dt ?? MathF.Min(presenter?.frameTime ?? Raylib.GetFrameTime(), MAX_FRAME);
                    if (replay is not null && !replay.NextFrame(ref dt)) break;
                    window.Update();
                    if (presenter is not null) presenter.targetFramesPerSecond = window.targetFramesPerSecond;
                    Raylib.BeginDrawing();
                    // The renderer clears and draws in the frame's render step (and swaps the last frame there).
                    world.Step(dt);
                    if (window.showFrameRate) DrawFrameRate(presenter);
                    replay?.AfterFrame(dt);
                    done = i + 1;
                    bool last = i == frames - 1;
                    if (last && options.screenshot is { } shot) SaveScreenshot(shot);
                    if (presenter is not null) presenter.EndFrame();
                    else Raylib.EndDrawing();
                    Engine.Debug.Flush();
                    if (failed is not null) throw failed;
                    PrintHash(options, done, false);
                    if (i == 0) StartupTrace.Mark("first-frame-drawn");
                }
                presenter?.Finish();
                PrintHash(options, done, true);
                world.Quit();
                replay?.Finish();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            // The world closes after the window, whether or not the run got that far (a host closes once).
            if (Finished(making) is { } host) host.Dispose();
            if (!fontsTaken) Finished(fonts)?.Dispose();
            // Opening the device does not fail by throwing; without one it gives null.
            audioOpening.GetAwaiter().GetResult()?.Dispose();
        }
        return 0;
    }

    private static int s_shownFrameRate = -1;
    private static string s_frameRateText = "";

    /// <summary>The frame-rate counter in the bottom left corner; its text is made again only when the figure changes.</summary>
    private static void DrawFrameRate(FramePresenter? presenter)
    {
        if (presenter is null)
        {
            Raylib.DrawFPS(10, Raylib.GetScreenHeight() - 30);
            return;
        }
        int fps = presenter.framesPerSecond;
        if (fps != s_shownFrameRate)
        {
            s_shownFrameRate = fps;
            s_frameRateText = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
        Raylib.DrawText(s_frameRateText, 10, Raylib.GetScreenHeight() - 30, 20, Raylib_cs.Color.Lime);
    }

    /// <summary>The task's result once it has run, or null when it failed (the failure is reported where the result is taken).</summary>
    internal static T? Finished<T>(Task<T> task) where T : class
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The first scene's load and the first frames spend most of their time compiling this code.</summary>
    internal static void WarmUp()
    {
        CodeWarmup.Prepare(CodeWarmup.SceneLoadingTypes());
        CodeWarmup.Prepare(typeof(SceneRenderer).Assembly.GetTypes());
    }

    /// <summary>With --hash-every N: the match-state digest after every N-th frame, and once at exit.</summary>
    private static void PrintHash(DesktopOptions options, int frame, bool atExit)
    {
        if (options.hashEvery is not { } every || (!atExit && frame % every != 0)) return;
        string line = (atExit ? "State hash at exit, frame " : "State hash at frame ") + frame.ToString(CultureInfo.InvariantCulture) + ": " + Muster.Game.StateHash.Format(Muster.Game.StateHash.Compute());
        // After the log's own buffered lines, so the two keep their order on the console.
        Engine.Debug.Flush();
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        if (atExit) Engine.Debug.Log(line);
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
