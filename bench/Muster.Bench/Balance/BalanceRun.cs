using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using Muster.Engine;
using Muster.Game;
using Debug = Muster.Engine.Debug;
using Object = Muster.Engine.Object;
using Random = Muster.Engine.Random;

namespace Muster.Bench.Balance;

/// <summary>
/// Console measure of the campaign's difficulty curve:
/// <c>dotnet run -c Release --project bench/Muster.Bench -- balance [--levels 20] [--seeds 20] [--jobs 3] [--out FILE] [--content DIR]</c>.
/// Plays levels 1 to N headless (the shipped level files, then the levels made at load), each
/// once per seed with the autoplay bot and once per seed with an idle player who taps once to
/// start the match and never steers; the shared random generator is seeded with 1..S before the
/// level loads; the frame time is a fixed 0.02 s. One row per level: the theme, bot and idle wins,
/// mean match lengths and the quickest win of a rival. <c>--jobs J</c> plays J levels at a time,
/// each in a process of its own; <c>--level N</c> plays only level N; <c>--out FILE</c> also
/// writes the table with the targets it is checked against. Saved progress goes to a temporary
/// data folder, deleted at the end.
/// </summary>
public static class BalanceRun
{
    private const float DT = 0.02f;

    // Game seconds past the level's own match length before a run counts as hung.
    private const float HANG_MARGIN_SECONDS = 60f;

    // A row a child process prints for its parent.
    private const string ROW_MARK = "BALANCE-ROW ";

    /// <summary>What one level gave over all its seeds.</summary>
    private sealed class LevelRow
    {
        public int level;
        public string theme = "";
        public int seeds;
        public int botWins, idleWins, unfinished;
        public double botSeconds, idleSeconds;
        public int botFinished, idleFinished;
        public float quickestRivalWin = float.PositiveInfinity;
        public string? notAMatch;

        public string Encode() => string.Join('|', level.ToString(CultureInfo.InvariantCulture), theme, seeds.ToString(CultureInfo.InvariantCulture),
            botWins.ToString(CultureInfo.InvariantCulture), idleWins.ToString(CultureInfo.InvariantCulture), unfinished.ToString(CultureInfo.InvariantCulture),
            botSeconds.ToString("R", CultureInfo.InvariantCulture), idleSeconds.ToString("R", CultureInfo.InvariantCulture),
            botFinished.ToString(CultureInfo.InvariantCulture), idleFinished.ToString(CultureInfo.InvariantCulture),
            quickestRivalWin.ToString("R", CultureInfo.InvariantCulture), notAMatch ?? "");

        public static LevelRow Decode(string s)
        {
            string[] p = s.Split('|');
            var inv = CultureInfo.InvariantCulture;
            return new LevelRow
            {
                level = int.Parse(p[0], inv),
                theme = p[1],
                seeds = int.Parse(p[2], inv),
                botWins = int.Parse(p[3], inv),
                idleWins = int.Parse(p[4], inv),
                unfinished = int.Parse(p[5], inv),
                botSeconds = double.Parse(p[6], inv),
                idleSeconds = double.Parse(p[7], inv),
                botFinished = int.Parse(p[8], inv),
                idleFinished = int.Parse(p[9], inv),
                quickestRivalWin = float.Parse(p[10], inv),
                notAMatch = p[11].Length == 0 ? null : p[11],
            };
        }

        public string Markdown()
        {
            if (notAMatch is not null) return $"| {level} | {theme} | not a match: {notAMatch} | - | - | - | - | - |";
            string Mean(double sum, int n) => n == 0 ? "-" : (sum / n).ToString("0.0", CultureInfo.InvariantCulture);
            string quick = float.IsPositiveInfinity(quickestRivalWin) ? "-" : quickestRivalWin.ToString("0.0", CultureInfo.InvariantCulture);
            int percent = (int)MathF.Round(100f * botWins / seeds);
            return $"| {level} | {theme} | {botWins} / {seeds} ({percent} %) | {idleWins} / {seeds} | {Mean(botSeconds, botFinished)} | {Mean(idleSeconds, idleFinished)} | {quick} | {unfinished} |";
        }
    }

    // --matches: every match's result on the error stream, to see which seeds make a level's figures.
    private static bool s_eachMatch;

    public static int Run(string[] args)
    {
        s_eachMatch = Array.IndexOf(args, "--matches") >= 0;
        int seeds = IntOption(args, "--seeds", 20);
        int levels = IntOption(args, "--levels", 20);
        int jobs = IntOption(args, "--jobs", 1);
        int onlyLevel = IntOption(args, "--level", 0);
        if (seeds < 1 || levels < 1 || jobs < 1 || onlyLevel < 0)
        {
            Console.Error.WriteLine("balance: --seeds, --levels and --jobs take 1 or more, --level 1 or more.");
            return 2;
        }
        string? content = StringOption(args, "--content");
        string? output = StringOption(args, "--out");
        bool child = Array.IndexOf(args, "--row") >= 0;

        var clock = Stopwatch.StartNew();
        List<LevelRow> rows;
        if (onlyLevel > 0 || jobs == 1)
        {
            rows = new List<LevelRow>();
            int first = onlyLevel > 0 ? onlyLevel : 1, last = onlyLevel > 0 ? onlyLevel : levels;
            for (int level = first; level <= last; level++)
            {
                LevelRow row = InTemporaryData(() => Measure(content, level, seeds));
                if (child) Console.WriteLine(ROW_MARK + row.Encode());
                else Console.Error.WriteLine(row.Markdown());
                rows.Add(row);
            }
            if (child) return 0;
        }
        else
        {
            rows = InChildren(args, content, levels, seeds, jobs);
        }
        string table = Table(rows, seeds, clock.Elapsed.TotalSeconds, jobs) + InTemporaryData(() => LoadTimes(content, levels));
        Console.WriteLine(table);
        if (output is not null) File.WriteAllText(output, table);
        bool sound = rows.TrueForAll(r => r.notAMatch is null && r.unfinished == 0);
        return sound ? 0 : 1;
    }

    /// <summary>Each level in a process of its own, <paramref name="jobs"/> at a time; the rows come back in level order.</summary>
    private static List<LevelRow> InChildren(string[] args, string? content, int levels, int seeds, int jobs)
    {
        var rows = new LevelRow?[levels];
        var running = new List<(int level, Process process)>();
        int next = 1;
        while (next <= levels || running.Count > 0)
        {
            while (running.Count < jobs && next <= levels)
            {
                running.Add((next, Start(content, next, seeds)));
                next++;
            }
            for (int i = running.Count - 1; i >= 0; i--)
            {
                (int level, Process p) = running[i];
                if (!p.HasExited) continue;
                string output = p.StandardOutput.ReadToEnd();
                LevelRow? row = null;
                foreach (string line in output.Split('\n'))
                {
                    if (line.StartsWith(ROW_MARK, StringComparison.Ordinal)) row = LevelRow.Decode(line[ROW_MARK.Length..].TrimEnd('\r'));
                }
                rows[level - 1] = row ?? new LevelRow { level = level, seeds = seeds, notAMatch = $"its process ended with code {p.ExitCode} and no row" };
                Console.Error.WriteLine(rows[level - 1]!.Markdown());
                p.Dispose();
                running.RemoveAt(i);
            }
            System.Threading.Thread.Sleep(200);
        }
        return new List<LevelRow>(rows!);
    }

    private static Process Start(string? content, int level, int seeds)
    {
        string program = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        // Run as "dotnet Muster.Bench.dll": the child is started the same way, with the assembly first.
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (string a in new[] { "balance", "--level", level.ToString(CultureInfo.InvariantCulture), "--seeds", seeds.ToString(CultureInfo.InvariantCulture), "--row" }) info.ArgumentList.Add(a);
        if (s_eachMatch) info.ArgumentList.Add("--matches");
        if (content is not null)
        {
            info.ArgumentList.Add("--content");
            info.ArgumentList.Add(content);
        }
        return Process.Start(info) ?? throw new InvalidOperationException("balance: could not start " + program);
    }

    private static T InTemporaryData<T>(Func<T> run)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "muster-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string? oldData = Environment.GetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE);
        Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, dataDir);
        try
        {
            return run();
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, oldData);
            Directory.Delete(dataDir, true);
        }
    }

    private static LevelRow Measure(string? content, int level, int seeds)
    {
        var row = new LevelRow { level = level, seeds = seeds, theme = LevelCatalog.ThemeOf(level).name };
        for (int seed = 1; seed <= seeds && row.notAMatch is null; seed++)
        {
            foreach (bool idle in new[] { false, true })
            {
                AutoplayMatchResult? r = PlayOnce(content, level, seed, idle, out string? notAMatch);
                if (notAMatch is not null)
                {
                    row.notAMatch = notAMatch;
                    break;
                }
                if (r is null)
                {
                    row.unfinished++;
                    continue;
                }
                if (idle)
                {
                    row.idleFinished++;
                    row.idleSeconds += r.matchSeconds;
                    if (r.playerWon) row.idleWins++;
                }
                else
                {
                    row.botFinished++;
                    row.botSeconds += r.matchSeconds;
                    if (r.playerWon) row.botWins++;
                }
                if (!r.playerWon && r.winnerName is not null) row.quickestRivalWin = MathF.Min(row.quickestRivalWin, r.matchSeconds);
                if (s_eachMatch) Console.Error.WriteLine($"level {level} seed {seed} {(idle ? "idle" : "bot")}: {r}");
            }
        }
        return row;
    }

    /// <summary>
    /// One headless match of level <paramref name="level"/>; null when no results screen came up
    /// within the match length and a margin, or when the scene holds no match (<paramref name="notAMatch"/> then says why).
    /// </summary>
    private static AutoplayMatchResult? PlayOnce(string? content, int level, int seed, bool idle, out string? notAMatch)
    {
        using var host = new GameHost(content, captureLog: false, seed: seed);
        Debug.level = LogLevel.Error;
        var bot = AutoplayInputSource.Create();
        host.world.GetService<InputService>().source = idle ? new IdlePlayer(bot) : bot;
        Random.InitState(seed);
        if (GeneratedLevels.IsGenerated(level))
        {
            GeneratedLevels.Load(level);
        }
        else if (level + 1 < SceneManager.sceneCountInBuildSettings)
        {
            host.LoadScene(level + 1);
        }
        else
        {
            notAMatch = $"the build list has no level {level} and the content cannot make it";
            return null;
        }
        host.Step(DT);
        GameTimer? timer = GameTimer.Instance;
        notAMatch = timer == null ? "the scene has no match timer" : HasPlayerArmy() ? null : "the scene has no player's army";
        if (notAMatch is not null) return null;
        float limit = timer!.maxTimeAsMinutes * 60f + HANG_MARGIN_SECONDS;
        int frames = (int)MathF.Ceiling(limit / DT);
        for (int i = 0; i < frames && bot.matchesEnded == 0; i++) host.Step(DT);
        if (bot.lastResult is null) Console.Error.WriteLine($"balance: level {level} seed {seed}{(idle ? " (idle)" : "")} reached no results screen within {limit} s of game time.");
        return bot.lastResult;
    }

    private static bool HasPlayerArmy()
    {
        ArmyGridController[] armies = Object.FindObjectsOfType<ArmyGridController>();
        for (int i = 0; i < armies.Length; i++)
        {
            if (armies[i].isPlayer) return true;
        }
        return false;
    }

    /// <summary>
    /// How long making a level at load takes, for each level past the files up to
    /// <paramref name="levels"/> (at least 5 of them), in this one process after a first load:
    /// the layout and its objects added to the template, and the whole frame that switches to it
    /// (template read, objects built and woken, their first frame).
    /// </summary>
    private static string LoadTimes(string? content, int levels)
    {
        using var host = new GameHost(content, captureLog: false, seed: 1);
        Debug.level = LogLevel.Error;
        int first = SceneManager.sceneCountInBuildSettings - 1;
        if (!GeneratedLevels.IsGenerated(first)) return "\nThe content cannot make levels at load (no level template).\n";
        var make = new List<double>();
        var frame = new List<double>();
        var watch = new Stopwatch();
        var whole = new Stopwatch();
        int last = Math.Max(levels, first + 4);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int level = first; level <= last; level++)
            {
                int n = level;
                SceneManager.LoadScene(GeneratedLevels.TEMPLATE_FILE, GeneratedLevels.SceneName(n), roots =>
                {
                    watch.Restart();
                    GeneratedLevels.Build(n, roots);
                    watch.Stop();
                });
                whole.Restart();
                host.Step(DT);
                whole.Stop();
                // The first pass warms the code and the prefab templates.
                if (pass == 0) continue;
                make.Add(watch.Elapsed.TotalMilliseconds);
                frame.Add(whole.Elapsed.TotalMilliseconds);
            }
        }
        make.Sort();
        frame.Sort();
        string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        return $"\nMaking a level at load (levels {first}-{last}, after a first pass): layout and objects {Ms(make[make.Count / 2])} ms median, "
               + $"{Ms(make[^1])} ms at most; the whole switching frame {Ms(frame[frame.Count / 2])} ms median, {Ms(frame[^1])} ms at most.\n";
    }

    private static string Table(List<LevelRow> rows, int seeds, double wallSeconds, int jobs)
    {
        var sb = new StringBuilder();
        sb.Append("# Campaign balance\n\n");
        sb.Append("Levels 1 to N of the campaign (the shipped level files, then the levels made at load) played headless, once per seed\n");
        sb.Append("with the autoplay bot and once with an idle player who taps once to start the match and never steers; the shared\n");
        sb.Append("random generator is seeded 1..S before the level loads, the frame time is fixed. \"quickest rival win\" is the shortest\n");
        sb.Append("match of either player that a rival army won. A run without a results screen within the match length and 60 s counts\n");
        sb.Append("as unfinished and makes the command exit 1. Written by:\n\n");
        sb.Append("    dotnet run -c Release --project bench/Muster.Bench -- balance --levels 20 --seeds 20 --jobs 3 --out bench/results/balance.md\n\n");
        sb.Append("The curve and the themes are in src/Muster.Game/levels/LevelCatalog.cs.\n\n");
        sb.Append("| level | theme | bot wins | idle wins | bot mean match (s) | idle mean match (s) | quickest rival win (s) | unfinished |\n");
        sb.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (LevelRow r in rows) sb.Append(r.Markdown()).Append('\n');
        sb.Append('\n');
        sb.Append($"{seeds} seeds per level and player, dt {DT.ToString(CultureInfo.InvariantCulture)} s, {jobs} level(s) at a time; wall time {wallSeconds.ToString("0", CultureInfo.InvariantCulture)} s.\n");
        sb.Append('\n').Append(Verdict(rows));
        return sb.ToString();
    }

    /// <summary>The curve's targets, each with whether the table meets it.</summary>
    private static string Verdict(List<LevelRow> rows)
    {
        var sb = new StringBuilder("Targets:\n\n");
        bool idleNever = rows.TrueForAll(r => r.idleWins == 0);
        sb.Append($"- the idle player never wins a level: {(idleNever ? "met" : "NOT met")}\n");
        LevelRow? first = rows.Find(r => r.level == 1);
        bool start = first is not null && first.botWins * 100 >= 90 * first.seeds;
        sb.Append($"- the bot wins level 1 at least 90 % of the time: {(start ? "met" : "NOT met")}\n");
        bool plateau = rows.TrueForAll(r => r.level < 10 || (r.botWins * 100 >= 30 * r.seeds && r.botWins * 100 <= 60 * r.seeds));
        sb.Append($"- the bot wins 30-60 % from level 10 on: {(plateau ? "met" : "NOT met")}\n");
        var steep = new List<string>();
        for (int i = 1; i < rows.Count; i++)
        {
            float drop = 100f * rows[i - 1].botWins / rows[i - 1].seeds - 100f * rows[i].botWins / rows[i].seeds;
            if (drop > 25f) steep.Add(rows[i].level.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append($"- no level more than 25 points harder than the one before: {(steep.Count == 0 ? "met" : "NOT met at level " + string.Join(", ", steep))}\n");
        var quick = rows.FindAll(r => r.quickestRivalWin < 30f).ConvertAll(r => r.level.ToString(CultureInfo.InvariantCulture));
        sb.Append($"- no rival wins in under 30 s: {(quick.Count == 0 ? "met" : "NOT met at level " + string.Join(", ", quick))}\n");
        return sb.ToString();
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        string? v = StringOption(args, name);
        if (v is null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        throw new ArgumentException($"balance: {name} takes a whole number, got \"{v}\".");
    }

    private static string? StringOption(string[] args, string name)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 >= args.Length) throw new ArgumentException($"balance: {name} needs a value.");
            return args[i + 1];
        }
        return null;
    }
}
