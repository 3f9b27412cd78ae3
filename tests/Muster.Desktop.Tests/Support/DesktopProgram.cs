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
/// in a window on a virtual screen of its own (<see cref="VirtualScreen"/>) or without one.
/// </summary>
internal static class DesktopProgram
{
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

    /// <summary>Runs the program in a window on a virtual screen of its own, ended with the run.</summary>
    public static ProgramRun RunInWindow(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var all = new List<string> { dll };
        all.AddRange(args);
        return StartOnScreen("dotnet", all, environment);
    }

    /// <summary>
    /// Runs one of this test assembly's window checks (<see cref="WindowChecks"/>) as a program of
    /// its own on a virtual screen, so that a crash in the window library ends that program only.
    /// </summary>
    public static ProgramRun RunCheckInWindow(string check, params string[] args)
    {
        var all = new List<string> { typeof(DesktopProgram).Assembly.Location, check };
        all.AddRange(args);
        return StartOnScreen("dotnet", all, null);
    }

    private static ProgramRun StartOnScreen(string file, List<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        using VirtualScreen screen = VirtualScreen.Start();
        var withDisplay = new Dictionary<string, string> { ["DISPLAY"] = screen.display };
        if (environment is not null)
        {
            foreach ((string key, string value) in environment) withDisplay[key] = value;
        }
        return Start(file, args, withDisplay);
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
        info.Environment.Remove("XAUTHORITY");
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

}
