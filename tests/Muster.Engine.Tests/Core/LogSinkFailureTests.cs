/*
 * Feeds log lines to sinks that break in different ways and checks that the game loop and the
 * other sinks carry on. Debug.failureReport is pointed at a StringWriter, so the message about a
 * broken sink can be read back, and each test gets its own temporary folder for log files. A
 * second test covers level filtering and when a file sink's lines reach the disk. Since
 * failureReport is static, Dispose has to put it back to the console's error stream.
 */
using System.IO;

namespace Muster.Engine.Tests.Core;

/// <summary>Logging never stops the game: a sink that fails is switched off once, with one message, and the rest of the log goes on.</summary>
public sealed class LogSinkFailureTests : WorldTest, IDisposable
{
    private readonly StringWriter _report = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("muster-log").FullName;

    public LogSinkFailureTests() => Debug.failureReport = () => _report;

    /// <summary>
    /// Fails in exactly one of its two calls, chosen by onFlush, so that a failure in Write and one
    /// in Flush are tested apart.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public bool onFlush;

        public void Write(LogLevel level, string message)
        {
            if (!onFlush) throw new IOException("No space left on device");
        }

        public void Flush()
        {
            if (onFlush) throw new IOException("No space left on device");
        }

        /// <summary>
        /// The test looks for this text in the report, to see that the message names the sink that
        /// failed.
        /// </summary>
        public override string ToString() => "the broken sink";
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("behaviour fault");
    }

    /// <summary>Each way a sink can fail, set up in the test's folder.</summary>
    public static TheoryData<string> Failures => new() { "write throws", "flush throws", "rotation blocked", "full disk" };

    private ILogSink Failing(string how)
    {
        switch (how)
        {
            case "write throws":
                return new ThrowingSink();
            case "flush throws":
                return new ThrowingSink { onFlush = true };
            case "rotation blocked":
                // The older log's place is taken by a folder with something in it, so the move fails.
                string prev = Path.Combine(_dir, "Player-prev.log");
                Directory.CreateDirectory(prev);
                File.WriteAllText(Path.Combine(prev, "keep"), "x");
                return new FileLogSink(Path.Combine(_dir, "Player.log"), 1024);
            default:
                // Linux's always-full device: every write that reaches it fails.
                return new FileLogSink("/dev/full", 1024);
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_sink_is_switched_off_once_and_the_game_and_the_other_sinks_go_on(string how)
    {
        ILogSink failing = Failing(how);
        Debug.AddSink(failing);
        var go = new GameObject("Faulty");
        go.AddComponent<Thrower>();

        // Errors fall on rounds 0, 50, 100 and 150, which makes "an error 150" the last one. The
        // flush in each round gives a sink that fails only there its chance to do so.
        for (int i = 0; i < 200; i++)
        {
            Debug.Log("line number " + i + new string('.', 40));
            if (i % 50 == 0) Debug.LogError("an error " + i);
            world.Step(0.02f);
            Debug.Flush();
        }

        // One non-empty line after 200 rounds means the failure was reported once and not again
        // for each later line.
        string[] reports = _report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string report = Assert.Single(reports);
        Assert.Contains(failing.ToString()!, report, StringComparison.Ordinal);
        Assert.Contains("switched off", report, StringComparison.Ordinal);
        // Everything still reached the sink that works, the behaviour's faults included.
        Assert.True(log.Contains("line number 199" + new string('.', 40)));
        Assert.True(log.Contains("an error 150"));
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("behaviour fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_sink_takes_only_the_levels_it_asks_for_and_a_file_keeps_lines_until_flushed()
    {
        string path = Path.Combine(_dir, "Player.log");
        var output = new StringWriter();
        var error = new StringWriter();
        var console = new ConsoleLogSink(LogLevel.Warning, output, error);
        using var file = new FileLogSink(path);
        Debug.AddSink(console);
        Debug.AddSink(file);

        Debug.Log("trace");
        Assert.Equal("", File.ReadAllText(path));
        Debug.Flush();
        Assert.Equal("trace\n", File.ReadAllText(path));
        Debug.LogWarning("careful");

        // No flush was called after the warning, yet it is already in the file: a plain log line
        // waits for Flush, a warning does not.
        Assert.Equal("trace\nWarning: careful\n", File.ReadAllText(path));
        Assert.Equal("", output.ToString());
        // The console sink's line ending may follow the platform, so it is evened out before
        // comparing.
        Assert.Equal("Warning: careful\n", error.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Hides the base method instead of overriding it. Because the class lists IDisposable again, a
    /// call through the interface lands here, and the base clean-up runs only through the explicit
    /// call. The folder goes last.
    /// </summary>
    public new void Dispose()
    {
        Debug.failureReport = () => Console.Error;
        base.Dispose();
        Directory.Delete(_dir, true);
    }
}
