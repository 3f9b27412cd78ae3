using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace Muster.Bench.Startup;

/// <summary>
/// The screen the timed runs open their windows on: the one named by DISPLAY when it is set,
/// else a virtual screen (Xvfb) started here on a free display number and stopped on dispose,
/// so its own start-up is never part of a run.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private const string SCREEN = "1280x1024x24";
    private readonly Process? _server;

    private VirtualScreen(string? display, Process? server)
    {
        this.display = display;
        _server = server;
    }

    /// <summary>The display name (":77"), or null when none could be had (the reason is printed).</summary>
    public string? display { get; }

    /// <summary>Whether this mode started the virtual screen.</summary>
    public bool started => _server is not null;

    public static VirtualScreen UseOrStart()
    {
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given)) return new VirtualScreen(given, null);
        for (int n = 77; n < 120; n++)
        {
            // A display is taken when its lock file or socket exists.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", SCREEN, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(info) ?? throw new InvalidOperationException("no process");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Console.Error.WriteLine($"startup: DISPLAY is not set and Xvfb could not be started ({e.Message}); install xvfb or run under a display.");
                return new VirtualScreen(null, null);
            }
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // Ready once its socket is there; a server that exits lost a race for the number.
            for (int wait = 0; wait < 100 && !server.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen($":{n}", server);
                Thread.Sleep(50);
            }
            if (!server.HasExited) Stop(server);
            server.Dispose();
        }
        Console.Error.WriteLine("startup: DISPLAY is not set and no virtual screen could be started on displays :77 to :119.");
        return new VirtualScreen(null, null);
    }

    /// <summary>Asks the server to stop (it then removes its lock file and socket), and ends it if it does not.</summary>
    private static void Stop(Process server)
    {
        _ = Terminate(server.Id, SIGTERM);
        if (server.WaitForExit(5000)) return;
        server.Kill();
        server.WaitForExit(5000);
    }

    private const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Terminate(int pid, int signal);

    public void Dispose()
    {
        if (_server is null) return;
        if (!_server.HasExited) Stop(_server);
        _server.Dispose();
    }
}
