/*
 * Runs the program headless with a fixed seed, scene and time step, so that two runs differ only
 * in worker count and data folder when their printed state hashes are compared.
 */
using System.Globalization;
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The program's --workers option: any worker count plays the same match; a count out of range is refused by name.</summary>
[Collection("Window")]
public sealed class WorkerOptionTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, hence the existence check in Dispose. xUnit
    /// builds an instance per test case, so each gets its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-workers-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private ProgramRun Headless(string workers, int frames)
        => DesktopProgram.Run(new List<string>
        {
            "--content", TestPaths.content, "--data-dir", Path.Combine(_dir, "w" + workers), "--headless",
            "--autoplay", "--seed", "5", "--scene", "3", "--dt", "0.04", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--hash-every", "250", "--log-level", "warning", "--workers", workers,
        });

    /// <summary>
    /// Keeps whole lines in printed order, so comparing two lists also compares their sequence.
    /// </summary>
    private static List<string> Hashes(ProgramRun run)
        => run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("State hash", StringComparison.Ordinal)).ToList();

    [Fact]
    public void One_worker_and_several_give_the_same_digests_through_a_battle()
    {
        ProgramRun one = Headless("1", 1500);
        ProgramRun three = Headless("3", 1500);
        Assert.True(one.exitCode == 0, one.ToString());
        Assert.True(three.exitCode == 0, three.ToString());
        // One more than 1500 / 250 = 6; a fixed count also stops two empty lists from passing as
        // equal.
        Assert.Equal(7, Hashes(one).Count);
        Assert.Equal(Hashes(one), Hashes(three));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65")]
    public void A_worker_count_out_of_range_is_refused_by_name(string workers)
    {
        ProgramRun run = Headless(workers, 10);
        Assert.NotEqual(0, run.exitCode);
        // The streams are joined, so the message may arrive on either.
        Assert.Contains("--workers must be 1 to 64.", run.stdout + run.stderr);
    }
}
