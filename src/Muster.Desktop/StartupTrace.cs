using System;
using System.Diagnostics;
using System.Globalization;

namespace Muster.Desktop;

/// <summary>
/// Marks the steps of start-up on standard error when <see cref="VARIABLE"/> is set to 1, one line
/// "startup-trace STEP TICKS" per step, TICKS being <see cref="Stopwatch.GetTimestamp"/> (the
/// system's monotonic clock in nanoseconds on Linux), so a launcher on the same machine can place
/// each step against the moment it started the process. Off, a mark costs one flag test.
/// </summary>
public static class StartupTrace
{
    public const string VARIABLE = "MUSTER_STARTUP_TRACE";

    /// <summary>First word of every trace line.</summary>
    public const string PREFIX = "startup-trace";

    /// <summary>Whether marks are written in this process.</summary>
    public static readonly bool enabled = Environment.GetEnvironmentVariable(VARIABLE) == "1";

    /// <summary>Writes the mark <paramref name="step"/> (one word) with the clock's reading now.</summary>
    public static void Mark(string step)
    {
        if (!enabled) return;
        long now = Stopwatch.GetTimestamp();
        Console.Error.WriteLine(PREFIX + " " + step + " " + now.ToString(CultureInfo.InvariantCulture));
    }
}
