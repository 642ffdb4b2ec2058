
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

    /// <summary>
    /// Longest line kept, in characters. A line is one event; anything longer is a value or a reply
    /// pasted whole (a saved board, a page of HTML), and a few of those must not fill the file.
    /// </summary>
    public const int MaxLineLength = 2000;

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        if (message.Length > MaxLineLength)
            message = string.Concat(message.AsSpan(0, MaxLineLength), $"… ({message.Length - MaxLineLength} more characters)");
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
        Close(sink);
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
            if (Array.IndexOf(sinks, s) < 0) Close(s);
    }

    /// <summary>A sink going away never takes its caller with it (the file sink reports its own failures).</summary>
    private static void Close(ILogSink sink)
    {
        try { (sink as IDisposable)?.Dispose(); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        catch (UnauthorizedAccessException) { }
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

/// <summary>
/// Keeps what was logged in memory, for tests and the headless runner: the last
/// <see cref="Capacity"/> lines in a ring made with the sink, so a line logged during play allocates
/// nothing here and a long run does not keep its whole log; every error is kept.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    public const int Capacity = 8192;

    private readonly (LogLevel Level, string Message)[] _ring = new (LogLevel, string)[Capacity];
    private readonly List<string> _errors = new(16);
    private int _first, _count;
    private long _written;

    /// <summary>Lines written since the sink was made, including those the ring has let go.</summary>
    public long Written
    {
        get { lock (_ring) return _written; }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_ring)
            {
                var lines = new (LogLevel, string)[_count];
                for (int i = 0; i < _count; i++) lines[i] = _ring[(_first + i) % Capacity];
                return lines;
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_ring)
        {
            if (_count == Capacity)
            {
                _first = (_first + 1) % Capacity;
                _count--;
            }
            _ring[(_first + _count) % Capacity] = (level, message);
            _count++;
            _written++;
            if (level == LogLevel.Error) _errors.Add(message);
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The kept lines of a level; for errors, every error logged.</summary>
    public IEnumerable<string> At(LogLevel level)
    {
        lock (_ring)
            return level == LogLevel.Error ? _errors.ToArray() : Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    public void Clear()
    {
        lock (_ring)
        {
            Array.Clear(_ring);
            _first = _count = 0;
            _errors.Clear();
        }
    }
}
