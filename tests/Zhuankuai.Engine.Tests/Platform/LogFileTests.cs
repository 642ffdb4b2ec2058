/*
 * Checks how log lines reach files when space, paths or the disk itself fail. Each test runs in a
 * temporary folder of its own, made by the constructor and removed by Dispose. The rotation and
 * path tests work on real files, while the full-disk tests hand the sink a FillingStream through
 * its open callback and read what it tells Console.Error through a captured writer. Console.Error
 * and the sinks of Log are shared by the whole process, so a test that changes them puts them back
 * even when an assertion fails.
 */
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives every test a folder no
    /// other test writes to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup must not decide the result: a folder that cannot be deleted is left behind
        // instead of failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_file_rotates_into_one_older_file_and_never_takes_more_than_two_files()
    {
        var path = Path.Combine(_dir, "zhuankuai.log");
        // The two Chinese characters take three bytes each in UTF-8, so the line has 1502
        // characters but 1506 bytes: a cap counted in characters would let the file grow past its
        // limit in bytes.
        var line = new string('x', 1500) + "中文";
        // Three files' worth, over two runs (the second appends to what the first left).
        long lines = 3 * FileLogSink.MaxFileBytes / line.Length;
        // The sink is closed and opened again halfway, so the size already in the file has to
        // count towards the cap in the second run too.
        for (int run = 0; run < 2; run++)
        {
            using var sink = new FileLogSink(path);
            for (long i = 0; i < lines / 2; i++) sink.Write(LogLevel.Info, line);
            sink.Write(LogLevel.Warning, "last of run " + run);
        }
        // With three files' worth written, a scheme that kept every rotated file would leave a
        // third name here; the older file must be replaced instead.
        Assert.Equal(["zhuankuai.log", "zhuankuai.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, FileLogSink.MaxFileBytes);
        // The lower bound shows that a file is rotated when it is nearly full, not early, for
        // instance at the start of the second run.
        Assert.InRange(new FileInfo(path + ".1").Length, FileLogSink.MaxFileBytes / 2, FileLogSink.MaxFileBytes);
        Assert.EndsWith("[Warning] last of run 1", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_line_longer_than_the_cap_is_cut_and_says_how_much_was_left_out()
    {
        var capture = new CaptureLogSink();
        // Log is static, so a sink left in it would go on collecting lines from later tests; hence
        // the removal in the finally block.
        Log.AddSink(capture);
        try
        {
            Log.Info("mapData=" + new string('1', 1_000_000));
            Log.Info("short");
        }
        finally
        {
            Log.RemoveSink(capture);
        }
        var (_, cut) = capture.Lines[0];
        Assert.StartsWith("mapData=111", cut);
        // "mapData=" adds 8 characters to the million digits, so 1,000,008 came in and whatever
        // lies beyond MaxLineLength is the number reported.
        Assert.EndsWith($"… ({1_000_008 - Log.MaxLineLength} more characters)", cut);
        // The note adds at most 27 characters here (3 before the number, up to 7 digits, 17 after
        // it), so 40 leaves a little room while still proving the cut.
        Assert.True(cut.Length < Log.MaxLineLength + 40);
        Assert.Equal("short", capture.Lines[1].Message);
    }

    [Fact]
    public void A_log_path_that_cannot_be_opened_falls_through_to_the_next()
    {
        // A folder bearing the log's name cannot be opened as a file, which makes the first choice
        // fail on any platform without touching permissions.
        var folderInTheWay = Path.Combine(_dir, "zhuankuai.log");
        Directory.CreateDirectory(folderInTheWay);
        // Nothing here creates the "elsewhere" folder, so OpenFirst has to make it before it can
        // open the file.
        var fallback = Path.Combine(_dir, "elsewhere", "zhuankuai.log");
        using var sink = FileLogSink.OpenFirst(out var opened, folderInTheWay, fallback);
        Assert.Equal(fallback, opened);
        sink!.Write(LogLevel.Info, "here");
        // The sink is still open at this point, so the line must have reached the file by the time
        // Write returned, not only at Dispose.
        Assert.Contains("here", File.ReadAllText(fallback));
        // When no path opens, both the sink and the reported path are null; a caller has to check
        // for that.
        Assert.Null(FileLogSink.OpenFirst(out var none, folderInTheWay));
        Assert.Null(none);
    }

    /// <summary>A file on a disk that fills up: takes a number of bytes, then every write and flush fails as a full disk does.</summary>
    private sealed class FillingStream(int room) : Stream
    {
        private readonly MemoryStream _written = new();

        public bool Full { get; private set; }

        /// <summary>What reached the disk (readable after the sink closed the stream).</summary>
        public string Text => System.Text.Encoding.UTF8.GetString(_written.ToArray());

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write is taken whole or refused whole: with room for 300 bytes and 290 written, a
            // write of 20 leaves nothing behind, so no half line shows up in Text.
            if (_written.Length + count > room)
            {
                Full = true;
                throw new IOException("No space left on device");
            }
            _written.Write(buffer, offset, count);
        }

        public override void Flush()
        {
            // Full stays set after the first refusal, so flushing keeps failing, including the
            // flush that closing the sink may cause.
            if (Full) throw new IOException("No space left on device");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written.Length;
        public override long Position { get => _written.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Swaps the process-wide Console.Error for a writer that collects lines; disposing Restore
    /// puts the previous one back. The list stays readable after that.
    /// </summary>
    private static (List<string> Lines, IDisposable Restore) CaptureConsoleErrors()
    {
        var lines = new List<string>();
        var writer = new LineWriter(lines);
        var previous = Console.Error;
        Console.SetError(writer);
        return (lines, new Restore(() => Console.SetError(previous)));
    }

    private sealed class LineWriter(List<string> lines) : StringWriter
    {
        /// <summary>
        /// Only this overload is collected: text sent through Write or another WriteLine overload
        /// goes to the base StringWriter and is missing from the list.
        /// </summary>
        public override void WriteLine(string? value)
        {
            lock (lines) lines.Add(value ?? string.Empty);
        }
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void A_log_file_on_a_full_disk_goes_on_in_its_fallback_tells_the_console_once_and_never_throws()
    {
        var full = Path.Combine(_dir, "full", "zhuankuai.log");
        var fallback = Path.Combine(_dir, "fallback", "zhuankuai.log");
        var disk = new FillingStream(room: 300);
        // The callback below opens a plain FileStream, which does not create folders, so the
        // fallback's folder must exist. The full path needs none, as FillingStream answers for it.
        Directory.CreateDirectory(Path.GetDirectoryName(fallback)!);
        var (console, restore) = CaptureConsoleErrors();
        using (restore)
        {
            var sink = new FileLogSink([full, fallback], (path, mode) => path == full ? disk : new FileStream(path, mode, FileAccess.Write));
            for (int i = 0; i < 20; i++) sink.Write(LogLevel.Info, "line " + i);
            Assert.True(disk.Full);
            Assert.Equal(fallback, sink.FilePath);
            // The first stream refuses every flush by now, yet neither closing nor a write after
            // closing may throw; the late line is simply dropped.
            sink.Dispose();
            sink.Write(LogLevel.Error, "after the end");
        }
        // Just one console line may name the full file, though more lines followed the failure; it
        // also has to give the new place and the reason.
        var moved = Assert.Single(console, l => l.Contains(full, StringComparison.Ordinal));
        Assert.Contains(fallback, moved);
        Assert.Contains("No space left on device", moved);
        // Every line is in one file or the other, and the one that met the full disk is in the fallback.
        var kept = disk.Text + File.ReadAllText(fallback);
        for (int i = 0; i < 20; i++) Assert.Contains("line " + i + Environment.NewLine, kept);
        // The fallback names the file it continues, so a reader who finds only the second half can
        // locate the first.
        Assert.Contains(full, File.ReadAllText(fallback));
        Assert.DoesNotContain("after the end", kept);
    }

    [Fact]
    public void A_log_with_no_place_left_keeps_warnings_on_the_console_and_its_end_never_throws()
    {
        var full = Path.Combine(_dir, "zhuankuai.log");
        var disk = new FillingStream(room: 100);
        var (console, restore) = CaptureConsoleErrors();
        using (restore)
        {
            // There is one path only, so the first refused write leaves the sink without a file
            // and ConsoleWhenLost decides what happens to later lines.
            var sink = new FileLogSink([full], (_, _) => disk) { ConsoleWhenLost = true };
            sink.Write(LogLevel.Info, "fits");
            // 200 characters cannot fit in a stream with room for 100 bytes, so this is the line
            // that loses the file.
            sink.Write(LogLevel.Info, new string('x', 200));
            sink.Write(LogLevel.Warning, "kept on the console");
            sink.Write(LogLevel.Info, "not kept");
            // A null FilePath is how a caller learns that nothing is being written to a file any
            // more.
            Assert.Null(sink.FilePath);
            sink.Dispose();

            // A sink whose end fails anyway does not take the log's caller with it.
            var broken = new ThrowingOnDispose();
            Log.AddSink(broken);
            // RemoveSink disposes the sink, which throws here; the exception has to stop inside
            // Log, or this call would fail the test.
            Log.RemoveSink(broken);
            Assert.True(broken.Disposed);
        }
        Assert.Single(console, l => l.Contains("on the console only", StringComparison.Ordinal));
        Assert.Single(console, l => l.EndsWith("kept on the console", StringComparison.Ordinal));
        Assert.DoesNotContain(console, l => l.Contains("not kept", StringComparison.Ordinal));
    }

    private sealed class ThrowingOnDispose : ILogSink, IDisposable
    {
        public bool Disposed { get; private set; }

        public void Write(LogLevel level, string message) { }

        public void Dispose()
        {
            Disposed = true;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_fallback_log_is_one_file_per_data_folder_in_a_folder_only_its_user_can_enter()
    {
        // The folder lies outside the test's own one, so a random stem keeps it apart from other
        // runs, and the finally block must delete it.
        var stem = "zk-logtest-" + Guid.NewGuid().ToString("N")[..8];
        var a = FileLogSink.FallbackPath(stem, Path.Combine(_dir, "a"), "zhuankuai.log");
        try
        {
            Assert.NotNull(a);
            var folder = Path.GetDirectoryName(a)!;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // A trailing separator names the same data folder, so it must lead to the same log; a
            // path taken literally would give two.
            Assert.Equal(a, FileLogSink.FallbackPath(stem, Path.Combine(_dir, "a") + Path.DirectorySeparatorChar, "zhuankuai.log"));
            Assert.NotEqual(a, FileLogSink.FallbackPath(stem, Path.Combine(_dir, "b"), "zhuankuai.log"));
            Assert.EndsWith(".log", a);

            // A folder left open to others is closed again; a link in its place is not followed.
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
            Assert.Equal(a, FileLogSink.FallbackPath(stem, Path.Combine(_dir, "a"), "zhuankuai.log"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // A delete that is not recursive works on an empty folder only, so it also shows that
            // FallbackPath names the file without creating it.
            Directory.Delete(folder);
            var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
            Directory.CreateSymbolicLink(folder, elsewhere);
            Assert.Null(FileLogSink.FallbackPath(stem, Path.Combine(_dir, "a"), "zhuankuai.log"));
        }
        finally
        {
            if (a != null)
            {
                var folder = Path.GetDirectoryName(a)!;
                // A link is removed as a link, leaving the folder it points to alone; that one
                // goes with the test's own folder.
                if (new DirectoryInfo(folder).LinkTarget != null) File.Delete(folder);
                else if (Directory.Exists(folder)) Directory.Delete(folder, true);
            }
        }
    }
}
