using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// Writes log lines to standard output (warnings and errors to standard error). Debug lines are
/// held in a buffer until <see cref="Flush"/>; a warning or an error writes them out first, so the
/// two streams keep their order on a terminal.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;
    private readonly TextWriter _out;
    private readonly TextWriter _error;

#pragma warning disable RS0030 // This sink is where Debug's lines reach the terminal.
    public ConsoleLogSink(LogLevel minimum = LogLevel.Debug)
        : this(minimum, new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false }, Console.Error)
    {
    }
#pragma warning restore RS0030

    internal ConsoleLogSink(LogLevel minimum, TextWriter output, TextWriter error)
    {
        _minimum = minimum;
        _out = output;
        _error = error;
    }

    public LogLevel minimumLevel => _minimum;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug)
        {
            _out.WriteLine(message);
            return;
        }
        _out.Flush();
        _error.WriteLine(level == LogLevel.Warning ? "Warning: " + message : "Error: " + message);
    }

    public void Flush()
    {
        _out.Flush();
        _error.Flush();
    }

    public override string ToString() => "the console";
}

/// <summary>Keeps log lines in memory, for tests.</summary>
public sealed class ListLogSink : ILogSink
{
    public readonly List<(LogLevel level, string message)> entries = new();

    public IEnumerable<string> Messages
    {
        get
        {
            foreach ((LogLevel _, string m) in entries) yield return m;
        }
    }

    public void Write(LogLevel level, string message) => entries.Add((level, message));

    public bool Contains(string message) => entries.Exists(e => e.message == message);

    public int Count(string message) => entries.FindAll(e => e.message == message).Count;

    public void Clear() => entries.Clear();
}

/// <summary>
/// Writes log lines to a file that never grows without bound: when it passes
/// <see cref="maxBytes"/> it is moved to "NAME-prev.EXT" (replacing the older one) and a new file
/// starts, so at most two files of that size exist. Lines are buffered and reach the file on
/// <see cref="Flush"/> (once a frame), at once for warnings and errors, and on dispose.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly LogLevel _minimum;
    private StreamWriter _writer;
    private long _written;

    public FileLogSink(string path, long maxBytes = 4 * 1024 * 1024, LogLevel minimum = LogLevel.Debug)
    {
        _path = path;
        _minimum = minimum;
        _maxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        RotateIfLarge();
        _writer = Open();
    }

    public long maxBytes => _maxBytes;

    public LogLevel minimumLevel => _minimum;

    public void Flush() => _writer.Flush();

    public override string ToString() => "the log file " + _path;

    /// <summary>The file kept from before the last rotation.</summary>
    public string PreviousPath => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_path))!,
        Path.GetFileNameWithoutExtension(_path) + "-prev" + Path.GetExtension(_path));

    private StreamWriter Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
    }

    private void RotateIfLarge()
    {
        if (File.Exists(_path) && new FileInfo(_path).Length >= _maxBytes) File.Move(_path, PreviousPath, true);
    }

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "Warning: " + message,
            LogLevel.Error => "Error: " + message,
            _ => message,
        };
        // Byte count of the line: ASCII lines (nearly all) need no second pass over the text.
        long size = (System.Text.Ascii.IsValid(line) ? line.Length : Encoding.UTF8.GetByteCount(line)) + 1;
        if (_written + size > _maxBytes && _written > 0)
        {
            _writer.Dispose();
            File.Move(_path, PreviousPath, true);
            _writer = Open();
        }
        _writer.WriteLine(line);
        _written += size;
    }

    public void Dispose() => _writer.Dispose();
}
