/*
 * Checks the log's limits on disk and per line: FileLogSink rotates into one older file, Log cuts
 * overlong messages, and OpenFirst tries paths in order. The file tests work in a temporary folder
 * made by the constructor and removed by Dispose. The cut test goes through the static Log into a
 * capture sink instead, which it must take off again.
 */
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_file_rotates_into_one_older_file_and_never_takes_more_than_two_files()
    {
        var path = Path.Combine(_dir, "zhuankuai.log");
        // The Chinese characters take three bytes each in UTF-8, so a size limit counted in
        // characters would come out too low.
        var line = new string('x', 1500) + "中文";
        // Three files' worth, over two runs (the second appends to what the first left).
        long lines = 3 * FileLogSink.MaxFileBytes / line.Length;
        for (int run = 0; run < 2; run++)
        {
            using var sink = new FileLogSink(path);
            for (long i = 0; i < lines / 2; i++) sink.Write(LogLevel.Info, line);
            sink.Write(LogLevel.Warning, "last of run " + run);
        }
        Assert.Equal(["zhuankuai.log", "zhuankuai.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, FileLogSink.MaxFileBytes);
        // The lower bound shows that a file is rotated when it is well filled, not early or at the
        // start of a run.
        Assert.InRange(new FileInfo(path + ".1").Length, FileLogSink.MaxFileBytes / 2, FileLogSink.MaxFileBytes);
        Assert.EndsWith("[Warning] last of run 1", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_line_longer_than_the_cap_is_cut_and_says_how_much_was_left_out()
    {
        var capture = new CaptureLogSink();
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
        // The prefix has 8 characters, hence 1,000,008 in all; the note counts those beyond
        // MaxLineLength.
        Assert.EndsWith($"… ({1_000_008 - Log.MaxLineLength} more characters)", cut);
        Assert.True(cut.Length < Log.MaxLineLength + 40);
        Assert.Equal("short", capture.Lines[1].Message);
    }

    [Fact]
    public void A_log_path_that_cannot_be_opened_falls_through_to_the_next()
    {
        var folderInTheWay = Path.Combine(_dir, "zhuankuai.log");
        Directory.CreateDirectory(folderInTheWay);
        // The folder "elsewhere" does not exist yet, so opening has to create it.
        var fallback = Path.Combine(_dir, "elsewhere", "zhuankuai.log");
        using var sink = FileLogSink.OpenFirst(out var opened, folderInTheWay, fallback);
        Assert.Equal(fallback, opened);
        sink!.Write(LogLevel.Info, "here");
        // Read while the sink is still open: the line must already be on disk and the file shared
        // for reading.
        Assert.Contains("here", File.ReadAllText(fallback));
        Assert.Null(FileLogSink.OpenFirst(out var none, folderInTheWay));
        Assert.Null(none);
    }
}
