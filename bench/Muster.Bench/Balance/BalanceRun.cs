using System;
using System.Diagnostics;
using Debug = Muster.Engine.Debug;
using Object = Muster.Engine.Object;
using Random = Muster.Engine.Random;
using System.Globalization;
using System.IO;
using Muster.Engine;
using Muster.Game;

namespace Muster.Bench.Balance;

/// <summary>
/// Console measure of level balance: <c>dotnet run -c Release --project bench/Muster.Bench -- balance [--seeds 20] [--content DIR]</c>.
/// Plays every level scene of the build list (index 2 on) headless with the autoplay bot, once per
/// seed (the shared random generator seeded with 1..N before the level loads), at a fixed frame
/// time of 0.02 s, and prints one row per level: bot wins out of N, mean match length in seconds
/// and mean soldiers of the winner. Saved progress goes to a temporary data folder, deleted at the end.
/// </summary>
public static class BalanceRun
{
    private const float DT = 0.02f;
    private const int FIRST_LEVEL_INDEX = 2;

    // Game seconds past the level's own match length before a run counts as hung.
    private const float HANG_MARGIN_SECONDS = 60f;

    public static int Run(string[] args)
    {
        int seeds = IntOption(args, "--seeds", 20);
        if (seeds < 1)
        {
            Console.Error.WriteLine($"balance: --seeds must be 1 or more, got {seeds}.");
            return 2;
        }
        string? content = StringOption(args, "--content");
        // --level N plays only level N (1 is build index 2), so levels can run in separate processes side by side.
        int onlyLevel = IntOption(args, "--level", 0);
        string dataDir = Path.Combine(Path.GetTempPath(), "muster-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string? oldData = Environment.GetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE);
        Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, dataDir);
        try
        {
            return Measure(content, seeds, onlyLevel);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, oldData);
            Directory.Delete(dataDir, true);
        }
    }

    private static int Measure(string? content, int seeds, int onlyLevel)
    {
        int levels;
        string[] names;
        using (var probe = new GameHost(content))
        {
            BuildList list = BuildList.current;
            levels = list.Count;
            names = list.names;
        }
        if (levels <= FIRST_LEVEL_INDEX)
        {
            Console.Error.WriteLine($"balance: the build list has {levels} scenes and no level scene (levels start at index {FIRST_LEVEL_INDEX}).");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Autoplay balance, {seeds} seeds per level, dt {DT.ToString(CultureInfo.InvariantCulture)} s");
        Console.WriteLine();
        Console.WriteLine("| level | bot wins | mean match length (s) | mean soldiers of the winner | unfinished |");
        Console.WriteLine("|---|---|---|---|---|");
        int failures = 0;
        for (int index = FIRST_LEVEL_INDEX; index < levels; index++)
        {
            if (onlyLevel > 0 && index != FIRST_LEVEL_INDEX + onlyLevel - 1) continue;
            int wins = 0, finished = 0, unfinished = 0;
            double seconds = 0, winnerSoldiers = 0;
            string? notAMatch = null;
            for (int seed = 1; seed <= seeds && notAMatch is null; seed++)
            {
                AutoplayMatchResult? r = PlayOnce(content, index, seed, out notAMatch);
                if (notAMatch is not null) break;
                if (r is null)
                {
                    unfinished++;
                    continue;
                }
                finished++;
                if (r.playerWon) wins++;
                seconds += r.matchSeconds;
                winnerSoldiers += r.winnerSoldiers;
            }
            if (notAMatch is not null)
            {
                Console.WriteLine($"| {index - FIRST_LEVEL_INDEX + 1} ({names[index]}) | not a match: {notAMatch} | - | - | - |");
                failures++;
                continue;
            }
            failures += unfinished;
            string meanSeconds = finished == 0 ? "-" : (seconds / finished).ToString("0.0", CultureInfo.InvariantCulture);
            string meanWinner = finished == 0 ? "-" : (winnerSoldiers / finished).ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine($"| {index - FIRST_LEVEL_INDEX + 1} ({names[index]}) | {wins} / {seeds} | {meanSeconds} | {meanWinner} | {unfinished} |");
        }
        Console.WriteLine();
        Console.WriteLine($"Wall time {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// One headless match; null when no results screen came up within the match length and a
    /// margin, or when the scene holds no match (<paramref name="notAMatch"/> then says why).
    /// </summary>
    private static AutoplayMatchResult? PlayOnce(string? content, int index, int seed, out string? notAMatch)
    {
        using var host = new GameHost(content, captureLog: false, seed: seed);
        Debug.level = LogLevel.Error;
        var bot = AutoplayInputSource.Create();
        host.world.GetService<InputService>().source = bot;
        Random.InitState(seed);
        host.LoadScene(index);
        host.Step(DT);
        GameTimer? timer = GameTimer.Instance;
        notAMatch = timer == null ? "the scene has no match timer" : HasPlayerArmy() ? null : "the scene has no player's army";
        if (notAMatch is not null) return null;
        float limit = (timer == null ? 10f * 60f : timer.maxTimeAsMinutes * 60f) + HANG_MARGIN_SECONDS;
        int frames = (int)MathF.Ceiling(limit / DT);
        for (int i = 0; i < frames && bot.matchesEnded == 0; i++) host.Step(DT);
        if (bot.lastResult is null) Console.Error.WriteLine($"balance: level {index} seed {seed} reached no results screen within {limit} s of game time.");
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
