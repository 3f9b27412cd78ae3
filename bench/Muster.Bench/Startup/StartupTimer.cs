/*
 * Times the desktop program's start-up by launching it several times as a separate process and
 * judging the result. Run checks the options, finds the repository folder and gets a screen, then
 * calls RunOnce once per run, in sequence. RunOnce listens to the child's two output streams:
 * standard output gives the moment level 1 starts, standard error gives the step marks. Floor
 * turns one run's marks into the time its waits took, and Run collects totals, floors and excesses
 * in parallel lists. Medians of those lists feed the printed breakdown and the verdict, which
 * becomes the exit code.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Muster.Desktop;

namespace Muster.Bench.Startup;

/// <summary>
/// Console measure of the program's start-up: <c>dotnet run -c Release --project bench/Muster.Bench -- startup</c>
/// [--runs 9] [--program PATH/Muster.Desktop.dll] [--frames 200] [--no-trace].
/// <para>
/// Each run launches <c>dotnet Muster.Desktop.dll --frames N --data-dir FRESH</c> in a window (on
/// the screen named by DISPLAY, else on a virtual screen this mode starts and stops), with a new
/// empty data folder, as a player's first launch, and times from just before the launch to the
/// moment the line "Level Start" of level 1 arrives on its standard output. The program's own
/// step marks (<see cref="StartupTrace"/>) give the breakdown. Start-up is judged against its
/// floor, the flow's own waits (logo 1 s and loading 0.5 s of game time) as this run of the program
/// spent them: from its first frame drawn to level 1 built. What a run spends beyond that floor must
/// be under 0.5 s (median of the runs); exits 1 when it is not. A busy machine stretches the waits'
/// frames too, so the floor moves with it and the verdict does not hang on an absolute time.
/// Without the marks (<c>--no-trace</c>) the waits cannot be measured and no verdict is given.
/// </para>
/// </summary>
public static class StartupTimer
{
    /// <summary>
    /// Only quoted in messages. The verdict uses the waits measured in each run, so changing this
    /// number does not move the target.
    /// </summary>
    private const double WAITS = 1.5;
    private const double ALLOWANCE = 0.5;
    /// <summary>
    /// Floor compares these with the mark names by exact text, and s_steps repeats them. A name
    /// that differs from what the program prints leaves a run without a floor, and so the whole
    /// measure without a verdict.
    /// </summary>
    private const string WAITS_FROM = "first-frame-drawn", WAITS_TO = "scene-built-level1";
    private const string LEVEL_LINE = "Level Start";
    /// <summary>
    /// Covers the child's whole life, including the frames it still runs after level 1 has started,
    /// so a large --frames value needs room here too.
    /// </summary>
    private static readonly TimeSpan s_runLimit = TimeSpan.FromSeconds(60);

    /// <summary>The marks in the order a start reaches them, each with the mark its time is counted from and what that time is spent on.</summary>
    private static readonly (string mark, string since, string what)[] s_steps =
    {
        ("main", "", "process and runtime start"),
        ("parsed", "main", "command line read (on a worker, beside the window opening)"),
        ("window-open", "main", "window and GL context (workers meanwhile: fonts, world, first scene read, code compiled)"),
        ("renderer-ready", "window-open", "fonts uploaded, renderer made"),
        ("scene-built-logo", "renderer-ready", "logo scene built and woken"),
        ("first-frame-drawn", "scene-built-logo", "first frame run and drawn"),
        ("scene-built-loading", "first-frame-drawn", "logo wait (1 s of game time), loading scene built"),
        ("scene-built-level1", "scene-built-loading", "loading wait (0.5 s), level 1 built and woken"),
    };

    /// <summary>
    /// Returns 0 when the target is met or no verdict can be given, 1 when a run fails or the
    /// target is missed, and 2 when the options or surroundings do not allow a run.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryIntOption(args, "--runs", 9, out int runs) || !TryIntOption(args, "--frames", 200, out int frames)) return 2;
        bool trace = Array.IndexOf(args, "--no-trace") < 0;
        string program = StringOption(args, "--program") ?? Path.Combine(AppContext.BaseDirectory, "Muster.Desktop.dll");
        if (runs < 1 || frames < 1)
        {
            Console.Error.WriteLine($"startup: --runs and --frames must be 1 or more, got {runs} and {frames}.");
            return 2;
        }
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: the program {program} does not exist; build it in Release or pass --program.");
            return 2;
        }
        // The current folder is tried before the folder of this binary. The result becomes the
        // child's working directory.
        string? repo = FindRepository(Directory.GetCurrentDirectory()) ?? FindRepository(AppContext.BaseDirectory);
        if (repo is null)
        {
            Console.Error.WriteLine("startup: no folder holding content/build.json was found above the current folder; run from the repository.");
            return 2;
        }

        // Held for all the runs and disposed on every return below, so a virtual screen started
        // here does not outlive the measure. When display is null the reason has already been
        // printed.
        using var screen = VirtualScreen.UseOrStart();
        if (screen.display is null) return 2;
        Console.WriteLine($"startup: {runs} runs of {program} on display {screen.display}{(screen.started ? " (a virtual screen started for this)" : "")}, content in {repo}");

        var totals = new List<double>();
        var overs = new List<double>();
        var floors = new List<double>();
        var marks = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (int i = 0; i < runs; i++)
        {
            Result r = RunOnce(program, repo, screen.display, frames, trace);
            // One failed run ends the measure without a summary, so the medians never rest on
            // fewer runs than were asked for.
            if (r.error is not null)
            {
                Console.Error.WriteLine($"startup: run {i + 1}: {r.error}");
                return 1;
            }
            totals.Add(r.levelStart);
            // The floor is subtracted within its own run: level 1 at 2.4 s with waits of 1.8 s
            // adds 0.6 to overs. A run without a floor still counts in totals.
            double? floor = Floor(r.marks);
            if (floor is { } f)
            {
                floors.Add(f);
                overs.Add(r.levelStart - f);
            }
            foreach ((string mark, double at) in r.marks)
            {
                if (!marks.TryGetValue(mark, out List<double>? list)) marks[mark] = list = new List<double>();
                list.Add(at);
            }
            string againstFloor = floor is { } waits ? string.Create(CultureInfo.InvariantCulture, $", waits {waits:F3} s, beyond them {r.levelStart - waits:F3} s") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {i + 1}: level 1 first frame at {r.levelStart:F3} s{againstFloor}"));
        }

        double median = Median(totals);
        double min = Min(totals), max = Max(totals);
        Console.WriteLine();
        if (marks.Count > 0) PrintBreakdown(marks);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"launch to the first frame of level 1: median {median:F3} s, min {min:F3} s, max {max:F3} s (spread {max - min:F3} s) over {runs} runs"));
        // One run without a floor is enough to withhold the verdict. This return also keeps the
        // medians below from being taken of an empty list.
        if (floors.Count < runs)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"no verdict: {runs - floors.Count} of {runs} runs gave no \"{WAITS_FROM}\" and \"{WAITS_TO}\" marks (run without --no-trace), so the flow's waits ({WAITS:F1} s of game time) were not measured"));
            return 0;
        }
        double floorMedian = Median(floors);
        // The median of the per-run differences, which can differ from the difference of the
        // medians. Totals 2.0, 2.2, 3.0 with floors 1.6, 1.9, 2.5 give excesses 0.4, 0.3, 0.5 and
        // so 0.4, while the medians differ by 0.3.
        double over = Median(overs);
        bool met = over < ALLOWANCE;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the flow's waits ({WAITS:F1} s of game time) as spent in these runs, {WAITS_FROM} to {WAITS_TO}: median {floorMedian:F3} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-up beyond the waits: median {over:F3} s, min {Min(overs):F3} s, max {Max(overs):F3} s; target under {ALLOWANCE:F1} s: {(met ? "met" : $"missed by {over - ALLOWANCE:F3} s")}"));
        return met ? 0 : 1;
    }

    /// <summary>The waits as one run spent them (its first frame drawn to level 1 built), or null without the marks.</summary>
    private static double? Floor(List<(string mark, double at)> marks)
    {
        // Marks at 0.9 s and 2.6 s give 1.7 s. If a mark occurs twice the later entry wins, and an
        // end not after its beginning gives null.
        double? from = null, to = null;
        foreach ((string mark, double at) in marks)
        {
            if (mark == WAITS_FROM) from = at;
            else if (mark == WAITS_TO) to = at;
        }
        return from is { } a && to is { } b && b > a ? b - a : null;
    }

    /// <summary>
    /// Follows the order of s_steps, so a mark that is not in that table is not shown. Steps may
    /// share a starting mark, as "parsed" and "window-open" both count from "main", so the
    /// increments do not add up to the total.
    /// </summary>
    private static void PrintBreakdown(Dictionary<string, List<double>> marks)
    {
        Console.WriteLine("median time of each step since launch (and since the step it follows):");
        foreach ((string mark, string since, string what) in s_steps)
        {
            if (!marks.TryGetValue(mark, out List<double>? list)) continue;
            double at = Median(list);
            // With no earlier mark the step is counted from 0, the launch itself.
            double from = since.Length > 0 && marks.TryGetValue(since, out List<double>? earlier) ? Median(earlier) : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {at,6:F3} s  (+{at - from:F3})  {mark,-20} {what}"));
        }
        Console.WriteLine();
    }

    /// <summary>
    /// A null error means the run succeeded. With an error set, levelStart is 0 and is not a
    /// measurement.
    /// </summary>
    private readonly record struct Result(double levelStart, List<(string mark, double at)> marks, string? error);

    private static Result RunOnce(string program, string repo, string display, int frames, bool trace)
    {
        string data = Path.Combine(Path.GetTempPath(), "muster-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repo,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { program, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data }) info.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment, so variables that must not
        // reach it are removed explicitly, the trace switch included when tracing is off.
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("MUSTER_DATA_DIR");
        info.Environment.Remove("MUSTER_CONTENT_DIR");
        if (trace) info.Environment[StartupTrace.VARIABLE] = "1";
        else info.Environment.Remove(StartupTrace.VARIABLE);

        var marks = new List<(string, double)>();
        long levelAt = 0;
        var errors = new List<string>();
        using var levelSeen = new ManualResetEventSlim();
        // Taken before Process.Start so that creating the process is part of the measured time.
        long launched = Stopwatch.GetTimestamp();
        try
        {
            using Process process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
            process.OutputDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream. Only the first matching line sets the
                // time; later ones leave it alone.
                if (e.Data is null || levelAt != 0 || !e.Data.Contains(LEVEL_LINE, StringComparison.Ordinal)) return;
                levelAt = Stopwatch.GetTimestamp();
                levelSeen.Set();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                string[] w = e.Data.Split(' ');
                // A mark line is exactly three parts split by single spaces: prefix, name,
                // timestamp. The timestamp is subtracted from launched directly, so it has to come
                // from the same clock as Stopwatch here. Any other non-empty line is kept as error
                // text.
                if (w.Length == 3 && w[0] == StartupTrace.PREFIX && long.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long at))
                {
                    lock (marks) marks.Add((w[1], Stopwatch.GetElapsedTime(launched, at).TotalSeconds));
                }
                else if (e.Data.Length > 0)
                {
                    lock (errors) errors.Add(e.Data);
                }
            };
            // The child sees end of input at once instead of waiting on a console.
            process.StandardInput.Close();
            // Both streams are drained while the child runs; a full pipe that nobody reads would
            // block it and distort the time.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(s_runLimit))
            {
                process.Kill(entireProcessTree: true);
                return new Result(0, marks, $"the program did not finish within {s_runLimit.TotalSeconds} s");
            }
            // The wait with a time limit can return before the last output events are handled.
            // This one also waits for both streams to end, so levelAt, marks and errors are
            // complete when read below.
            process.WaitForExit();
            if (levelAt == 0)
            {
                string why = errors.Count > 0 ? string.Join(" | ", errors) : "no error output";
                return new Result(0, marks, $"the program exited with {process.ExitCode} without logging \"{LEVEL_LINE}\" ({why})");
            }
            return new Result(Stopwatch.GetElapsedTime(launched, levelAt).TotalSeconds, marks, null);
        }
        finally
        {
            // Runs after the process object is disposed, whichever way the run ended, so each
            // launch leaves no data folder behind.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Checks the start folder itself, then each parent up to the root, and gives null when none
    /// holds the file.
    /// </summary>
    private static string? FindRepository(string start)
    {
        for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "build.json"))) return d.FullName;
        }
        return null;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order. 3, 1, 2 gives 2, and 4, 1, 3, 2
    /// gives 2.5. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Min(List<double> values)
    {
        double m = double.MaxValue;
        foreach (double v in values) m = Math.Min(m, v);
        return m;
    }

    private static double Max(List<double> values)
    {
        double m = double.MinValue;
        foreach (double v in values) m = Math.Max(m, v);
        return m;
    }

    /// <summary>
    /// Null means either that the name is absent or that nothing follows it. The first occurrence
    /// counts.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// An absent option succeeds with the fallback, whereas one that is present without a valid
    /// whole number prints an error and fails. The range is checked by Run.
    /// </summary>
    private static bool TryIntOption(string[] args, string name, int fallback, out int value)
    {
        value = fallback;
        if (Array.IndexOf(args, name) < 0) return true;
        string? v = StringOption(args, name);
        if (v is not null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Console.Error.WriteLine($"startup: {name} needs a whole number, got {v ?? "nothing"}.");
        return false;
    }
}
