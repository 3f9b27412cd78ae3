using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Muster.Desktop.Tests;

/// <summary>
/// A virtual X screen (Xvfb) owned by this process. Several test runs share the machine, so a
/// display number is claimed with a lock file of ours before the server starts, and a number whose
/// server will not start is left for the next one; the failure names every number tried and why.
/// The server never outlives its owner: it is stopped on dispose and at process exit, a watcher
/// beside it ends it when the owner's pipe closes (a crash included), and the lock file records
/// owner and server so that the next run ends a server whose owner is gone.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    public const string SIZE = "1280x1024x24";

    /// <summary>Where the lock files of the screens started by test runs live.</summary>
    public static readonly string lockDir = Path.Combine(Path.GetTempPath(), "muster-xvfb");

    /// <summary>Display numbers tried: away from the ones xvfb-run picks first, spread by process id.</summary>
    private const int FIRST = 200, SPAN = 200, ATTEMPTS = 12;

    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(10);

    // The watcher: it starts the server, passes its pid on, ends it when its own input closes
    // (the owner closed it or died), and says when and how the server exited.
    private const string WATCHER = """
        exec 3<&0
        Xvfb "$@" </dev/null &
        s=$!
        echo "server $s"
        { read -r _ <&3; kill -TERM "$s" 2>/dev/null; } &
        wait "$s"
        echo "exited $?"
        """;

    private static readonly object s_gate = new();
    private static readonly List<VirtualScreen> s_live = new();
    private static bool s_hooked;

    private readonly Process _watcher;
    private readonly string _lockFile;
    private bool _stopped;

    private VirtualScreen(int number, Process watcher, int serverPid, string lockFile)
    {
        this.number = number;
        _watcher = watcher;
        this.serverPid = serverPid;
        _lockFile = lockFile;
    }

    public int number { get; }

    /// <summary>The DISPLAY value naming this screen.</summary>
    public string display => ":" + number.ToString(CultureInfo.InvariantCulture);

    public int serverPid { get; }

    /// <summary>Starts a screen on the first display number that takes one; fails the test naming every number tried.</summary>
    public static VirtualScreen Start() => Start(DefaultCandidates());

    public static VirtualScreen Start(IEnumerable<int> candidates)
    {
        if (!TryStart(candidates, out VirtualScreen? screen, out string problem)) Assert.Fail(problem);
        return screen!;
    }

    public static bool TryStart(IEnumerable<int> candidates, out VirtualScreen? screen, out string problem)
    {
        screen = null;
        EndAbandoned();
        var tried = new List<string>();
        foreach (int n in candidates)
        {
            string? why = TryStartOn(n, out screen);
            if (screen is not null)
            {
                problem = "";
                return true;
            }
            tried.Add($":{n} ({why})");
            if (why == NO_XVFB) break;
        }
        problem = tried.Count == 0
            ? "No display number was given to start a virtual screen on."
            : $"No virtual screen (Xvfb) could be started; tried display {string.Join(", ", tried)}.";
        return false;
    }

    private const string NO_XVFB = "Xvfb is not installed; ./test.sh installs it (apt-get install xvfb)";

    private static IEnumerable<int> DefaultCandidates()
    {
        int start = Environment.ProcessId % SPAN;
        for (int i = 0; i < ATTEMPTS; i++) yield return FIRST + (start + i * 7) % SPAN;
    }

    /// <summary>Starts a server on display n, or says why it did not start.</summary>
    private static string? TryStartOn(int n, out VirtualScreen? screen)
    {
        screen = null;
        Directory.CreateDirectory(lockDir);
        string lockFile = Path.Combine(lockDir, $"{n}.lock");
        FileStream claim;
        try
        {
            claim = new FileStream(lockFile, FileMode.CreateNew, FileAccess.Write);
        }
        catch (IOException)
        {
            return "claimed by another test run";
        }
        Process watcher;
        var info = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // No reset when the last client leaves: a program that closes its window and opens another
        // would otherwise meet the server mid-reset, fail to connect and crash in the window library.
        foreach (string a in new[] { "-c", WATCHER, "sh", $":{n}", "-screen", "0", SIZE, "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        try
        {
            if (FindOnPath("Xvfb") is null)
            {
                claim.Dispose();
                File.Delete(lockFile);
                return NO_XVFB;
            }
            watcher = Process.Start(info) ?? throw new InvalidOperationException("sh did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            claim.Dispose();
            File.Delete(lockFile);
            return $"the watcher shell could not start: {e.Message}";
        }
        var errors = new StringBuilder();
        watcher.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        watcher.BeginErrorReadLine();

        int serverPid = 0;
        string? line = watcher.StandardOutput.ReadLine();
        if (line is not null && line.StartsWith("server ", StringComparison.Ordinal)) _ = int.TryParse(line.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out serverPid);
        using (claim)
        {
            byte[] record = Encoding.ASCII.GetBytes(Record(Environment.ProcessId, StartTime(Environment.ProcessId) ?? 0, serverPid));
            claim.Write(record);
        }
        string? failure = serverPid == 0 ? "the watcher gave no server pid" : WaitUntilReady(n, serverPid, watcher, errors);
        if (failure is null)
        {
            var started = new VirtualScreen(n, watcher, serverPid, lockFile);
            lock (s_gate)
            {
                s_live.Add(started);
                if (!s_hooked)
                {
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
                    s_hooked = true;
                }
            }
            screen = started;
            return null;
        }
        Stop(watcher, serverPid);
        watcher.Dispose();
        File.Delete(lockFile);
        return failure;
    }

    /// <summary>Null once the server named in the X lock file is ours and its socket is there; else why not.</summary>
    private static string? WaitUntilReady(int n, int serverPid, Process watcher, StringBuilder errors)
    {
        string xlock = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        var clock = Stopwatch.StartNew();
        Task<string?> exited = watcher.StandardOutput.ReadLineAsync();
        while (clock.Elapsed < s_startTimeout)
        {
            if (exited.IsCompleted)
            {
                string said;
                lock (errors) said = LastWords(errors.ToString());
                return $"Xvfb {exited.Result ?? "exited"}: {said}";
            }
            if (File.Exists(socket) && LockOwner(xlock) == serverPid) return null;
            Thread.Sleep(20);
        }
        return $"Xvfb did not open the display within {s_startTimeout.TotalSeconds} s";
    }

    /// <summary>The server's fatal message: its lines after "Fatal server error", else its last line.</summary>
    private static string LastWords(string stderr)
    {
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int fatal = Array.FindIndex(lines, l => l.Contains("Fatal server error", StringComparison.Ordinal));
        IEnumerable<string> chosen = fatal >= 0 ? lines.Skip(fatal + 1).Where(l => l != "(EE)") : lines.TakeLast(1);
        string text = string.Join(' ', chosen).Replace("(EE)", "", StringComparison.Ordinal).Trim();
        return text.Length == 0 ? "no message" : text;
    }

    /// <summary>The pid the X lock file of a display names, or null when there is none.</summary>
    internal static int? LockOwner(string xlock)
    {
        try
        {
            return int.TryParse(File.ReadAllText(xlock).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        lock (s_gate) s_live.Remove(this);
        StopOnce();
    }

    private void StopOnce()
    {
        if (_stopped) return;
        _stopped = true;
        Stop(_watcher, serverPid);
        _watcher.Dispose();
        File.Delete(_lockFile);
    }

    private static void StopAll()
    {
        VirtualScreen[] live;
        lock (s_gate)
        {
            live = s_live.ToArray();
            s_live.Clear();
        }
        foreach (VirtualScreen screen in live) screen.StopOnce();
    }

    /// <summary>Closes the watcher's input (it then ends the server), and ends both if they linger.</summary>
    private static void Stop(Process watcher, int serverPid)
    {
        try
        {
            watcher.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (watcher.WaitForExit(5000)) return;
        if (serverPid > 0)
        {
            _ = Native.kill(serverPid, 15);
            if (watcher.WaitForExit(2000)) return;
            _ = Native.kill(serverPid, 9);
        }
        watcher.Kill(entireProcessTree: true);
        watcher.WaitForExit(5000);
    }

    /// <summary>
    /// Ends the servers of lock files whose owner is gone (a run killed outright) and removes those
    /// lock files; a server is ended only if it is still the Xvfb on that display.
    /// </summary>
    public static void EndAbandoned()
    {
        if (!Directory.Exists(lockDir)) return;
        foreach (string file in Directory.GetFiles(lockDir, "*.lock"))
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (IOException)
            {
                continue;
            }
            if (!TryParseRecord(text, out int owner, out long ownerStart, out int server)) continue;
            if (StartTime(owner) is { } now && now == ownerStart) continue;
            // Take the file out of the way first so two runs cleaning up never both act on it.
            string taken = file + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(file, taken);
            }
            catch (IOException)
            {
                continue;
            }
            if (server > 0 && IsServerOn(server, n))
            {
                _ = Native.kill(server, 15);
                for (int wait = 0; wait < 100 && IsServerOn(server, n); wait++) Thread.Sleep(20);
                if (IsServerOn(server, n)) _ = Native.kill(server, 9);
            }
            File.Delete(taken);
        }
    }

    internal static string Record(int owner, long ownerStart, int server) =>
        string.Create(CultureInfo.InvariantCulture, $"owner {owner} {ownerStart}\nserver {server}\n");

    private static bool TryParseRecord(string text, out int owner, out long ownerStart, out int server)
    {
        owner = 0;
        ownerStart = 0;
        server = 0;
        string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 5 && words[0] == "owner" && words[3] == "server"
            && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out owner)
            && long.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out ownerStart)
            && int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out server);
    }

    /// <summary>Whether pid is a live (not defunct) Xvfb serving display n.</summary>
    internal static bool IsServerOn(int pid, int n)
    {
        try
        {
            string[] args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            if (args.Length < 2 || Path.GetFileName(args[0]) != "Xvfb" || !args.Contains($":{n}")) return false;
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>When the process started (clock ticks after boot), which tells it from a later one given the same pid; null when it is gone.</summary>
    internal static long? StartTime(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22 of stat; the fields after the command name start at field 3.
            return long.Parse(fields[19], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Sends a signal (15 asks an X server to stop and remove its lock file and socket).</summary>
    internal static void Signal(int pid, int signal) => _ = Native.kill(pid, signal);

    private static class Native
    {
        [DllImport("libc", ExactSpelling = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int kill(int pid, int signal);
    }
}
