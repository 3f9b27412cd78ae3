using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Muster.Desktop.Tests;

/// <summary>What a run of the program left behind.</summary>
internal sealed record ProgramRun(int exitCode, string stdout, string stderr)
{
    public string output => stdout + stderr;

    public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
}

/// <summary>
/// Starts the real program (<c>dotnet Muster.Desktop.dll</c>, built next to this test assembly),
/// in a window under a virtual screen (xvfb-run) or without one.
/// </summary>
internal static class DesktopProgram
{
    public const string SCREEN = "-screen 0 1280x1024x24";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    public static string dll
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "Muster.Desktop.dll");
            if (!File.Exists(path)) Assert.Fail($"The program is not built next to the tests: {path} is missing.");
            return path;
        }
    }

    /// <summary>Runs the program in a window on a virtual screen; fails the test when xvfb-run is missing.</summary>
    public static ProgramRun RunInWindow(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
            Assert.Fail("xvfb-run is not installed, so the window cannot be opened on a virtual screen. .ci/run installs it (apt-get install xvfb xauth).");
        var all = new List<string> { "-a", "-s", SCREEN, "dotnet", dll };
        all.AddRange(args);
        return Start(xvfb, all, environment);
    }

    /// <summary>Runs the program with no virtual screen (for runs that never open a window).</summary>
    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var all = new List<string> { dll };
        all.AddRange(args);
        return Start("dotnet", all, environment);
    }

    private static ProgramRun Start(string file, List<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        // The run must not pick up a developer's own content or data folder.
        info.Environment.Remove("MUSTER_CONTENT_DIR");
        info.Environment.Remove("MUSTER_DATA_DIR");
        if (environment is not null)
        {
            foreach ((string key, string value) in environment) info.Environment[key] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {file}.");
        process.StandardInput.Close();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not finish within {s_timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
