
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

/// <summary>
/// Appends lines with a time stamp to a file in the data folder. The file is capped: when it passes
/// <see cref="MaxFileBytes"/> it becomes "name.1" (replacing the older one) and a new file starts, so
/// the log never takes more than two files' worth of the disk however long the game is played.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size of one log file before it rotates; with the one kept aside, at most twice this on disk.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _bytes;

    public FileLogSink(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = OpenWriter(path, out _bytes);
    }

    /// <summary>The first of the paths that opens; null when none does (the caller keeps the console).</summary>
    public static FileLogSink? OpenFirst(out string? openedPath, params string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                var sink = new FileLogSink(path);
                openedPath = path;
                return sink;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        openedPath = null;
        return null;
    }

    /// <summary>Where the log goes when the data folder cannot take it: a folder of this user under the temporary folder.</summary>
    public static string FallbackPath(string fileStem, string fileName) =>
        Path.Combine(Path.GetTempPath(), fileStem + "-log-" + Environment.UserName, fileName);

    public string FilePath => _path;

    private static StreamWriter OpenWriter(string path, out long length)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        // Flushed once per line by Write, not after each of the line's pieces.
        return new StreamWriter(stream);
    }

    private static StreamWriter Truncated(string path, out long length)
    {
        length = 0;
        return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    public void Write(LogLevel level, string message)
    {
        // The line goes into the writer's buffer in pieces and is flushed once: a line logged in the middle
        // of play (a report to the platform during a volley) makes no string of its own.
        Span<char> stamp = stackalloc char[64];
        if (!DateTime.Now.TryFormat(stamp, out int stampLength, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture))
        {
            WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            return;
        }
        var time = stamp[..stampLength];
        string name = LevelName(level);
        lock (_gate)
        {
            if (_writer == null) return;
            long chars = time.Length + 2 + name.Length + 2 + message.Length;
            if (_bytes > 0 && _bytes + chars * 3L > MaxFileBytes) Rotate();
            if (_writer == null) return;
            _writer.Write(time);
            _writer.Write(" [");
            _writer.Write(name);
            _writer.Write("] ");
            _writer.WriteLine(message);
            _writer.Flush();
            _bytes += System.Text.Encoding.UTF8.GetByteCount(time) + 2 + name.Length + 2 + System.Text.Encoding.UTF8.GetByteCount(message) + 1;
        }
    }

    private void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            if (_bytes > 0 && _bytes + line.Length * 3L > MaxFileBytes) Rotate();
            if (_writer == null) return;
            _writer.WriteLine(line);
            _writer.Flush();
            _bytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        bool moved;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moved = false; }
        // A file that cannot be moved aside starts over, so the cap holds either way.
        try { _writer = moved ? OpenWriter(_path, out _bytes) : Truncated(_path, out _bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _writer = null; }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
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
