/*
 * Plays the same automatic match in separate program runs and compares the "State hash" lines they
 * print. Hashes makes one run and returns its lines in printed order, so a list index stands for a
 * point in the match. The runs keep their data under one temporary folder, which Dispose removes
 * after the test.
 */
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The match-state digest: the same seed, frame time and input give the same digests with and without a window.</summary>
[Collection("Window")]
public sealed class StateHashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-hash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private List<string> Hashes(bool window, int seed)
    {
        // Mode and seed name the data folder (w3, h3, h4), so no run meets files left by another.
        var args = new List<string>
        {
            "--content", TestPaths.content, "--data-dir", Path.Combine(_dir, (window ? "w" : "h") + seed),
            "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dt", "0.02", "--frames", "600", "--hash-every", "150", "--log-level", "warning",
        };
        if (!window) args.Add("--headless");
        ProgramRun run = window ? DesktopProgram.RunInWindow(args) : DesktopProgram.Run(args);
        Assert.True(run.exitCode == 0, run.ToString());
        List<string> lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("State hash", StringComparison.Ordinal)).ToList();
        // 600 frames with a digest every 150 give four lines, and the line at exit makes five.
        Assert.Equal(5, lines.Count);
        return lines;
    }

    [Fact]
    public void A_window_run_and_a_headless_run_give_the_same_digests_and_another_seed_does_not()
    {
        List<string> headless = Hashes(window: false, seed: 3);
        List<string> window = Hashes(window: true, seed: 3);
        List<string> other = Hashes(window: false, seed: 4);

        Assert.Equal(headless, window);
        // The last 16 characters of the fourth line are its digest, which the exit line must
        // repeat because both describe frame 600.
        Assert.Equal("State hash at exit, frame 600: " + headless[3][^16..], headless[4]);
        // Past the opening screens the armies stand and move differently with another seed.
        Assert.NotEqual(headless[2], other[2]);
        Assert.NotEqual(headless[3], other[3]);
    }
}
