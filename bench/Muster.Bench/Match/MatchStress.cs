using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Threading;
using Muster.Desktop;
using Muster.Engine;
using Muster.Game;
using Muster.Levels;
using Raylib_cs;
using Debug = Muster.Engine.Debug;
using Object = Muster.Engine.Object;

namespace Muster.Bench.Match;

/// <summary>
/// Console stress measure of the match logic: <c>dotnet run -c Release --project bench/Muster.Bench -- stress</c>
/// [--armies 6] [--army-size 250] [--neutrals 2000] [--sites 24] [--arena 170] [--warmup 300] [--frames 1000] [--draw].
/// Generates one crowded level with the level generator into a scratch copy of the content folder,
/// loads it headless, presses once to start the match, lets the rivals play for the warm-up
/// frames and then times <see cref="World.Step"/> frame by frame at dt 0.02 with the game's debug
/// log lines on (a sink counts them and drops them). Prints the median, the 99th percentile and
/// the bytes allocated per frame against their targets; exits 1 when a target is missed. With
/// <c>--draw</c> the level is drawn in the game's window (540 x 960, needs a display) and the frame
/// rate of whole frames is measured against 30 per second instead. A window shorter than
/// <see cref="MIN_VERDICT_FRAMES"/> frames is reported without a verdict (exit 0): its 99th
/// percentile rests on too few frames, and a single collection or slow frame decides it.
/// </summary>
public static class MatchStress
{
    private const float DT = StressStage.DT;
    private const double MEDIAN_TARGET_MS = 2.0;
    private const double P99_TARGET_MS = 5.0;
    private const double BYTES_TARGET = 1024.0;
    private const int START_PRESS_FRAME = StressStage.START_PRESS_FRAME;
    private const int DRAW_WIDTH = 540;
    private const int DRAW_HEIGHT = 960;
    private const double DRAW_FPS_TARGET = 30.0;

    /// <summary>Fewest measured frames for a verdict: the 99th percentile then stands on 10 frames beyond it.</summary>
    public const int MIN_VERDICT_FRAMES = 1000;

    // With --sound the game's sound direction runs on the audio device (or silently without one) and its cost is reported.
    private static bool s_sound;
    private static double s_openMs;

    /// <summary>Passes requests to the mixer it wraps and keeps the time spent inside it.</summary>
    private sealed class TimingMixer : IAudioMixer
    {
        private readonly IAudioMixer _inner;
        public long ticks;
        public long played;

        public TimingMixer(IAudioMixer inner) => _inner = inner;

        public float masterVolume { get => _inner.masterVolume; set => _inner.masterVolume = value; }

        public float musicVolume { get => _inner.musicVolume; set => _inner.musicVolume = value; }

        public float effectsVolume { get => _inner.effectsVolume; set => _inner.effectsVolume = value; }

        public void Play(SoundCue cue, float pan, float volume, float pitch)
        {
            long t0 = Stopwatch.GetTimestamp();
            _inner.Play(cue, pan, volume, pitch);
            ticks += Stopwatch.GetTimestamp() - t0;
            played++;
        }

        public void PlayMusic(MusicTrack track)
        {
            long t0 = Stopwatch.GetTimestamp();
            _inner.PlayMusic(track);
            ticks += Stopwatch.GetTimestamp() - t0;
        }

        public void Update(float unscaledDeltaTime)
        {
            long t0 = Stopwatch.GetTimestamp();
            _inner.Update(unscaledDeltaTime);
            ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    public static int Run(string[] args)
    {
        int armies = IntOption(args, "--armies", 6);
        int armySize = IntOption(args, "--army-size", 250);
        int neutrals = IntOption(args, "--neutrals", 2000);
        int sites = IntOption(args, "--sites", 24);
        float arena = IntOption(args, "--arena", 170);
        int warmup = IntOption(args, "--warmup", 300);
        if (warmup <= START_PRESS_FRAME + 5)
        {
            Console.Error.WriteLine($"stress: --warmup must be more than {START_PRESS_FRAME + 5} frames, the match starts with a press in frame {START_PRESS_FRAME}.");
            return 2;
        }
        int frames = IntOption(args, "--frames", 1000);
        bool draw = Array.IndexOf(args, "--draw") >= 0;
        s_sound = Array.IndexOf(args, "--sound") >= 0;
        if (frames < 1 || warmup < 0)
        {
            Console.Error.WriteLine($"stress: --frames must be 1 or more and --warmup 0 or more, got {frames} and {warmup}.");
            return 2;
        }

        LevelSettings level = StressStage.Level(armies, armySize, neutrals, sites, arena);
        StressStage stage;
        try
        {
            stage = StressStage.Create(level);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("stress: " + e.Message);
            return 2;
        }
        using (stage) return Measure(stage.Content, level, warmup, frames, draw);
    }

    private static int Measure(string content, LevelSettings level, int warmup, int frames, bool draw)
    {
        if (!draw) return Measure(content, level, warmup, frames, null);
        // The game's window: portrait, 4x multisampling, no frame cap, so a frame costs what it takes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DRAW_WIDTH, DRAW_HEIGHT, "Muster stress");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("stress: --draw needs a display (run it under xvfb-run).");
            return 2;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            Screen.SetResolution(DRAW_WIDTH, DRAW_HEIGHT);
            using var renderer = new SceneRenderer();
            return Measure(content, level, warmup, frames, renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(World world, bool draw) => StressStage.Frame(world, draw);

    private static int Measure(string content, LevelSettings level, int warmup, int frames, SceneRenderer? renderer)
    {
        bool draw = renderer is not null;
        var sink = new CountingSink("stress");
        using var host = new GameHost(content, captureLog: false, seed: 1);
        if (renderer is not null) host.world.AddService(renderer);
        Debug.ClearSinks();
        Debug.level = LogLevel.Debug;
        Debug.AddSink(sink);
        try
        {
            long openStart = Stopwatch.GetTimestamp();
            RaylibAudioMixer? device = s_sound ? RaylibAudioMixer.Open() : null;
            s_openMs = Ms(Stopwatch.GetTimestamp() - openStart);
            TimingMixer? timing = s_sound ? new TimingMixer(device is null ? new SilentMixer() : device) : null;
            if (timing is not null) MatchSounds.Attach(host.world, timing);
            using RaylibAudioMixer? closeDevice = device;
            string? failure = StressStage.StartMatch(host, warmup, draw);
            if (failure is not null)
            {
                Console.Error.WriteLine("stress: " + failure);
                return 1;
            }
            device?.WaitUntilLoaded();
            int soldiersBefore = CountSoldiers();
            long linesBefore = sink.lines;

            var ticks = new long[frames];
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long requestsBefore = host.world.GetService<AudioService>().requests;
            long mixerBefore = timing?.ticks ?? 0, playedBefore = timing?.played ?? 0;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame(host.world, draw);
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            gen0 = GC.CollectionCount(0) - gen0;
            gen1 = GC.CollectionCount(1) - gen1;
            gen2 = GC.CollectionCount(2) - gen2;
            long lines = sink.lines - linesBefore;
            int soldiersAfter = CountSoldiers();

            Array.Sort(ticks);
            double median = Ms(Percentile(ticks, 0.5));
            double p99 = Ms(Percentile(ticks, 0.99));
            double max = Ms(ticks[^1]);
            double mean = 0;
            for (int i = 0; i < frames; i++) mean += Ms(ticks[i]);
            mean /= frames;
            double perFrame = (double)bytes / frames;

            Console.WriteLine(Invariant($"Match stress: {level.rivalCount + 1} armies of {level.playerArmySize}, {level.neutralCount} neutral soldiers, {level.houses + level.towers} sites, arena {level.arenaSize}"));
            Console.WriteLine(Invariant($"warm-up {warmup} frames, measured {frames} frames at dt {DT} s; soldiers in armies {soldiersBefore} -> {soldiersAfter}; log lines {lines} ({(double)lines / frames:0.0} per frame); GCs gen0/1/2 {gen0}/{gen1}/{gen2}"));
            bool judged = frames >= MIN_VERDICT_FRAMES;
            Console.WriteLine();
            Console.WriteLine("| measure | value | target | result |");
            Console.WriteLine("|---|---|---|---|");
            if (draw)
            {
                // Drawn frames: logic, drawing and the buffer swap together, against the frame rate.
                Console.WriteLine(Invariant($"| median frame, drawn (ms) | {median:0.000} | - | - |"));
                Console.WriteLine(Invariant($"| 99th percentile frame, drawn (ms) | {p99:0.000} | - | - |"));
                Console.WriteLine(Invariant($"| slowest frame, drawn (ms) | {max:0.000} | - | - |"));
                double fps = 1000.0 / mean;
                bool fast = fps >= DRAW_FPS_TARGET;
                Console.WriteLine(Invariant($"| frames per second (mean) | {fps:0.0} | >= {DRAW_FPS_TARGET:0} | {(judged ? fast ? "met" : "missed" : "no verdict")} |"));
                return Verdict(judged, fast, frames);
            }
            if (timing is not null) ReportSound(device is not null, frames, host.world.GetService<AudioService>().requests - requestsBefore, timing.ticks - mixerBefore, timing.played - playedBefore);
            bool ok = Row("median frame (ms)", median, MEDIAN_TARGET_MS, "0.000", judged);
            ok &= Row("99th percentile frame (ms)", p99, P99_TARGET_MS, "0.000", judged);
            Console.WriteLine(Invariant($"| mean frame (ms) | {mean:0.000} | - | - |"));
            Console.WriteLine(Invariant($"| slowest frame (ms) | {max:0.000} | - | - |"));
            ok &= Row("allocated per frame (bytes)", perFrame, BYTES_TARGET, "0", judged);
            return Verdict(judged, ok, frames);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    // What sound costs a frame: the requests made (each placed on screen and checked against its
    // cue's rule, most then dropped), timed here over the same mix of cues, plus the time inside the mixer.
    private static void ReportSound(bool onDevice, int frames, long requests, long mixerTicks, long played)
    {
        const int CALLS = 200_000;
        var cues = new[] { SoundCue.Shot, SoundCue.Hit, SoundCue.SoldierFell, SoundCue.Recruit };
        var at = new Vector3(3f, 0f, 5f);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < CALLS; i++) Audio.Play(cues[i & 3], at);
        double perRequestMs = Ms(Stopwatch.GetTimestamp() - t0) / CALLS;
        double requestsPerFrame = (double)requests / frames;
        double mixerMs = Ms(mixerTicks) / frames;
        double total = requestsPerFrame * perRequestMs + mixerMs;
        Console.WriteLine(Invariant($"sound on {(onDevice ? "the audio device" : "no device (silent mixer)")}: {requestsPerFrame:0.0} requests and {(double)played / frames:0.00} sounds played per frame; {perRequestMs * 1e6:0} ns a request; {mixerMs * 1000:0.0} us a frame in the mixer"));
        Row("sound per frame (ms)", total, 0.1, "0.0000", true);
        long m0 = Stopwatch.GetTimestamp();
        SoundBank.MakeEffects();
        long m1 = Stopwatch.GetTimestamp();
        SoundBank.MakeMusic(MusicTrack.Menu);
        SoundBank.MakeMusic(MusicTrack.Match);
        long m2 = Stopwatch.GetTimestamp();
        Console.WriteLine(Invariant($"start-up: opening the audio device {s_openMs:0.0} ms on the main thread; making the effects {Ms(m1 - m0):0.0} ms and the two loops {Ms(m2 - m1):0.0} ms, both on a worker"));
    }

    /// <summary>The exit code: 0 when met or not judged, 1 when missed; says why a short window was not judged.</summary>
    private static int Verdict(bool judged, bool met, int frames)
    {
        if (judged) return met ? 0 : 1;
        Console.WriteLine();
        Console.WriteLine($"no verdict: {frames} measured frames are too few; a verdict needs at least {MIN_VERDICT_FRAMES} (--frames {MIN_VERDICT_FRAMES}).");
        return 0;
    }

    private static bool Row(string what, double value, double target, string format, bool judged)
    {
        bool met = value < target;
        string result = !judged ? "no verdict" : met ? "met" : "missed by " + (value - target).ToString(format, CultureInfo.InvariantCulture) + " (" + (value / target).ToString("0.0", CultureInfo.InvariantCulture) + "x)";
        Console.WriteLine($"| {what} | {value.ToString(format, CultureInfo.InvariantCulture)} | < {target.ToString(format, CultureInfo.InvariantCulture)} | {result} |");
        return met;
    }

    private static int CountSoldiers() => StressStage.CountSoldiers();

    private static long Percentile(long[] sorted, double q) => StressStage.Percentile(sorted, q);

    private static double Ms(long ticks) => StressStage.Ms(ticks);

    private static string Invariant(FormattableString s) => StressStage.Invariant(s);

    private static int IntOption(string[] args, string name, int fallback) => StressStage.IntOption(args, name, fallback, "stress");
}
