using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>Importance of a log line; lines below the log's level are dropped before they are formatted.</summary>
public enum LogLevel
{
    Debug = 0,
    Warning = 1,
    Error = 2,
    None = 3,
}

/// <summary>Where log lines go: the console, a file, a list in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>The lowest level this sink takes; lower lines are not handed to it.</summary>
    LogLevel minimumLevel => LogLevel.Debug;

    /// <summary>Writes out what the sink holds back. Called once a frame, after every warning and error, and at exit.</summary>
    void Flush()
    {
    }
}

/// <summary>
/// The engine log. Lines go to every sink added whose <see cref="ILogSink.minimumLevel"/> they
/// reach; with no sink they are dropped. Lines below <see cref="level"/> cost only a comparison,
/// so per-frame trace lines are cheap when filtered. Sinks may hold lines back: the program calls
/// <see cref="Flush"/> once a frame, and warnings and errors are flushed at once.
/// <para>Logging never stops the game: a sink that throws is switched off, with one message on
/// the standard error stream, and the other sinks go on.</para>
/// </summary>
public static class Debug
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly System.Threading.Lock s_lock = new();

    /// <summary>Where the one message about a failed sink goes; tests capture it.</summary>
#pragma warning disable RS0030 // A sink that fails is reported once on the terminal, the one place left to tell.
    internal static Func<System.IO.TextWriter> failureReport = () => Console.Error;
#pragma warning restore RS0030

    /// <summary>The lowest level that is written.</summary>
    public static LogLevel level { get; set; } = LogLevel.Debug;

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Remove(sink);
    }

    public static void ClearSinks()
    {
        lock (s_lock) s_sinks.Clear();
    }

    public static bool IsEnabled(LogLevel l) => l >= level && s_sinks.Count > 0;

    public static void Log(object? message)
    {
        if (!IsEnabled(LogLevel.Debug)) return;
        Write(LogLevel.Debug, message as string ?? message?.ToString() ?? "Null");
    }

    public static void Log(object? message, Object? context) => Log(message);

    public static void LogWarning(object? message)
    {
        if (!IsEnabled(LogLevel.Warning)) return;
        Write(LogLevel.Warning, message as string ?? message?.ToString() ?? "Null");
    }

    public static void LogWarning(object? message, Object? context) => LogWarning(message);

    public static void LogError(object? message)
    {
        if (!IsEnabled(LogLevel.Error)) return;
        Write(LogLevel.Error, message as string ?? message?.ToString() ?? "Null");
    }

    public static void LogError(object? message, Object? context) => LogError(message);

    public static void LogException(Exception e)
    {
        if (!IsEnabled(LogLevel.Error)) return;
        Write(LogLevel.Error, e.ToString());
    }

    /// <summary>Makes every sink write out what it holds back.</summary>
    public static void Flush()
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_sinks.Count; i++)
            {
                try
                {
                    s_sinks[i].Flush();
                }
                catch (Exception e)
                {
                    SwitchOff(i--, e);
                }
            }
        }
    }

    private static void Write(LogLevel l, string message)
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_sinks.Count; i++)
            {
                ILogSink sink = s_sinks[i];
                if (l < sink.minimumLevel) continue;
                try
                {
                    sink.Write(l, message);
                    if (l >= LogLevel.Warning) sink.Flush();
                }
                catch (Exception e)
                {
                    SwitchOff(i--, e);
                }
            }
        }
    }

    /// <summary>Removes a sink that failed and says so once; nothing here may throw.</summary>
    private static void SwitchOff(int index, Exception e)
    {
        ILogSink sink = s_sinks[index];
        s_sinks.RemoveAt(index);
        try
        {
            (sink as IDisposable)?.Dispose();
        }
        catch (Exception)
        {
            // A sink that failed may fail to close as well; it is gone either way.
        }
        try
        {
            System.IO.TextWriter report = failureReport();
            report.WriteLine($"Log output to {sink} failed and is switched off for this run: {ContentException.Shorten(e.Message)}");
            report.Flush();
        }
        catch (Exception)
        {
            // With no console either there is nowhere left to say it.
        }
    }
}
