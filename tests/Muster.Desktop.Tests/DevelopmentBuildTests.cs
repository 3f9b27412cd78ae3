using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The debug sample, run headless by the real program, with and without --development.</summary>
public sealed class DevelopmentBuildTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-development-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_samples_lines_reach_the_console_and_the_log_file_only_in_a_development_build(bool development)
    {
        var args = new List<string>
        {
            "--headless", "--frames", "3", "--content", TestPaths.content,
            "--build", Path.Combine(TestPaths.content, "samples", "build.json"), "--scene", "6", "--data-dir", _dir,
        };
        if (development) args.Add("--development");
        ProgramRun run = DesktopProgram.Run(args);
        Assert.True(run.exitCode == 0, run.ToString());
        string logFile = File.ReadAllText(Path.Combine(_dir, "Player.log"));
        // The lines the sample writes, rich-text tags and all; the error line goes to the error level.
        string[] lines =
        {
            "\u2665 \u2665 ", "Tarv forever!", "<i>Tarv forever!</i>", "<b>Tarv!</b>", "<color=yellow> Tarv</color>",
        };
        foreach (string line in lines)
        {
            Assert.Equal(development, run.output.Contains(line, StringComparison.Ordinal));
            Assert.Equal(development, logFile.Contains(line, StringComparison.Ordinal));
        }
    }
}
