using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Muster.Desktop.Tests;

/// <summary>
/// A display for tests that open a window in this very process: the one DISPLAY names when the
/// tests run under a virtual screen already (xvfb-run), else a virtual screen (Xvfb) started for
/// them, named in this process's environment (the managed copy and the native one the window
/// library reads) and stopped again on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (int n = 90; n < 140 && _server is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(info) ?? throw new InvalidOperationException("no process");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error = $"DISPLAY is not set and Xvfb could not be started ({e.Message}); .ci/run installs it (apt-get install xvfb).";
                return;
            }
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            for (int wait = 0; wait < 100 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); wait++) Thread.Sleep(50);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(server);
                server.Dispose();
                continue;
            }
            _server = server;
            SetDisplay($":{n}");
        }
        if (_server is null) error = "DISPLAY is not set and no virtual screen could be started on displays :90 to :139.";
    }

    /// <summary>Why there is no display, or null when there is one.</summary>
    public string? error { get; }

    /// <summary>Fails the test when there is no display.</summary>
    public void Need()
    {
        if (error is not null) Assert.Fail(error);
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        byte[] name = Encoding.ASCII.GetBytes("DISPLAY\0");
        if (value is null) _ = NativeEnvironment.unsetenv(name);
        else _ = NativeEnvironment.setenv(name, Encoding.ASCII.GetBytes(value + "\0"), 1);
    }

    public void Dispose()
    {
        if (_server is null) return;
        SetDisplay(null);
        Stop(_server);
        _server.Dispose();
    }

    /// <summary>Asks the server to stop (it then removes its lock file and socket), and ends it if it does not.</summary>
    private static void Stop(Process server)
    {
        if (server.HasExited) return;
        _ = NativeEnvironment.kill(server.Id, 15);
        if (server.WaitForExit(5000)) return;
        server.Kill();
        server.WaitForExit(5000);
    }

    /// <summary>The C library's environment (which native code reads, and the runtime's copy does not change) and its signals.</summary>
    private static class NativeEnvironment
    {
        [DllImport("libc", ExactSpelling = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int setenv(byte[] name, byte[] value, int overwrite);

        [DllImport("libc", ExactSpelling = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int unsetenv(byte[] name);

        [DllImport("libc", ExactSpelling = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int kill(int pid, int signal);
    }
}
