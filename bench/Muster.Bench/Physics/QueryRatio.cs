using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;

namespace Muster.Bench;

/// <summary>
/// The sphere-query ratios measured side by side in one process: the methods of
/// <see cref="QueryScene"/> take turns of a few frames each, round after round, so the hash, the
/// scans and the plain moves see the same heap, the same caches and the same load of a shared
/// machine. Medians over the rounds after a warm-up fifth.
/// <c>queries [--moved 0,500,5000] [--rounds 200]</c>
/// </summary>
internal static class QueryRatio
{
    private const string MODE = "queries";
    private const int FRAMES_PER_TURN = 20;
    private const int SCAN_FRAMES_PER_TURN = 3;

    private static readonly string[] s_methods = ["Moves", "MovesWithHashUpkeep", "HashNonAlloc", "HashArray", "BruteForce", "FlatScan"];

    public static int Run(string[] args)
    {
        int rounds = Match.StressStage.IntOption(args, "--rounds", 200, MODE);
        int[] movedCounts = [0, 500, QueryScene.COLLIDERS];
        int at = Array.IndexOf(args, "--moved");
        if (at >= 0)
        {
            if (at + 1 >= args.Length) throw new ArgumentException($"{MODE}: --moved takes counts, e.g. 0,500,5000.");
            movedCounts = args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
        if (rounds < 5 || movedCounts.Any(m => m < 0 || m > QueryScene.COLLIDERS))
        {
            Console.Error.WriteLine($"{MODE}: --rounds must be at least 5 and --moved between 0 and {QueryScene.COLLIDERS}");
            return 2;
        }

        Console.WriteLine($"Sphere queries side by side in one process: {QueryScene.COLLIDERS} colliders, {QueryScene.QUERIES} queries a frame, {rounds} rounds (the first fifth dropped), medians in us per frame.");
        Console.WriteLine();
        Console.WriteLine("| Moved per frame | Moves | Upkeep per moved collider | Hash query (non-allocating / array) | Scan query | Hash vs scan (non-allocating / array) | Flat-array scan vs hash |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int moved in movedCounts)
        {
            double[] m = Measure(moved, rounds);
            double moves = m[0];
            double perQuery(int k) => Math.Max(m[k] - moves, 1e-3) / QueryScene.QUERIES;
            double scan = perQuery(4);
            double upkeep = moved > 0 ? (m[1] - moves) * 1000.0 / moved : 0.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {moved:N0} | {moves:F1} us | {upkeep:F2} ns | {perQuery(2):F2} / {perQuery(3):F2} us | {scan:F1} us | {scan / perQuery(2):F1}x / {scan / perQuery(3):F1}x | {perQuery(5) / perQuery(2):F1}x |"));
        }
        return 0;
    }

    private static double[] Measure(int moved, int rounds)
    {
        using var scene = new QueryScene(moved);
        Func<int>[] methods = [scene.Moves, scene.MovesWithHashUpkeep, scene.HashNonAlloc, scene.HashArray, scene.BruteForce, scene.FlatScan];
        var times = new List<double>[methods.Length];
        for (int k = 0; k < methods.Length; k++) times[k] = new List<double>();
        long sink = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < methods.Length; k++)
            {
                Func<int> method = methods[k];
                bool scan = s_methods[k] is "BruteForce" or "FlatScan";
                int frames = scan ? SCAN_FRAMES_PER_TURN : FRAMES_PER_TURN;
                // A frame or two first, so the turn does not pay for the one before it.
                sink += method() + method();
                for (int f = 0; f < frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    sink += method();
                    long t1 = Stopwatch.GetTimestamp();
                    if (r >= rounds / 5) times[k].Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                }
            }
        }
        GC.KeepAlive(sink);
        return times.Select(Median).ToArray();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
