using System.Collections.Concurrent;

namespace Zhuankuai.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file, a test's capture list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Thread-safe; sinks are called in order and never throw to the caller.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Replaces every sink (hosts set up their own set at start-up).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = _sinks;
            _sinks = sinks;
        }
        foreach (var s in old)
            if (Array.IndexOf(sinks, s) < 0) (s as IDisposable)?.Dispose();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lowest level written; headless runs keep the console for warnings and errors.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Appends lines with a time stamp to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => _lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> At(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Clear() => _lines.Clear();
}
