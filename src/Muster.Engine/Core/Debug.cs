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
}

/// <summary>
/// The engine log. Lines go to every sink added; with no sink they are dropped. Lines below
/// <see cref="level"/> cost only a comparison, so per-frame trace lines are cheap when filtered.
/// </summary>
public static class Debug
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly System.Threading.Lock s_lock = new();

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

    private static void Write(LogLevel l, string message)
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_sinks.Count; i++) s_sinks[i].Write(l, message);
        }
    }
}
