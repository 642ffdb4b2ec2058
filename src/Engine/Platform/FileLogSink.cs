using System.Security.Cryptography;
using System.Text;

namespace Zhuankuai.Engine.Platform;

/// <summary>
/// Appends lines with a time stamp to a file in the data folder. The file is capped: when it passes
/// <see cref="MaxFileBytes"/> it becomes "name.1" (replacing the older one) and a new file starts, so
/// the log never takes more than two files' worth of the disk however long the game is played.
///
/// A file that stops taking lines (a full disk, a failing one) never stops the program: what it still
/// buffers is dropped, the failure is told once on the console, and the log goes on in the next of the
/// sink's places (the private fallback folder), or only on the console when none is left.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size of one log file before it rotates; with the one kept aside, at most twice this on disk.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly string[] _paths;
    private readonly Func<string, FileMode, Stream> _open;
    private readonly object _gate = new();
    private int _current;
    private Stream? _stream;
    private StreamWriter? _writer;
    private long _bytes;
    private bool _disposed;

    /// <summary>Opens the file (throws when it cannot); the fallbacks are where the log goes if it later fails.</summary>
    public FileLogSink(string path, params string[] fallbacks) : this([path, .. fallbacks], OpenFile) { }

    /// <summary>A sink on streams of the caller's (a test's stream that fails like a full disk).</summary>
    internal FileLogSink(string[] paths, Func<string, FileMode, Stream> open)
    {
        _paths = paths;
        _open = open;
        Open(FileMode.Append);
    }

    /// <summary>
    /// Writes warnings and errors to the console once no file is left. Off when the host logs to the
    /// console already.
    /// </summary>
    public bool ConsoleWhenLost
    {
        get => Volatile.Read(ref _consoleWhenLost);
        set => Volatile.Write(ref _consoleWhenLost, value);
    }

    private bool _consoleWhenLost;

    /// <summary>The first of the paths that opens, with the others after it as its fallbacks; null when none does.</summary>
    public static FileLogSink? OpenFirst(out string? openedPath, params string[] paths)
    {
        for (int i = 0; i < paths.Length; i++)
        {
            try
            {
                var sink = new FileLogSink(paths[i], paths[(i + 1)..]);
                openedPath = paths[i];
                return sink;
            }
            catch (Exception e) when (IsFileFailure(e)) { }
        }
        openedPath = null;
        return null;
    }

    /// <summary>The file lines go to now; null once every place has failed.</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate) return _writer == null ? null : _paths[_current];
        }
    }

    private static bool IsFileFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static Stream OpenFile(string path, FileMode mode)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Unbuffered: the writer's own buffer is flushed once per line, and a stream that failed has nothing
        // of its own left to write when it is closed.
        return new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private void Open(FileMode mode)
    {
        var stream = _open(_paths[_current], mode);
        try
        {
            _bytes = mode == FileMode.Append && stream.CanSeek ? stream.Length : 0;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            stream.Dispose();
            throw;
        }
        _stream = stream;
        _writer = new StreamWriter(stream);
    }

    public void Write(LogLevel level, string message)
    {
        // The line goes into the writer's buffer in pieces and is flushed once: a line logged in the middle
        // of play (a report to the platform during a volley) makes no string of its own.
        Span<char> stamp = stackalloc char[64];
        if (!DateTime.Now.TryFormat(stamp, out int stampLength, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture))
            stampLength = 0;
        var time = stamp[..stampLength];
        string name = LevelName(level);
        lock (_gate)
        {
            if (_disposed) return;
            if (_writer == null)
            {
                if (ConsoleWhenLost && level >= LogLevel.Warning) ToConsole($"[{name}] {message}");
                return;
            }
            try
            {
                long chars = time.Length + 2 + name.Length + 2 + message.Length;
                if (_bytes > 0 && _bytes + chars * 3L > MaxFileBytes) Rotate();
                WriteLine(time, name, message);
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                if (GoOnElsewhere(e)) Write(level, message);
                else if (ConsoleWhenLost && level >= LogLevel.Warning) ToConsole($"[{name}] {message}");
            }
        }
    }

    private void WriteLine(ReadOnlySpan<char> time, string name, string message)
    {
        var writer = _writer!;
        writer.Write(time);
        writer.Write(" [");
        writer.Write(name);
        writer.Write("] ");
        writer.WriteLine(message);
        writer.Flush();
        _bytes += Encoding.UTF8.GetByteCount(time) + 2 + name.Length + 2 + Encoding.UTF8.GetByteCount(message) + 1;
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
        _writer!.Flush();
        Drop();
        var path = _paths[_current];
        bool moved;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moved = false; }
        // A file that cannot be moved aside starts over, so the cap holds either way.
        Open(moved ? FileMode.Append : FileMode.Create);
    }

    /// <summary>
    /// The current file failed: its buffered text is dropped, the next place that opens takes the log and
    /// the failure is told once on the console. False when no place is left.
    /// </summary>
    private bool GoOnElsewhere(Exception failure)
    {
        var failed = _paths[_current];
        Drop();
        while (++_current < _paths.Length)
        {
            try
            {
                Open(FileMode.Append);
                break;
            }
            catch (Exception e) when (IsFileFailure(e)) { }
        }
        var next = _writer == null ? null : _paths[_current];
        var report = $"The log file \"{failed}\" cannot be written ({failure.Message}); the log goes on " +
            (next == null ? "on the console only." : $"in \"{next}\".");
        ToConsole("[Error] " + report);
        if (next == null) return false;
        try
        {
            WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture), LevelName(LogLevel.Error), report);
            return true;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return GoOnElsewhere(e);
        }
    }

    /// <summary>Closes the stream without writing what the writer still holds (it failed, or was flushed just now).</summary>
    private void Drop()
    {
        var stream = _stream;
        _writer = null;
        _stream = null;
        try { stream?.Dispose(); }
        catch (Exception e) when (IsFileFailure(e)) { }
    }

    private static void ToConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try { _writer?.Flush(); }
            catch (Exception e) when (IsFileFailure(e))
            {
                ToConsole($"[Error] The log file \"{_paths[_current]}\" could not be finished ({e.Message}); its last lines are lost.");
            }
            Drop();
            _disposed = true;
        }
    }

    /// <summary>
    /// Where the log of a data folder goes when the folder cannot take it: a folder under the temporary folder
    /// that only this user can enter (made with mode 0700 on Unix; one found there must be this user's, which
    /// setting its mode proves, and no link), and in it a file named after the data folder's full path, so
    /// copies on different data folders keep apart. Null when no such folder can be had.
    /// </summary>
    public static string? FallbackPath(string fileStem, string dataFolder, string fileName)
    {
        string folder, full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
            folder = Path.Combine(Path.GetTempPath(), fileStem + "-log-" + FileNamePart(Environment.UserName));
        }
        catch (Exception e) when (IsFileFailure(e) || e is System.Security.SecurityException) { return null; }
        if (!PrivateFolder(folder)) return null;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12];
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(fileName) + "-" + digest + Path.GetExtension(fileName));
    }

    private static bool PrivateFolder(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The user's temporary folder is private already.
                Directory.CreateDirectory(folder);
                return true;
            }
            const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly);
            if (new DirectoryInfo(folder).LinkTarget != null) return false;
            // Only the owner may change the mode: this fails on a folder another user made.
            File.SetUnixFileMode(folder, OwnerOnly);
            return true;
        }
        catch (Exception e) when (IsFileFailure(e)) { return false; }
    }

    private static string FileNamePart(string text)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == '.') chars[i] = '_';
        return chars.Length == 0 ? "user" : new string(chars);
    }
}
