/*
 * Turns the argument array into a DesktopOptions record or a reason to exit. Parse builds a root
 * command from the static option objects, lets System.CommandLine parse the text, then uses the
 * same objects as keys to read the values back. A help request is answered first, a syntax error
 * comes next, and only arguments that parsed without errors reach Validate, which checks ranges
 * and options that exclude each other. A new option therefore needs its field, an entry in Build's
 * list and a line in the record Parse returns.
 */
using System;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;

namespace Muster.Desktop;

/// <summary>The program's command line. Unknown or malformed options print the usage and exit with code 2.</summary>
public static class CommandLine
{
    public const int USAGE_ERROR = 2;

    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    /// <summary>Largest window side asked for; beyond what any display or graphics driver takes.</summary>
    public const int MAX_SIDE = 16384;

    private static readonly Option<string?> s_dataDir = new("--data-dir") { Description = "Folder for saves, preferences and Player.log (default: $XDG_DATA_HOME/Muster or ~/.local/share/Muster; env MUSTER_DATA_DIR)" };
    private static readonly Option<string?> s_content = new("--content") { Description = "Content folder holding build.json (default: found next to the program or above the current folder; env MUSTER_CONTENT_DIR)" };
    private static readonly Option<string?> s_build = new("--build") { Description = "Another build list to play, e.g. content/samples/build.json" };
    /// <summary>
    /// In the nullable options null means the option was not given, which keeps that apart from a
    /// real value such as seed 0.
    /// </summary>
    private static readonly Option<int?> s_seed = new("--seed") { Description = "Seed of the shared random generator" };
    private static readonly Option<int?> s_scene = new("--scene") { Description = "Open this build-list scene straight away (0 logo, 1 loading, 2.. levels)" };
    private static readonly Option<bool> s_headless = new("--headless") { Description = "Run without a window or drawing" };
    private static readonly Option<int?> s_frames = new("--frames") { Description = "Stop after N frames" };
    private static readonly Option<float?> s_dt = new("--dt") { Description = "Fixed frame time in seconds instead of the real clock" };
    private static readonly Option<string?> s_screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to FILE before exiting" };
    private static readonly Option<string?> s_inputScript = new("--input-script") { Description = "Replay scripted input from a JSON file" };
    private static readonly Option<bool> s_autoplay = new("--autoplay") { Description = "A bot plays as the player through the input layer" };
    private static readonly Option<string?> s_logLevel = new("--log-level") { Description = "Lowest log level written to the console and Player.log: debug, warning, error or none (default: warnings and errors on the console, everything in Player.log)" };
    private static readonly Option<int> s_width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => DEFAULT_WIDTH };
    private static readonly Option<int> s_height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => DEFAULT_HEIGHT };
    private static readonly Option<int?> s_workers = new("--workers") { Description = "Threads that share the crowd's work, the main thread included (default: one per core; 1 runs it all on the main thread); a match is the same for any number" };
    private static readonly Option<int?> s_hashEvery = new("--hash-every") { Description = "Print a digest of the match state every N frames and at exit (same seed, --dt and input give the same digests)" };
    private static readonly Option<string?> s_replay = new("--replay") { Description = "Play a recorded run again frame for frame (from the data folder's replays), checking its state hashes" };
    private static readonly Option<bool> s_fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };
    private static readonly Option<bool> s_development = new("--development") { Description = "Run as a development build: the studio's debug lines (the debug sample's among them) are written to the log" };

    /// <summary>Parses the arguments; returns null and writes the usage to <paramref name="error"/> when they are wrong.</summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        RootCommand root = Build();
        ParseResult result = root.Parse(args);
        // A null result with 0 means help was shown; null with USAGE_ERROR means bad input. The
        // caller needs this code to tell them apart.
        exitCode = 0;
        bool helpAsked = Array.Exists(args, a => a is "--help" or "-h" or "-?");
        // Help skips Validate, so --help --frames 0 prints the usage to output and leaves the exit
        // code at 0.
        if (helpAsked && result.Errors.Count == 0)
        {
            result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // Validate reads typed values, so it runs only when parsing reported no errors. Only the
        // first problem is shown.
        string? problem = result.Errors.Count > 0 ? result.Errors[0].Message : Validate(result);
        if (problem is not null)
        {
            error.WriteLine(problem);
            error.WriteLine();
            // The usage comes from parsing a separate --help and invoking that, with both writers
            // set to error so that nothing from a refused command line reaches output.
            root.Parse(new[] { "--help" }).Invoke(new System.CommandLine.InvocationConfiguration { Output = error, Error = error });
            exitCode = USAGE_ERROR;
            return null;
        }
        return new DesktopOptions
        {
            dataDir = result.GetValue(s_dataDir),
            contentDir = result.GetValue(s_content),
            buildFile = result.GetValue(s_build),
            seed = result.GetValue(s_seed),
            scene = result.GetValue(s_scene),
            headless = result.GetValue(s_headless),
            frames = result.GetValue(s_frames),
            dt = result.GetValue(s_dt),
            screenshot = result.GetValue(s_screenshot),
            inputScript = result.GetValue(s_inputScript),
            autoplay = result.GetValue(s_autoplay),
            logLevel = result.GetValue(s_logLevel),
            width = result.GetValue(s_width),
            height = result.GetValue(s_height),
            fullscreen = result.GetValue(s_fullscreen),
            development = result.GetValue(s_development),
            hashEvery = result.GetValue(s_hashEvery),
            workers = result.GetValue(s_workers),
            replay = result.GetValue(s_replay),
        };
    }

    /// <summary>
    /// Returns the message for the first rule broken, or null when all hold, so the order of the
    /// checks decides which of several mistakes the user hears about.
    /// </summary>
    private static string? Validate(ParseResult r)
    {
        // A relational pattern does not match null, so an omitted option passes here and in the
        // similar checks below; 0 is refused, 1 is accepted.
        if (r.GetValue(s_frames) is < 1) return "--frames must be at least 1.";
        if (r.GetValue(s_hashEvery) is < 1) return "--hash-every must be at least 1.";
        if (r.GetValue(s_workers) is < 1 or > Engine.JobSystem.MAX_WORKERS) return $"--workers must be 1 to {Engine.JobSystem.MAX_WORKERS}.";
        // NaN fails both comparisons, so it needs its own test; positive infinity is caught by the
        // upper limit. 0.016 passes, 0 and 1.5 are refused.
        if (r.GetValue(s_dt) is { } dt && (dt <= 0f || dt > 1f || float.IsNaN(dt))) return "--dt must be a number of seconds above 0 and at most 1.";
        if (r.GetValue(s_scene) is < 0) return "--scene must be a build index of 0 or more.";
        if (r.GetValue(s_width) < 160 || r.GetValue(s_height) < 160) return "--width and --height must be at least 160 pixels.";
        if (r.GetValue(s_width) > MAX_SIDE || r.GetValue(s_height) > MAX_SIDE) return $"--width and --height must be at most {MAX_SIDE} pixels.";
        // A replay excludes the options that would compete with what it recorded; others, such as
        // --frames, --headless and --workers, may still go with it.
        if (r.GetValue(s_replay) is not null && (r.GetValue(s_inputScript) is not null || r.GetValue(s_autoplay) || r.GetValue(s_dt) is not null || r.GetValue(s_seed) is not null || r.GetValue(s_scene) is not null || r.GetValue(s_build) is not null))
            return "--replay brings its own seed, scene, build list, frame times and input; leave out --seed, --scene, --build, --dt, --input-script and --autoplay.";
        foreach (Option<string?> folder in new[] { s_dataDir, s_content, s_build, s_screenshot, s_inputScript, s_replay })
        {
            // GetResult is null for an option that was not typed, which separates leaving out
            // --data-dir from giving it a blank value; only the second is refused. Whether the
            // path exists is not checked here.
            if (r.GetResult(folder) is not null && string.IsNullOrWhiteSpace(r.GetValue(folder))) return $"{folder.Name} needs a path; it was given an empty one.";
        }
        string? level = r.GetValue(s_logLevel)?.ToLower(CultureInfo.InvariantCulture);
        if (level is not (null or "debug" or "warning" or "error" or "none")) return "--log-level must be debug, warning, error or none.";
        if (r.GetValue(s_screenshot) is not null && r.GetValue(s_headless)) return "--screenshot needs a window; leave out --headless.";
        if (r.GetValue(s_inputScript) is not null && r.GetValue(s_autoplay)) return "--input-script and --autoplay both drive the input; give one of them.";
        return null;
    }

    private static RootCommand Build()
    {
        var root = new RootCommand("Muster: steer your army, recruit, build and fight.");
        foreach (Option o in new Option[] { s_dataDir, s_content, s_build, s_seed, s_scene, s_headless, s_frames, s_dt, s_screenshot, s_inputScript, s_autoplay, s_logLevel, s_width, s_height, s_fullscreen, s_development, s_hashEvery, s_workers, s_replay })
        {
            root.Options.Add(o);
        }
        // The action does nothing because Parse reads the values itself and invokes a result only
        // to print help.
        root.SetAction(_ => 0);
        return root;
    }
}
