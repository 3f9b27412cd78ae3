using System;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Muster.Desktop;
using Muster.Engine;
using Muster.Game;
using Raylib_cs;
using Debug = Muster.Engine.Debug;

namespace Muster.Bench.Desktop;

/// <summary>
/// Frame rate of a real level drawn with the battlefield look and with the plain look, side by
/// side in one run: <c>dotnet run -c Release --project bench/Muster.Bench -- look</c> [--scene 2]
/// [--width 540] [--height 960] [--warmup 240] [--blocks 6] [--block 100] [--stress]. With
/// <c>--stress</c> the level is the match stress bench's crowded one (6 armies of 250, 2,000
/// neutral soldiers, 24 sites), generated into a scratch copy of the content. The level plays on a
/// fixed step while a scripted drag steers the player's army round in a circle; after the warm-up
/// the two looks take turns in blocks of frames, so both see the same stretch of the match and
/// the same machine load. Prints each look's median and 95th percentile frame and the bytes
/// allocated per frame in its blocks. With <c>--pause</c> the match is paused (its pause menu open)
/// after the warm-up and the blocks take turns between drawing the frozen world under the menu's
/// shade every frame and showing the kept picture of it. <c>--no-msaa</c> opens the window
/// without multisampling. Needs a display (run it under xvfb-run).
/// </summary>
public static class LookFrames
{
    private const float DT = 1f / 60f;

    /// <summary>The first press comes after the armies have drawn up, as a player's first tap would.</summary>
    private const int PRESS_FRAME = 30;

    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--stress") < 0) return Measure(args, ContentPaths.root);
        // The stress level, staged as the stress mode stages it.
        using Match.StressStage stage = Match.StressStage.Create(Match.StressStage.Level(6, 250, 2000, 24, 170));
        return Measure(args, stage.Content);
    }

    private static int Measure(string[] args, string content)
    {
        int scene = Option(args, "--scene", 2);
        int width = Option(args, "--width", 540);
        int height = Option(args, "--height", 960);
        int warmup = Option(args, "--warmup", 240);
        int blocks = Option(args, "--blocks", 6);
        int block = Option(args, "--block", 100);
        bool pause = Array.IndexOf(args, "--pause") >= 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Array.IndexOf(args, "--no-msaa") < 0) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Muster look");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("look: needs a display (run it under xvfb-run).");
            return 2;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            Screen.SetResolution(width, height);
            using var renderer = new SceneRenderer();
            using var host = new GameHost(content, captureLog: false, seed: 1);
            host.world.AddService(renderer);
            Debug.ClearSinks();
            var centre = new Vector2(width * 0.5f, height * 0.5f);
            var input = new ScriptedInputSource("look drag").Press(PRESS_FRAME, centre);
            // Round and round: the army keeps moving, recruiting and meeting others.
            int total = warmup + 2 * blocks * block;
            for (int f = PRESS_FRAME + 2; f < total; f += 4)
            {
                float a = f * 0.01f;
                input.Move(f, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.25f * width));
            }
            host.world.GetService<InputService>().source = input;
            host.LoadScene(scene);
            for (int i = 0; i < warmup; i++) Frame(host.world);
            if (pause)
            {
                if (PauseMenu.instance == null)
                {
                    Console.Error.WriteLine("look: --pause needs a level with a pause menu.");
                    return 2;
                }
                PauseMenu.instance!.Pause();
                Frame(host.world);
            }

            var ticks = new long[2][];
            ticks[0] = new long[blocks * block];
            ticks[1] = new long[blocks * block];
            var bytes = new long[2];
            for (int b = 0; b < 2 * blocks; b++)
            {
                int which = b % 2;
                if (pause) renderer.keepFrozenBackdrop = which == 1;
                else renderer.look = which == 1;
                // One frame to settle after the switch, not counted.
                Frame(host.world);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Frame(host.world);
                    ticks[which][b / 2 * block + i] = Stopwatch.GetTimestamp() - t0;
                }
                bytes[which] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Console.WriteLine(Invariant($"Scene {scene} at {width} x {height}, {blocks} blocks of {block} frames per look after {warmup} warm-up frames{(pause ? ", paused" : "")}"));
            string[] names = pause ? ["shade drawn each frame", "kept backdrop"] : ["plain", "battlefield"];
            Console.WriteLine("| look | median frame (ms) | fps at median | 95th percentile (ms) | bytes per frame |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            for (int which = 0; which < 2; which++)
            {
                long[] t = ticks[which];
                Array.Sort(t);
                double median = Ms(t[t.Length / 2]);
                double p95 = Ms(t[Math.Min(t.Length - 1, (int)(t.Length * 0.95))]);
                Console.WriteLine(Invariant($"| {names[which]} | {median:0.00} | {1000.0 / median:0} | {p95:0.00} | {bytes[which] / (double)t.Length:0.0} |"));
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(World world)
    {
        Raylib.BeginDrawing();
        world.Step(DT);
        Raylib.EndDrawing();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
