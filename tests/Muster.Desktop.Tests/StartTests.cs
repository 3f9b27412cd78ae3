/*
 * Runs the real program as a child process with a broken command line, scene choice, display or
 * home folder, and checks its exit code and then the text it printed. Every test goes through
 * DesktopProgram.Run, which starts no virtual screen. Tests that need content build a
 * FixtureContent first, and its using declaration deletes the temporary folder when the test ends.
 * The exit code asserts carry run.ToString(), so a failure shows both output streams.
 */
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>How the program ends when it is started wrongly: usage errors exit 2, a start that cannot happen exits 1.</summary>
public sealed class StartTests
{
    /// <summary>
    /// Each row is one whole command line: xUnit gathers its strings into the params array, so the
    /// three strings with --screenshot make a single run.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--dt", "soon")]
    [InlineData("--screenshot", "x.png", "--headless")]
    [InlineData("--content", "")]
    [InlineData("--data-dir", "")]
    [InlineData("--input-script", " ")]
    [InlineData("--width", "2147483647")]
    [InlineData("--width", "100000")]
    [InlineData("--height", "16385")]
    [InlineData("--log-level", "loud")]
    public void A_bad_option_exits_2_and_prints_the_usage(params string[] args)
    {
        ProgramRun run = DesktopProgram.Run(args);
        Assert.True(run.exitCode == 2, run.ToString());
        Assert.Contains("Usage", run.stderr);
        Assert.Contains("--screenshot", run.stderr);
    }

    /// <summary>
    /// The build list below holds two scenes, so index 9 lies past its end, while index 1 opens
    /// broken.json with its unknown component type.
    /// </summary>
    [Theory]
    [InlineData("9", "Build index 9")]
    [InlineData("1", "unknown component type \"NoSuchPart\"")]
    public void A_scene_that_cannot_be_opened_is_logged_and_exits_1(string scene, string message)
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json", "scenes/broken.json" },
            ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""),
            ("scenes/broken.json", """{"objects": [{"name": "Broken", "components": [{"type": "NoSuchPart"}]}]}"""));
        ProgramRun run = DesktopProgram.Run(new[] { "--headless", "--frames", "2", "--data-dir", content.dataDir, "--content", content.root, "--scene", scene });
        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains(message, run.stderr);
        // The log is read from the folder passed as --data-dir; a run that wrote no log yields an
        // empty text and fails here.
        Assert.Contains(message, content.log);
    }

    /// <summary>
    /// Display 1999 lies outside the numbers the test helpers use for their own servers (90 to 139
    /// and 200 to 399). The last row expects the size error, exit 2, even though that display is
    /// unreachable too.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], 1, "Muster could not start: The window could not be opened")]
    [InlineData(":1999", new string[0], 1, "Muster could not start: The window could not be opened")]
    [InlineData(":1999", new[] { "--width", "10" }, 2, "--width and --height must be at least 160 pixels.")]
    public void Without_a_display_to_talk_to_a_run_says_what_is_wrong_instead_of_crashing(string display, string[] more, int exitCode, string message)
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json" }, ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""));
        var args = new List<string> { "--frames", "2", "--data-dir", content.dataDir, "--content", content.root };
        args.AddRange(more);
        ProgramRun run = DesktopProgram.Run(args, new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(run.exitCode == exitCode, run.ToString());
        Assert.Contains(message, run.stderr);
    }

    [Theory]
    [InlineData("/nonexistent-home/nobody")]
    [InlineData("/x")]
    public void A_home_folder_that_is_missing_stops_with_one_line_when_no_data_folder_is_named(string home)
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json" }, ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""));
        // As root a missing home can be created, so the test names one below a file, which never can.
        string blocked = Path.Combine(content.folder, "a-file");
        File.WriteAllText(blocked, "");
        // Joined with + because Path.Combine would drop the first part when the second starts with
        // a slash.
        string homeFolder = blocked + home;
        ProgramRun run = DesktopProgram.Run(new[] { "--headless", "--frames", "2", "--content", content.root },
            new Dictionary<string, string> { ["HOME"] = homeFolder, ["XDG_DATA_HOME"] = "" });
        Assert.True(run.exitCode == 1, run.ToString());
        // Single demands exactly one non-empty line, so a stack trace after the message would fail
        // the test.
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Error: Muster could not start: ", line, StringComparison.Ordinal);
        Assert.Contains("data folder", line, StringComparison.Ordinal);
    }
}
