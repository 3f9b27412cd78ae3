/*
 * Runs the whole desktop program and judges it from outside, by its exit code, its output and the
 * files it leaves behind. The first test records one real-clock window run, then feeds the replay
 * file it left to a headless run and a windowed one, and compares the hash lines printed by each.
 * The second hands over files that are no replay and expects a short refusal. A temp folder with a
 * fresh name holds each test's files and is deleted afterwards.
 */
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>A window run on the real clock is recorded to the data folder; --replay plays it back, headless or in a window, checking its hashes.</summary>
[Collection("Window")]
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Whole lines are kept, in printed order, so comparing two results checks the frame numbers
    /// and their order as well as the hashes.
    /// </summary>
    private static string[] Hashes(ProgramRun run) => run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("State hash at frame", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_recorded_window_run_plays_back_with_the_same_hashes_headless_and_in_a_window()
    {
        string data = Path.Combine(_dir, "data");
        ProgramRun recorded = DesktopProgram.RunInWindow(new[] { "--content", TestPaths.content, "--data-dir", data, "--frames", "240", "--hash-every", "60", "--log-level", "warning" });
        Assert.True(recorded.exitCode == 0, recorded.ToString());
        // Exactly one file must be there: a run that recorded nothing, or split its recording in
        // two, fails here.
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));

        foreach (bool window in new[] { false, true })
        {
            // Each playback gets its own data folder, so nothing written there mixes with the
            // recording or with the other playback.
            var args = new List<string> { "--content", TestPaths.content, "--data-dir", Path.Combine(_dir, "play" + window), "--replay", replay, "--hash-every", "60", "--log-level", "warning" };
            if (!window) args.Add("--headless");
            ProgramRun played = window ? DesktopProgram.RunInWindow(args) : DesktopProgram.Run(args);
            Assert.True(played.exitCode == 0, played.ToString());
            Assert.Equal(Hashes(recorded), Hashes(played));
            Assert.Contains("Replay played as recorded: 240 frames, 8 state hashes checked.", played.stdout, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("not a replay")]
    [InlineData("")]
    public void A_file_that_is_not_a_replay_stops_with_one_line_and_exit_code_1(string text)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(file, text);
        ProgramRun run = DesktopProgram.Run(new[] { "--headless", "--content", TestPaths.content, "--data-dir", Path.Combine(_dir, "data"), "--replay", file });
        Assert.True(run.exitCode == 1, run.ToString());
        // Empty pieces are dropped, so a closing newline does not count as a second line, while a
        // stack trace after the message would fail the test.
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Error: Muster could not start: " + file + ": the replay cannot be played", line, StringComparison.Ordinal);
    }
}
