/*
 * Runs VirtualScreen against real Xvfb processes and judges it by which servers still run and
 * which lock files remain in its lock directory. Some tests set up a display conflict or an
 * abandoned server with ForeignServer, which starts Xvfb directly; another launches WindowChecks'
 * hold-screen check as a child process, so that a screen's owner can be killed without taking down
 * the test host. Display numbers come from Free, whose slots are split between the tests that need
 * a chosen number. Servers start and stop asynchronously, so Eventually polls for such changes
 * before files and processes are checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;

namespace Muster.Desktop.Tests;

/// <summary>
/// The virtual screens window tests run on: a display number whose server will not start is passed
/// over and named, and no server outlives the run that started it, however that run ends.
/// </summary>
[Collection("Window")]
public sealed class VirtualScreenTests
{
    /// <summary>Display numbers of these tests' own, away from the ones test runs pick.</summary>
    private static int Free(int i) => 450 + (Environment.ProcessId % 40) * 4 + i;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_display_whose_server_will_not_start_is_passed_over_and_named(bool another)
    {
        NeedXvfb();
        // Free gives four slots per process id: id 1234 leaves 34 modulo 40, so slots 0 and 1 are
        // displays 586 and 587. The range runs from 450 to 609, and ids that differ by a multiple
        // of 40 get the same numbers.
        int busy = Free(0), next = Free(1);
        using Foreign other = ForeignServer(busy);
        // The busy display comes first, so success is possible only by moving on to the second
        // candidate; alone, it must make TryStart return false.
        int[] candidates = another ? new[] { busy, next } : new[] { busy };
        bool started = VirtualScreen.TryStart(candidates, out VirtualScreen? screen, out string problem);
        // A using statement accepts null, so this also holds when no screen was started.
        using (screen)
        {
            if (another)
            {
                Assert.True(started, problem);
                Assert.Equal(next, screen!.number);
                Assert.True(VirtualScreen.IsServerOn(screen.serverPid, next));
            }
            else
            {
                Assert.False(started);
                Assert.Contains($":{busy} (", problem, StringComparison.Ordinal);
                Assert.Contains("already active", problem, StringComparison.Ordinal);
            }
        }
        // Checked for both cases, and while the foreign server still holds the display.
        Assert.False(File.Exists(Path.Combine(VirtualScreen.lockDir, $"{busy}.lock")), "the failed claim was left behind");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_ends_with_the_run_that_started_it(bool killed)
    {
        NeedXvfb();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(VirtualScreen).Assembly.Location);
        info.ArgumentList.Add(WindowChecks.HOLD_SCREEN);
        using Process owner = Process.Start(info)!;
        // Each ReadLine blocks until the child prints, in the order HoldScreen writes: display,
        // then server. A child that exits early gives nulls, which join as empty text.
        string said = owner.StandardOutput.ReadLine() + "\n" + owner.StandardOutput.ReadLine();
        Dictionary<string, string> facts = WindowChecks.Facts(said);
        if (!facts.ContainsKey("server"))
        {
            // Killed before its error stream is read, because ReadToEnd waits for the stream to
            // end and a child still waiting for input would keep it open.
            owner.Kill();
            Assert.Fail(said + owner.StandardError.ReadToEnd());
        }
        int n = int.Parse(facts["display"], CultureInfo.InvariantCulture), server = int.Parse(facts["server"], CultureInfo.InvariantCulture);
        Assert.True(VirtualScreen.IsServerOn(server, n));
        // Killing gives the owner no chance to dispose its screen. Closing its input instead makes
        // HoldScreen's ReadLine return, so it disposes the screen and exits normally.
        if (killed) owner.Kill();
        else owner.StandardInput.Close();
        Assert.True(owner.WaitForExit(10000));
        Assert.True(Eventually(() => !VirtualScreen.IsServerOn(server, n)), $"Xvfb {server} on :{n} outlived its owner");
        // A killed owner cannot delete its own lock file, so the file is looked for only after
        // this clean-up has run.
        VirtualScreen.EndAbandoned();
        Assert.False(File.Exists(Path.Combine(VirtualScreen.lockDir, $"{n}.lock")), "the owner's lock file was left behind");
    }

    [Fact]
    public void A_client_connects_again_straight_after_the_last_one_left()
    {
        NeedXvfb();
        using VirtualScreen screen = VirtualScreen.Start();
        int refused = 0;
        // Each connection is closed before the next is opened, so this loop leaves the server
        // without its client 200 times. Refusals are counted rather than asserted at once, so a
        // failure reports how many there were.
        for (int i = 0; i < 200; i++)
        {
            IntPtr connection = X11.XOpenDisplay(screen.display);
            if (connection == IntPtr.Zero) refused++;
            else _ = X11.XCloseDisplay(connection);
        }
        // A server that resets when its last client leaves refuses the next one for a moment,
        // and the window library crashes on a refused connection.
        Assert.Equal(0, refused);
    }

    [Fact]
    public void The_next_run_ends_a_server_whose_owner_is_gone_and_leaves_a_living_owners_one()
    {
        NeedXvfb();
        int abandoned = Free(2), kept = Free(3);
        using Foreign orphan = ForeignServer(abandoned);
        using Foreign owned = ForeignServer(kept);
        int gone = GonePid();
        Directory.CreateDirectory(VirtualScreen.lockDir);
        string orphanLock = Path.Combine(VirtualScreen.lockDir, $"{abandoned}.lock"), ownedLock = Path.Combine(VirtualScreen.lockDir, $"{kept}.lock");
        // The two records differ in their owner: this one names a process that has exited, the
        // next names this test process with its real start time, so its owner counts as living.
        File.WriteAllText(orphanLock, VirtualScreen.Record(gone, 12345, orphan.Id));
        File.WriteAllText(ownedLock, VirtualScreen.Record(Environment.ProcessId, VirtualScreen.StartTime(Environment.ProcessId)!.Value, owned.Id));
        try
        {
            VirtualScreen.EndAbandoned();
            Assert.True(Eventually(() => !VirtualScreen.IsServerOn(orphan.Id, abandoned)), "the abandoned server is still running");
            Assert.False(File.Exists(orphanLock));
            Assert.True(VirtualScreen.IsServerOn(owned.Id, kept), "a living run's server was ended");
            Assert.True(File.Exists(ownedLock));
        }
        finally
        {
            // File.Delete ignores a missing file, so this works whether or not EndAbandoned
            // removed the orphan's record, and it runs before the foreign servers are disposed.
            File.Delete(ownedLock);
            File.Delete(orphanLock);
        }
    }

    private static void NeedXvfb()
    {
        // Fails instead of skipping, so a machine without Xvfb cannot pass unnoticed.
        if (VirtualScreen.FindOnPath("Xvfb") is null) Assert.Fail("Xvfb is not installed; ./test.sh installs it (apt-get install xvfb).");
    }

    /// <summary>An Xvfb started outside this class, serving display n until disposed.</summary>
    private static Foreign ForeignServer(int n)
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { $":{n}", "-screen", "0", "64x64x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = new Foreign(Process.Start(info)!);
        // Both redirected streams are drained, since a full pipe would block the server.
        server.process.BeginErrorReadLine();
        server.process.BeginOutputReadLine();
        // Its own lock, not just a socket file another server may have left behind.
        Assert.True(Eventually(() => VirtualScreen.LockOwner($"/tmp/.X{n}-lock") == server.Id && File.Exists($"/tmp/.X11-unix/X{n}")), $"the foreign Xvfb on :{n} did not start");
        return server;
    }

    /// <summary>The pid of a process that has exited.</summary>
    private static int GonePid()
    {
        using Process done = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        done.WaitForExit();
        return done.Id;
    }

    /// <summary>
    /// Polls for about five seconds (250 sleeps of 20 ms) plus the time the condition itself takes,
    /// then tries once more after the last sleep.
    /// </summary>
    private static bool Eventually(Func<bool> holds)
    {
        for (int i = 0; i < 250; i++)
        {
            if (holds()) return true;
            Thread.Sleep(20);
        }
        return holds();
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6", ExactSpelling = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr XOpenDisplay(string name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6", ExactSpelling = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int XCloseDisplay(IntPtr display);
    }

    private sealed class Foreign : IDisposable
    {
        public Foreign(Process process) => this.process = process;

        public Process process { get; }

        public int Id => process.Id;

        public void Dispose()
        {
            // Asked, so that it removes its lock file and socket; ended if it does not.
            if (!process.HasExited) VirtualScreen.Signal(process.Id, 15);
            if (!process.WaitForExit(5000)) process.Kill();
            // Kill does not wait for the process to end, so this second wait, also limited to five
            // seconds, gives it time to go before the handle is released.
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
