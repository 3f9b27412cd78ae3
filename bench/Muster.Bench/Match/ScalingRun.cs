/*
 * Times matches of growing size and turns the samples into one Markdown-style report. Run reads
 * the options into process-wide settings and a sorted list of Size records, calls Play for the
 * timed rounds, then calls it once more per size with the frame profile attached, and passes the
 * list to Report. The Size records carry the data between these stages: Play fills them, while
 * Report, SlowFrames and their helpers read them. Both kinds of pass must be done before Report
 * runs, since its tables mix timed and profiled figures. A match that fails to start ends the run
 * with no report.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Muster.Desktop;
using Muster.Engine;
using Muster.Game;
using Muster.Levels;
using Debug = Muster.Engine.Debug;

namespace Muster.Bench.Match;

/// <summary>
/// How the stress level's frame cost grows with its size:
/// <c>dotnet run -c Release --project bench/Muster.Bench -- scaling</c> [--sizes 1,2,4,8] [--rounds 2]
/// [--warmup 300] [--frames 1000] [--workers N] [--part-size N] [--alternate-worker-offers] [--out FILE]. Size k has 6 armies of 250k soldiers, 2000k neutral
/// soldiers, 24k sites and an arena side of 170 sqrt(k). Every round plays every size once (the
/// order reversed every other round, so load on the shared machine falls on all sizes alike) and
/// times its frames with the debug log on, as the stress mode does. A last pass per size plays the
/// same match with the world's frame profile on, for where the time goes. Prints, and writes to
/// FILE when given, the median and 99th percentile per size, the log-log slope of each against the
/// soldiers in armies, and the breakdown. With --alternate-worker-offers the timed frames switch
/// the work offered to workers mid-frame (<see cref="World.offerWorkToWorkers"/>) on and off in turn, which leaves the
/// match as it is, and the two halves are compared: the same frames of the same match, under the
/// same load.
/// </summary>
public static class ScalingRun
{
    private const string MODE = "scaling";
    private const int ARMIES = 6;
    private const int TOP_TYPES = 10;

    // --alternate-worker-offers: timed frames switch the work offered to workers on and off in turn.
    private static bool s_alternate;

    /// <summary>
    /// Everything gathered for one size. The timed fields (ticks, soldier samples, allocations,
    /// hash) add up over all rounds, while the profile and the per-frame arrays are filled by the
    /// single profiled pass, which resets or replaces them first.
    /// </summary>
    private sealed class Size
    {
        public int k;
        public LevelSettings level = null!;
        public readonly List<long> ticks = new();
        // With --alternate-worker-offers: the timed frames played with nothing offered to workers mid-frame.
        public readonly List<long> ticksOff = new();
        /// <summary>
        /// Sum of the sampled army counts. Divided by soldierSamples it gives the mean that the
        /// slopes use as their x value, so it reflects the armies as they grow and shrink during
        /// the timed frames, not their starting size.
        /// </summary>
        public double soldierSum;
        public int soldierSamples;
        public FrameProfile profile = new();
        /// <summary>
        /// Bytes allocated during the timed frames of all rounds, less what the soldier count
        /// itself allocated. Report divides it by timedFrames, so the two must grow together.
        /// </summary>
        public long allocated;
        public long timedFrames;
        /// <summary>
        /// State hash of the first round; null until a round has finished. Later rounds are
        /// compared with it and do not replace it.
        /// </summary>
        public ulong? hash;
        public bool hashesDiffer;
        /// <summary>
        /// Wall time of the whole profiled loop divided by its frames. The loop also takes the
        /// snapshots after each step, so this can exceed the sum of the phases.
        /// </summary>
        public double profiledMeanMs;
        // Each profiled frame's time per phase, in clock ticks: [frame, phase].
        public long[,] framePhases = new long[0, 0];
        // Each profiled frame's oldest generation of garbage collected during it, or -1 for none.
        public int[] frameCollections = [];
        // The profile's updates by type after each profiled frame (running totals).
        public List<(Type type, long ticks, long calls)>[] frameTypes = [];
        /// <summary>
        /// The profile's named sections after each profiled frame, as running totals like
        /// frameTypes; one frame's share is its entry less the one before.
        /// </summary>
        public List<(string name, long ticks, long calls)>[] frameSections = [];
        public double Soldiers => soldierSamples == 0 ? 0 : soldierSum / soldierSamples;
    }

    /// <summary>
    /// Returns 0 when the report was made, 1 when a match could not be set up or started, and 2 for
    /// an option out of range. An option whose value is missing or is not a whole number throws
    /// ArgumentException from the option readers instead.
    /// </summary>
    public static int Run(string[] args)
    {
        // Read before any match is played, so that the figure shows the machine's load without
        // this run's own work in it.
        string loadBefore = LoadAverage();
        int rounds = StressStage.IntOption(args, "--rounds", 2, MODE);
        int frames = StressStage.IntOption(args, "--frames", 1000, MODE);
        int warmup = StressStage.IntOption(args, "--warmup", 300, MODE);
        string? outFile = StringOption(args, "--out");
        int workers = StressStage.IntOption(args, "--workers", JobSystem.AllCores, MODE);
        if (workers < 1 || workers > JobSystem.MAX_WORKERS)
        {
            Console.Error.WriteLine($"{MODE}: --workers takes 1 to {JobSystem.MAX_WORKERS}, got {workers}.");
            return 2;
        }
        // Worker count and part size are static settings of the job system, so they are set once
        // here, before the first match, and hold for all sizes and rounds.
        JobSystem.SetWorkerCount(workers);
        s_alternate = Array.IndexOf(args, "--alternate-worker-offers") >= 0;
        JobSystem.partSize = StressStage.IntOption(args, "--part-size", JobSystem.DEFAULT_PART_SIZE, MODE);
        var sizes = new List<Size>();
        foreach (string part in (StringOption(args, "--sizes") ?? "1,2,4,8").Split(','))
        {
            // An empty entry fails to parse too, so "1,,4" is refused and not read as two sizes. A
            // size given twice makes two separate records, each with its own matches and table
            // columns.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k < 1)
            {
                Console.Error.WriteLine($"{MODE}: --sizes takes whole numbers of 1 or more separated by commas, got \"{part}\".");
                return 2;
            }
            // Counts grow with k and the side with its square root, so the area grows with k and
            // the crowding stays the same. For k = 4: armies of 1000, 8000 neutrals, 96 sites and
            // a side of 340, which is four times the area of side 170.
            sizes.Add(new Size { k = k, level = StressStage.Level(ARMIES, 250 * k, 2000 * k, 24 * k, 170f * MathF.Sqrt(k)) });
        }
        // Report relies on this ascending order: it takes the sizes up to 8x as a prefix of the
        // list and leaves out the smallest by dropping the first element.
        sizes.Sort(static (a, b) => a.k.CompareTo(b.k));
        // The starting press is let go 5 frames after it is made, at frame 65, so the warm-up has
        // to be at least 66 frames for the whole press to fall inside it.
        if (rounds < 1 || frames < 1 || warmup <= StressStage.START_PRESS_FRAME + 5)
        {
            Console.Error.WriteLine($"{MODE}: --rounds and --frames must be 1 or more and --warmup more than {StressStage.START_PRESS_FRAME + 5}, got {rounds}, {frames} and {warmup}.");
            return 2;
        }

        for (int r = 0; r < rounds; r++)
        {
            for (int j = 0; j < sizes.Count; j++)
            {
                // Even rounds go up the list and odd rounds come back down. With four sizes, round
                // index 0 plays 0, 1, 2, 3 and round index 1 plays 3, 2, 1, 0.
                Size s = sizes[r % 2 == 0 ? j : sizes.Count - 1 - j];
                Console.Error.WriteLine($"{MODE}: round {r + 1} of {rounds}, size {s.k}x");
                string? failure = Play(s, warmup, frames, profiled: false);
                if (failure is not null)
                {
                    Console.Error.WriteLine($"{MODE}: size {s.k}x: {failure}");
                    return 1;
                }
            }
        }
        // The profiled passes come after all timed rounds and use matches of their own, so the
        // profile's clock reads do not enter the timed frames.
        foreach (Size s in sizes)
        {
            Console.Error.WriteLine($"{MODE}: profiled pass, size {s.k}x");
            string? failure = Play(s, warmup, frames, profiled: true);
            if (failure is not null)
            {
                Console.Error.WriteLine($"{MODE}: size {s.k}x: {failure}");
                return 1;
            }
        }

        string report = Report(sizes, rounds, warmup, frames, loadBefore, LoadAverage());
        Console.Write(report);
        if (outFile is not null)
        {
            // GetFullPath comes first because a bare file name such as "out.md" has an empty
            // directory part, which CreateDirectory refuses. The report is already on the console
            // by now, so a failed write does not lose it.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
            File.WriteAllText(outFile, report);
        }
        return 0;
    }

    // One match of the size: warm-up, then the timed frames (or the profiled ones).
    private static string? Play(Size s, int warmup, int frames, bool profiled)
    {
        StressStage stage;
        try
        {
            // Generates the level anew for each match into its own scratch folder. A level the
            // generator refuses becomes a failure message; other exceptions pass through to the
            // caller.
            stage = StressStage.Create(s.level);
        }
        catch (ContentException e)
        {
            return e.Message;
        }
        // The host is declared inside this block, so it is disposed before the stage, which
        // deletes the content folder the host was loaded from.
        using (stage)
        {
            var sink = new CountingSink(MODE);
            // The fixed seed makes each round of a size start from the same state, which the
            // comparison of state hashes below depends on.
            using var host = new GameHost(stage.Content, captureLog: false, seed: 1);
            // Done after the host exists, so that sinks present by then are dropped and the
            // counting sink is the one left. The level is set to Debug so that the debug lines are
            // still made and their cost is part of the frame.
            Debug.ClearSinks();
            Debug.level = LogLevel.Debug;
            Debug.AddSink(sink);
            try
            {
                string? failure = StressStage.StartMatch(host, warmup, draw: false);
                if (failure is not null) return failure;
                World world = host.world;
                if (profiled)
                {
                    // Reset and attached after the warm-up, so the profile's totals cover the
                    // measured frames alone. This is also why the zeros in the "before" array are
                    // the right starting point for the first frame's phase differences.
                    s.profile.Reset();
                    world.profile = s.profile;
                    s.framePhases = new long[frames, FrameProfile.PHASE_COUNT];
                    var before = new long[FrameProfile.PHASE_COUNT];
                    s.frameCollections = new int[frames];
                    s.frameTypes = new List<(Type type, long ticks, long calls)>[frames];
                    s.frameSections = new List<(string name, long ticks, long calls)>[frames];
                    // Collection counts per generation as last seen, taken just before the loop so
                    // that collections during setup and warm-up are not charged to the first
                    // frame.
                    var collections = new int[3];
                    for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g);
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < frames; i++)
                    {
                        world.Step(StressStage.DT);
                        // Stores the totals so far, not this frame's share; SlowFrames subtracts
                        // neighbouring entries. That works only while each call returns a list
                        // that later frames do not change.
                        s.frameTypes[i] = s.profile.UpdatesByType();
                        s.frameSections[i] = s.profile.Sections();
                        s.frameCollections[i] = -1;
                        // Collecting a generation also collects the younger ones and raises their
                        // counts. Going upwards therefore leaves the oldest: a generation 1
                        // collection changes counts 0 and 1, and the entry ends as 1.
                        for (int g = 0; g < 3; g++)
                        {
                            int c = GC.CollectionCount(g);
                            if (c != collections[g]) s.frameCollections[i] = g;
                            collections[g] = c;
                        }
                        for (int ph = 0; ph < FrameProfile.PHASE_COUNT; ph++)
                        {
                            long now = s.profile.PhaseTicks((FrameProfile.Phase)ph);
                            // PhaseTicks is a running total, so the frame's own time is its
                            // growth: a phase at 5000 ticks after one frame and 5600 after the
                            // next cost 600 in the latter.
                            s.framePhases[i, ph] = now - before[ph];
                            before[ph] = now;
                        }
                    }
                    s.profiledMeanMs = StressStage.Ms(Stopwatch.GetTimestamp() - t0) / frames;
                    // Taken off again once the time has been read; the figures stay in the Size
                    // record for Report.
                    world.profile = null;
                    return null;
                }
                // Every thread's allocations, the workers' included.
                long allocatedBefore = GC.GetTotalAllocatedBytes(true);
                // Bytes spent by the soldier count below, which builds an array of the armies.
                // They are measured apart and subtracted at the end, so that the measuring does
                // not appear as the game's allocation.
                long allocatedOwn = 0;
                for (int i = 0; i < frames; i++)
                {
                    // The army count is read between timed frames, every hundredth.
                    if (i % 100 == 0)
                    {
                        long a = GC.GetTotalAllocatedBytes(true);
                        // Taken before the frame's clock starts, so the search for the armies is
                        // not timed. With 1000 frames this gives 10 samples per round, at frames
                        // 0, 100 and so on to 900.
                        s.soldierSum += StressStage.CountSoldiers();
                        s.soldierSamples++;
                        allocatedOwn += GC.GetTotalAllocatedBytes(true) - a;
                    }
                    // When alternating, even frames have the offer on and odd ones off, so 1000
                    // frames give about 500 samples on each side. Otherwise it is on throughout
                    // and ticksOff stays empty.
                    bool on = !s_alternate || i % 2 == 0;
                    world.offerWorkToWorkers = on;
                    long t0 = Stopwatch.GetTimestamp();
                    world.Step(StressStage.DT);
                    (on ? s.ticks : s.ticksOff).Add(Stopwatch.GetTimestamp() - t0);
                }
                s.allocated += GC.GetTotalAllocatedBytes(true) - allocatedBefore - allocatedOwn;
                s.timedFrames += frames;
                // Every round plays the same match: its state after the timed frames must not move
                // with the round, nor with the worker count between runs.
                ulong hash = StateHash.Compute();
                // The first round finds no hash here and stores its own on the next line. A later
                // mismatch does not stop the run; it is remembered and shows as "(rounds differ)"
                // in the table.
                if (s.hash is { } first && first != hash) s.hashesDiffer = true;
                s.hash ??= hash;
                return null;
            }
            finally
            {
                Debug.RemoveSink(sink);
            }
        }
    }

    private static string Report(List<Size> sizes, int rounds, int warmup, int frames, string loadBefore, string loadAfter)
    {
        var sb = new StringBuilder();
        // Taking a FormattableString keeps the text unformatted until Invariant formats it, so
        // decimals use a point whatever the machine's culture. Lines end in a plain newline on
        // each platform.
        void Line(FormattableString f) => sb.Append(StressStage.Invariant(f)).Append('\n');
        var medians = new double[sizes.Count];
        var p99s = new double[sizes.Count];
        var soldiers = new double[sizes.Count];

        Line($"Stress level scaling: size k has {ARMIES} armies of 250k soldiers, 2000k neutral soldiers, 24k sites, arena side 170 sqrt(k).");
        Line($"{rounds} interleaved rounds (every round plays every size once, order reversed every other round, so the load of the shared machine falls on all sizes alike); each match: warm-up {warmup} frames, then {frames} timed frames at dt {StressStage.DT} s with the debug log made and dropped. Median and 99th percentile over all rounds' frames.");
        Line($"The machine is shared with other engineers' builds and tests: {Environment.ProcessorCount} cores, load average {loadBefore} at the start and {loadAfter} at the end; figures move with that load.");
        Line($"");
        Line($"Workers: {JobSystem.workerCount} (the main thread included), parts of at least {JobSystem.partSize} items.");
        Line($"");
        Line($"| size | soldiers in armies (mean) | median (ms) | 99th percentile (ms) | median per soldier (us) | allocated per frame (bytes) | state hash after the timed frames |");
        Line($"|---|---:|---:|---:|---:|---:|---|");
        for (int i = 0; i < sizes.Count; i++)
        {
            Size s = sizes[i];
            // Sorted as a copy, because Percentile needs ascending input. It picks the sample at
            // ceil(q * n) - 1: for 2000 ticks the median is index 999 and the 99th percentile
            // index 1979, with no averaging between neighbours.
            long[] sorted = s.ticks.ToArray();
            Array.Sort(sorted);
            medians[i] = StressStage.Ms(StressStage.Percentile(sorted, 0.5));
            p99s[i] = StressStage.Ms(StressStage.Percentile(sorted, 0.99));
            soldiers[i] = s.Soldiers;
            string hash = s.hash is { } h ? h.ToString("x16", CultureInfo.InvariantCulture) + (s.hashesDiffer ? " (rounds differ)" : "") : "-";
            // Milliseconds times 1000 gives microseconds, so a 3 ms median with 1500 soldiers is
            // 2.000 per soldier. The Math.Max calls keep a zero count from dividing.
            Line($"| {s.k}x | {soldiers[i]:0} | {medians[i]:0.000} | {p99s[i]:0.000} | {medians[i] * 1000.0 / Math.Max(1.0, soldiers[i]):0.000} | {(double)s.allocated / Math.Max(1, s.timedFrames):0} | {hash} |");
        }
        Line($"");
        // The spread of the timed frames: a match's frames range from quiet marching to the
        // heaviest fights, so the median alone moves with small shifts in the middle of that range.
        Line($"Timed frames by tenths (ms): size: 10th, 25th, 50th, 75th, 90th percentile; mean.");
        Line($"");
        foreach (Size s in sizes)
        {
            long[] sorted = s.ticks.ToArray();
            Array.Sort(sorted);
            double mean = 0.0;
            foreach (long t in sorted) mean += StressStage.Ms(t);
            mean /= Math.Max(1, sorted.Length);
            Line($"- {s.k}x: {StressStage.Ms(StressStage.Percentile(sorted, 0.1)):0.00}, {StressStage.Ms(StressStage.Percentile(sorted, 0.25)):0.00}, {StressStage.Ms(StressStage.Percentile(sorted, 0.5)):0.00}, {StressStage.Ms(StressStage.Percentile(sorted, 0.75)):0.00}, {StressStage.Ms(StressStage.Percentile(sorted, 0.9)):0.00}; mean {mean:0.00}");
        }
        Line($"");
        if (s_alternate)
        {
            Line($"Work offered to the workers mid-frame (worker updates, routine conditions read ahead) on (the table above) and off, in turn frame by frame: median, 99th percentile, mean (ms).");
            Line($"");
            foreach (Size s in sizes)
            {
                Line($"- {s.k}x: on {Spread(s.ticks)}; off {Spread(s.ticksOff)}");
            }
            Line($"");
        }
        if (sizes.Count >= 2)
        {
            // An exponent of 1 means time grows in step with the soldiers; 2 means that twice the
            // soldiers take four times as long.
            Line($"Fitted exponent (least-squares slope of log time against log soldiers in armies), all sizes: median {Slope(soldiers, medians):0.00}, 99th percentile {Slope(soldiers, p99s):0.00}.");
            int upTo8 = 0;
            while (upTo8 < sizes.Count && sizes[upTo8].k <= 8) upTo8++;
            // Printed when it says something the line above does not: at least two sizes up to 8x
            // and at least one beyond. Sizes 1,2,4,8 give upTo8 = 4, equal to the count, so
            // nothing is printed; adding 16 prints the line.
            if (upTo8 >= 2 && upTo8 < sizes.Count)
                Line($"Sizes up to 8x: median {Slope(soldiers[..upTo8], medians[..upTo8]):0.00}, 99th percentile {Slope(soldiers[..upTo8], p99s[..upTo8]):0.00}.");
            Line($"");
        }

        Line($"Where the time goes: one more match per size with the world's frame profile on ({frames} frames after the same warm-up), in ms per frame and share of the frame. The profile reads the clock once per update call, which the profiled mean includes.");
        Line($"");
        sb.Append("| phase |");
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {s.k}x |"));
        sb.Append('\n').Append("|---|");
        foreach (Size _ in sizes) sb.Append("---:|");
        sb.Append('\n');
        for (int ph = 0; ph < FrameProfile.PHASE_COUNT; ph++)
        {
            var phase = (FrameProfile.Phase)ph;
            sb.Append("| ").Append(PhaseName(phase)).Append(" |");
            foreach (Size s in sizes)
            {
                double ms = PerFrame(s, s.profile.PhaseTicks(phase));
                double share = 100.0 * s.profile.PhaseTicks(phase) / Math.Max(1, s.profile.TotalTicks);
                sb.Append(StressStage.Invariant($" {ms:0.000} ({share:0}%) |"));
            }
            sb.Append('\n');
        }
        sb.Append("| profiled frame, mean |");
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {s.profiledMeanMs:0.000} |"));
        sb.Append("\n| update calls per frame |");
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {UpdateCalls(s) / Math.Max(1, s.profile.Frames):0} |"));
        sb.Append("\n| of which done on workers |");
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {s.profile.WorkerCalls / (double)Math.Max(1, s.profile.Frames):0} |"));
        sb.Append("\n| ns per update call |");
        // Time of the updates phase over the whole pass, in nanoseconds, divided by all update
        // calls. For example, 2000 ms over 10 million calls is 2e9 / 1e7 = 200 ns.
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {StressStage.Ms(s.profile.PhaseTicks(FrameProfile.Phase.Updates)) * 1e6 / Math.Max(1, UpdateCalls(s)):0} |"));
        sb.Append("\n\n");
        if (sizes.Count >= 2)
        {
            // The frame against the work it does: calls of the update list stand for the crowd's size.
            var calls = new double[sizes.Count];
            var means = new double[sizes.Count];
            for (int i = 0; i < sizes.Count; i++)
            {
                calls[i] = UpdateCalls(sizes[i]) / Math.Max(1, sizes[i].profile.Frames);
                means[i] = sizes[i].profiledMeanMs;
            }
            sb.Append(StressStage.Invariant($"Slope of the profiled mean frame against update calls per frame, all sizes: {Slope(calls, means):0.00}"));
            // Asks for three sizes because dropping the first must still leave two points for a
            // slope.
            if (sizes.Count >= 3) sb.Append(StressStage.Invariant($"; without the smallest size: {Slope(calls[1..], means[1..]):0.00}"));
            sb.Append(".\n\n");
        }

        SlowFrames(sizes, sb);

        // Named parts of the army states' work, inside the updates above.
        var names = new List<string>();
        // Gathers the names over all sizes in the order first met, so a section that ran at some
        // sizes alone still gets a row.
        foreach (Size s in sizes)
        {
            foreach ((string name, long _, long _) in s.profile.Sections())
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
        if (names.Count > 0)
        {
            Line($"Inside the army states' updates, in ms per frame (and calls per frame):");
            Line($"");
            sb.Append("| part |");
            foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {s.k}x |"));
            sb.Append('\n').Append("|---|");
            foreach (Size _ in sizes) sb.Append("---:|");
            sb.Append('\n');
            foreach (string name in names)
            {
                sb.Append("| ").Append(name).Append(" |");
                foreach (Size s in sizes)
                {
                    // These stay zero for a size whose profile lacks the section, which then shows
                    // as 0.000 (0.0).
                    long ticks = 0, calls = 0;
                    foreach ((string n, long t, long c) in s.profile.Sections())
                    {
                        if (n != name) continue;
                        ticks = t;
                        calls = c;
                    }
                    sb.Append(StressStage.Invariant($" {PerFrame(s, ticks):0.000} ({(double)calls / Math.Max(1, s.profile.Frames):0.0}) |"));
                }
                sb.Append('\n');
            }
            sb.Append('\n');
        }

        foreach (Size s in sizes)
        {
            Line($"Updates by behaviour type at {s.k}x (the {TOP_TYPES} costliest):");
            Line($"");
            Line($"| behaviour | ms per frame | calls per frame | ns per call |");
            Line($"|---|---:|---:|---:|");
            List<(Type type, long ticks, long calls)> types = s.profile.UpdatesByType();
            // Takes the first entries as they come without sorting them, so the heading's
            // "costliest" rests on UpdatesByType returning them in that order.
            for (int i = 0; i < types.Count && i < TOP_TYPES; i++)
            {
                (Type type, long ticks, long calls) = types[i];
                double ms = PerFrame(s, ticks);
                double perCall = StressStage.Ms(ticks) * 1e6 / Math.Max(1, calls);
                Line($"| {type.Name} | {ms:0.000} | {(double)calls / Math.Max(1, s.profile.Frames):0} | {perCall:0} |");
            }
            Line($"");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Summed as a double so that the callers' division by the frame count keeps its fraction.
    /// </summary>
    private static double UpdateCalls(Size s)
    {
        double calls = 0;
        foreach ((Type _, long _, long c) in s.profile.UpdatesByType()) calls += c;
        return calls;
    }

    // The first three fields of /proc/loadavg where there is one.
    private static string LoadAverage()
    {
        // Where the file does not exist, the not-found exceptions are kinds of IOException, so the
        // report says "unknown" and the run goes on.
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? parts[0] + " " + parts[1] + " " + parts[2] : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    // The slowest hundredth of the profiled frames (at least three) against the median one, phase by phase.
    private static void SlowFrames(List<Size> sizes, StringBuilder sb)
    {
        sb.Append("The slow frames: the mean of the slowest hundredth of the profiled frames (at least 3) and the profiled frame at the median, phase by phase, in ms.\n\n");
        sb.Append("| phase |");
        foreach (Size s in sizes) sb.Append(StressStage.Invariant($" {s.k}x median | {s.k}x slowest |"));
        sb.Append('\n').Append("|---|");
        foreach (Size _ in sizes) sb.Append("---:|---:|");
        sb.Append('\n');
        // For each size, its profiled frame numbers from fastest to slowest by the sum of their
        // phases. The position in this list matches the position in sizes, and all the tables
        // below pick their frames from it.
        var order = new List<int[]>();
        foreach (Size s in sizes)
        {
            int n = s.framePhases.GetLength(0);
            var totals = new long[n];
            for (int i = 0; i < n; i++) for (int ph = 0; ph < FrameProfile.PHASE_COUNT; ph++) totals[i] += s.framePhases[i, ph];
            int[] byTime = Enumerable.Range(0, n).OrderBy(i => totals[i]).ToArray();
            order.Add(byTime);
        }
        // Runs one past the last phase on purpose: the extra row is the whole frame, for which
        // Ticks adds up all phases.
        for (int ph = 0; ph <= FrameProfile.PHASE_COUNT; ph++)
        {
            sb.Append("| ").Append(ph < FrameProfile.PHASE_COUNT ? PhaseName((FrameProfile.Phase)ph) : "frame").Append(" |");
            for (int z = 0; z < sizes.Count; z++)
            {
                Size s = sizes[z];
                int[] byTime = order[z];
                int n = byTime.Length;
                if (n == 0)
                {
                    sb.Append(" - | - |");
                    continue;
                }
                long Ticks(int frame)
                {
                    if (ph < FrameProfile.PHASE_COUNT) return s.framePhases[frame, ph];
                    long t = 0;
                    for (int q = 0; q < FrameProfile.PHASE_COUNT; q++) t += s.framePhases[frame, q];
                    return t;
                }
                // With 1000 frames this is 10, so positions 990 to 999 are averaged. The frames
                // are chosen by their total time and are the same in each row, so a cell is not
                // the phase's own worst case and the phases add up to the frame row.
                int slow = SlowCount(n);
                long sum = 0;
                for (int i = n - slow; i < n; i++) sum += Ticks(byTime[i]);
                sb.Append(StressStage.Invariant($" {StressStage.Ms(Ticks(byTime[n / 2])):0.000} | {StressStage.Ms(sum) / slow:0.000} |"));
            }
            sb.Append('\n');
        }
        sb.Append("| frames with a garbage collection (oldest generation) |");
        for (int z = 0; z < sizes.Count; z++)
        {
            Size s = sizes[z];
            int[] byTime = order[z];
            int n = byTime.Length;
            int slow = SlowCount(n);
            // Generations start at -1, so a cell such as "0 of 10 (-1)" means that no collection
            // took place in those frames.
            int all = 0, inSlow = 0, oldest = -1, oldestSlow = -1;
            for (int i = 0; i < n; i++)
            {
                int g = s.frameCollections.Length > byTime[i] ? s.frameCollections[byTime[i]] : -1;
                if (g < 0) continue;
                all++;
                oldest = Math.Max(oldest, g);
                if (i < n - slow) continue;
                inSlow++;
                oldestSlow = Math.Max(oldestSlow, g);
            }
            sb.Append(StressStage.Invariant($" {all} of {n} ({oldest}) | {inSlow} of {slow} ({oldestSlow}) |"));
        }
        sb.Append("\n\n");
        sb.Append("The profiled frame at the median and the slowest frames: their costliest updates by behaviour type (ms in that frame):\n\n");
        for (int z = 0; z < sizes.Count; z++)
        {
            Size s = sizes[z];
            int[] byTime = order[z];
            int n = byTime.Length;
            int slow = SlowCount(n);
            if (s.frameTypes.Length != n || n == 0) continue;
            // The median frame first, then the slowest from the top.
            var frames = new List<int> { byTime[n / 2] };
            // From the slowest downwards, so after the median entry the costliest frame is listed
            // first.
            for (int i = n - 1; i >= n - slow; i--) frames.Add(byTime[i]);
            for (int i = 0; i < frames.Count; i++)
            {
                int f = frames[i];
                var prev = new Dictionary<Type, long>();
                // Frame 0 has nothing before it; its running totals are its own, since the profile
                // was reset just before. A type first updated in this frame is missing from prev
                // and counts from zero as well.
                if (f > 0) foreach ((Type t, long ticks, long _) in s.frameTypes[f - 1]) prev[t] = ticks;
                var deltas = new List<(Type type, long ticks)>();
                foreach ((Type t, long ticks, long _) in s.frameTypes[f]) deltas.Add((t, ticks - prev.GetValueOrDefault(t)));
                // Sorted again by this frame's cost, since the order of the running totals says
                // nothing about a single frame. Totals of 900 before and 1250 after give 350 here.
                deltas.Sort((a, b) => b.ticks.CompareTo(a.ticks));
                long total = 0;
                for (int q = 0; q < FrameProfile.PHASE_COUNT; q++) total += s.framePhases[f, q];
                sb.Append(StressStage.Invariant($"- {s.k}x, {(i == 0 ? "median" : "slow")} profiled frame {f}: {StressStage.Ms(total):0.0} ms;"));
                for (int q = 0; q < Math.Min(3, deltas.Count); q++) sb.Append(StressStage.Invariant($" {deltas[q].type.Name} {StressStage.Ms(deltas[q].ticks):0.0}"));
                var prevSections = new Dictionary<string, (long ticks, long calls)>();
                if (f > 0) foreach ((string name, long ticks, long calls) in s.frameSections[f - 1]) prevSections[name] = (ticks, calls);
                sb.Append("; of which");
                foreach ((string name, long ticks, long calls) in s.frameSections[f])
                {
                    (long t0, long c0) = prevSections.GetValueOrDefault(name);
                    // Sections whose call count did not grow were not entered in this frame and
                    // are left out.
                    if (calls > c0) sb.Append(StressStage.Invariant($" {name} {StressStage.Ms(ticks - t0):0.0} ({calls - c0} calls)"));
                }
                sb.Append('\n');
            }
        }
        sb.Append('\n');
    }

    /// <summary>How many of <paramref name="n"/> frames count as the slow ones: the slowest hundredth, at least three.</summary>
    private static int SlowCount(int n) => Math.Min(n, Math.Max(3, n / 100));

    /// <summary>
    /// For totals from the profiled pass: the divisor is the profile's own frame count, which the
    /// timed rounds do not add to.
    /// </summary>
    private static double PerFrame(Size s, long ticks) => StressStage.Ms(ticks) / Math.Max(1, s.profile.Frames);

    /// <summary>
    /// A phase without a name here falls back to its enum name, so one added later still gets a
    /// labelled row in the tables, which loop up to PHASE_COUNT.
    /// </summary>
    private static string PhaseName(FrameProfile.Phase phase) => phase switch
    {
        FrameProfile.Phase.SceneSwitch => "scene switch",
        FrameProfile.Phase.Input => "input",
        FrameProfile.Phase.FixedSteps => "fixed steps (physics, contacts)",
        FrameProfile.Phase.Starts => "starts",
        FrameProfile.Phase.Updates => "updates",
        FrameProfile.Phase.Routines => "routines",
        FrameProfile.Phase.AfterRoutines => "after routines (tweens)",
        FrameProfile.Phase.LateUpdates => "late updates",
        FrameProfile.Phase.Render => "render, end of frame",
        FrameProfile.Phase.Destroys => "destroys",
        _ => phase.ToString(),
    };

    // Least-squares slope of log y against log x.
    private static double Slope(double[] x, double[] y)
    {
        // Fits a line through (log x, log y), so y = c * x^p gives p. For x = 1000, 2000 and y =
        // 2, 8 the result is log 4 / log 2 = 2. Values must be above zero for their logs to be
        // finite, and the arrays must be of equal length.
        int n = x.Length;
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++)
        {
            mx += Math.Log(x[i]);
            my += Math.Log(y[i]);
        }
        mx /= n;
        my /= n;
        double num = 0, den = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = Math.Log(x[i]) - mx;
            num += dx * (Math.Log(y[i]) - my);
            den += dx * dx;
        }
        // The spread of x is zero when there is one point or all x are the same; no slope exists
        // then, and NaN appears in the report.
        return den == 0 ? double.NaN : num / den;
    }

    /// <summary>
    /// Gives median, 99th percentile and mean in the order that the heading of the on and off
    /// comparison announces. It sorts a copy, so the list keeps its frame order.
    /// </summary>
    private static string Spread(List<long> ticks)
    {
        long[] sorted = ticks.ToArray();
        Array.Sort(sorted);
        double mean = 0.0;
        foreach (long t in sorted) mean += StressStage.Ms(t);
        mean /= Math.Max(1, sorted.Length);
        return StressStage.Invariant($"{StressStage.Ms(StressStage.Percentile(sorted, 0.5)):0.00}, {StressStage.Ms(StressStage.Percentile(sorted, 0.99)):0.00}, {mean:0.00}");
    }

    /// <summary>
    /// Returns the value after the first match of the name, or null when the option is absent,
    /// which Run takes as the default sizes or as no output file. A name at the very end of the
    /// arguments throws.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 < args.Length) return args[i + 1];
            throw new ArgumentException($"{MODE}: {name} takes a value.");
        }
        return null;
    }
}
