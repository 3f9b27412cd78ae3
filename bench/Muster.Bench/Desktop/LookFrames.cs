using System;
using System.Collections.Generic;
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
/// shade every frame and showing the kept picture of it. With <c>--reference</c> the battlefield
/// look takes turns with a plain Raylib-cs loop that only draws the triangles of the renderer's
/// latest frame, in as few meshes as 16-bit indices allow (the library's ceiling for that picture).
/// With <c>--adapt</c> the battlefield look takes turns between a scene always multisampled and
/// one drawn single-sampled when the window is large or the field crowded.
/// Crowded frames are those with at least half the run's peak number of objects in view (the
/// reference's are those of the frame it copied), so fewer triangles per object do not change
/// which frames count. With <c>--overlap</c> the blocks take turns between frames swapped at their
/// end and frames whose swap waits for the next frame's logic (as the game runs); with
/// <c>--spread</c> between the job system on one worker and on <c>--workers N</c> (by default,
/// as in the game, one per core). <c>--no-msaa</c> opens the window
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
        bool wantsReference = Array.IndexOf(args, "--reference") >= 0;
        bool adapt = Array.IndexOf(args, "--adapt") >= 0;
        bool overlap = Array.IndexOf(args, "--overlap") >= 0;
        bool spread = Array.IndexOf(args, "--spread") >= 0;
        int workers = Option(args, "--workers", JobSystem.AllCores);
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
            // As the game starts: the job system on every core unless asked otherwise.
            JobSystem.SetWorkerCount(Math.Clamp(workers, 1, JobSystem.MAX_WORKERS));
            Screen.SetResolution(width, height);
            using var renderer = new SceneRenderer();
            // Frames end as in the game: the swap waits until the next frame's logic has run.
            var presenter = new FramePresenter();
            renderer.presenter = presenter;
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
            for (int i = 0; i < warmup; i++) Frame(host.world, presenter);
            if (pause)
            {
                if (PauseMenu.instance == null)
                {
                    Console.Error.WriteLine("look: --pause needs a level with a pause menu.");
                    return 2;
                }
                PauseMenu.instance!.Pause();
                Frame(host.world, presenter);
            }

            int frames = blocks * block;
            var ticks = new[] { new long[frames], new long[frames] };
            var triangles = new[] { new int[frames], new int[frames] };
            var objects = new[] { new int[frames], new int[frames] };
            int referenceObjects = 0;
            var emit = new[] { new double[frames], new double[frames] };
            var submit = new[] { new double[frames], new double[frames] };
            var swap = new[] { new long[frames], new long[frames] };
            var logic = new[] { new long[frames], new long[frames] };
            var render = new[] { new long[frames], new long[frames] };
            var overlay = new[] { new double[frames], new double[frames] };
            var profile = new FrameProfile();
            var bytes = new long[2];
            var reference = wantsReference ? new ReferenceDraw() : null;
            if (reference is not null) renderer.look = true;
            // Unless the two kinds of scene sampling are compared, the renderer adapts as in the game.
            if ((adapt ? 1 : 0) + (reference is not null ? 1 : 0) + (overlap ? 1 : 0) + (spread ? 1 : 0) > 1)
            {
                Console.Error.WriteLine("look: give one of --adapt, --reference, --overlap and --spread.");
                return 2;
            }
            for (int b = 0; b < 2 * blocks; b++)
            {
                int which = b % 2;
                // Whatever the block draws, the game's last frame is on screen first.
                presenter.Finish();
                if (pause) renderer.keepFrozenBackdrop = which == 1;
                else if (adapt) renderer.adaptMultisampling = which == 1;
                else if (overlap) renderer.presenter = which == 1 ? presenter : null;
                else if (spread) JobSystem.SetWorkerCount(which == 1 ? Math.Clamp(workers, 1, JobSystem.MAX_WORKERS) : 1);
                else if (reference is null) renderer.look = which == 1;
                // The reference draws the triangles of the frame just before its block.
                if (reference is not null && which == 1)
                {
                    reference.Take(renderer, host.world);
                    referenceObjects = renderer.renderersInView;
                    var split = renderer.drawnTriangleSplit;
                    Console.WriteLine(Invariant($"reference block {b / 2}: {reference.triangles} triangles (floor {split.ground}, solids {split.solids}, shadows {split.shadows}, see-through {split.seeThrough})"));
                }
                // One frame to settle after the switch, not counted.
                if (reference is not null && which == 1) reference.Frame(width, height);
                else Frame(host.world, renderer.presenter);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < block; i++)
                {
                    int at = b / 2 * block + i;
                    long t0 = Stopwatch.GetTimestamp();
                    if (reference is not null && which == 1)
                    {
                        reference.Frame(width, height);
                        triangles[which][at] = reference.triangles;
                        objects[which][at] = referenceObjects;
                    }
                    else
                    {
                        // Split into its parts: both looks, or the battlefield beside the reference.
                        bool measured = reference is null || which == 0;
                        host.world.profile = measured ? profile : null;
                        long total0 = profile.TotalTicks, render0 = profile.PhaseTicks(FrameProfile.Phase.Render);
                        Raylib.BeginDrawing();
                        host.world.Step(DT);
                        long t1 = Stopwatch.GetTimestamp();
                        EndFrame(renderer.presenter);
                        if (measured)
                        {
                            // Deferred, the swap waits inside the next frame's drawing step.
                            swap[which][at] = renderer.presenter is null ? Stopwatch.GetTimestamp() - t1 : (long)(presenter.lastSwapMs * Stopwatch.Frequency / 1000.0);
                            emit[which][at] = renderer.lastEmitMs;
                            submit[which][at] = renderer.lastSubmitMs;
                            overlay[which][at] = renderer.lastOverlayMs;
                            render[which][at] = profile.PhaseTicks(FrameProfile.Phase.Render) - render0;
                            logic[which][at] = profile.TotalTicks - total0 - render[which][at];
                        }
                        triangles[which][at] = renderer.drawnTriangles;
                        objects[which][at] = renderer.renderersInView;
                    }
                    ticks[which][at] = Stopwatch.GetTimestamp() - t0;
                }
                bytes[which] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            host.world.profile = null;
            presenter.Finish();
            renderer.presenter = presenter;
            reference?.Dispose();
            int shotAt = Array.IndexOf(args, "--screenshot");
            if (shotAt >= 0 && shotAt + 1 < args.Length)
            {
                // One more frame of the game as it plays, saved as the window shows it.
                renderer.look = true;
                renderer.adaptMultisampling = !(adapt && Array.IndexOf(args, "--shot-multisampled") >= 0);
                Raylib.BeginDrawing();
                host.world.Step(DT);
                Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, args[shotAt + 1]);
                Raylib.UnloadImage(shot);
                EndFrame(presenter);
                presenter.Finish();
            }
            Console.WriteLine(Invariant($"Scene {scene} at {width} x {height}, {blocks} blocks of {block} frames per look after {warmup} warm-up frames{(pause ? ", paused" : "")}"));
            string[] names = pause ? ["shade drawn each frame", "kept backdrop"] : reference is not null ? ["battlefield", "plain Raylib reference"] : adapt ? ["scene always multisampled", "scene sampling adapted"] : overlap ? ["swapped at the frame's end", "swap put off past the next frame's logic"] : spread ? ["one worker", Invariant($"{workers} workers")] : ["plain", "battlefield"];
            // Crowded frames: at least half the most triangles any frame of the run drew.
            int peak = 0;
            for (int which = 0; which < 2; which++)
            {
                foreach (int t in objects[which]) peak = Math.Max(peak, t);
            }
            Console.WriteLine(Invariant($"Crowded frames: at least {peak / 2} objects in view (half the run's peak of {peak})"));
            Console.WriteLine("| look | median frame (ms) | fps at median | 95th percentile (ms) | crowded frames | crowded median (ms) | crowded fps | crowded median triangles | bytes per frame |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
            for (int which = 0; which < 2; which++)
            {
                long[] t = (long[])ticks[which].Clone();
                var crowded = new List<long>();
                var crowdedTriangles = new List<int>();
                for (int i = 0; i < t.Length; i++)
                {
                    if (objects[which][i] < peak / 2) continue;
                    crowded.Add(t[i]);
                    crowdedTriangles.Add(triangles[which][i]);
                }
                crowdedTriangles.Sort();
                Array.Sort(t);
                crowded.Sort();
                double median = Ms(t[t.Length / 2]);
                double p95 = Ms(t[Math.Min(t.Length - 1, (int)(t.Length * 0.95))]);
                double crowdedMedian = crowded.Count > 0 ? Ms(crowded[crowded.Count / 2]) : double.NaN;
                Console.WriteLine(Invariant($"| {names[which]} | {median:0.00} | {1000.0 / median:0} | {p95:0.00} | {crowded.Count} | {crowdedMedian:0.00} | {1000.0 / crowdedMedian:0} | {(crowdedTriangles.Count > 0 ? crowdedTriangles[crowdedTriangles.Count / 2] : 0)} | {bytes[which] / (double)t.Length:0.0} |"));
            }
            if (!pause)
            {
                // Crowded frames only, so an emptied field does not flatter the split.
                int looks = reference is not null ? 1 : 2;
                var crowdedAt = new[] { new List<int>(), new List<int>() };
                for (int which = 0; which < looks; which++)
                {
                    for (int i = 0; i < frames; i++)
                    {
                        if (objects[which][i] >= peak / 2) crowdedAt[which].Add(i);
                    }
                }
                Console.WriteLine("Medians of the crowded frames (ms):");
                Console.WriteLine(looks == 2 ? Invariant($"| part | {names[0]} | {names[1]} |") : Invariant($"| part | {names[0]} |"));
                Console.WriteLine(looks == 2 ? "|---|---:|---:|" : "|---|---:|");
                Split("match logic (every step but drawing)", (w, i) => Ms(logic[w][i]));
                Split("drawing step, all of it", (w, i) => Ms(render[w][i]));
                Split("  writing triangles (mesh pass, trails, particles, effects)", (w, i) => emit[w][i]);
                Split("  handing the scene to the driver", (w, i) => submit[w][i]);
                Split("  interface, labels and markers", (w, i) => overlay[w][i]);
                Split("swap (waiting for rasterisation)", (w, i) => Ms(swap[w][i]));
                Split("whole frame", (w, i) => Ms(ticks[w][i]));

                void Split(string part, Func<int, int, double> at)
                {
                    var line = new System.Text.StringBuilder("| " + part + " |");
                    for (int which = 0; which < looks; which++)
                    {
                        var crowdedOnly = new double[crowdedAt[which].Count];
                        for (int i = 0; i < crowdedOnly.Length; i++) crowdedOnly[i] = at(which, crowdedAt[which][i]);
                        Array.Sort(crowdedOnly);
                        line.Append(crowdedOnly.Length > 0 ? Invariant($" {crowdedOnly[crowdedOnly.Length / 2]:0.00} |") : " - |");
                    }
                    Console.WriteLine(line.ToString());
                }
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(World world, FramePresenter? presenter)
    {
        Raylib.BeginDrawing();
        world.Step(DT);
        EndFrame(presenter);
    }

    private static void EndFrame(FramePresenter? presenter)
    {
        if (presenter is not null) presenter.EndFrame();
        else Raylib.EndDrawing();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
