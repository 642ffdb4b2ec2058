/*
 * Overfills a CaptureLogSink to check that it drops the oldest lines, still returns errors that
 * left the window, and allocates nothing per write.
 */
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Tests.Platform;

public sealed class CaptureLogSinkTests
{
    [Fact]
    public void A_long_run_keeps_its_last_lines_and_every_error_and_logging_allocates_nothing()
    {
        var sink = new CaptureLogSink();
        sink.Write(LogLevel.Error, "first error");
        // Built before the measurement, so that creating the strings does not count as allocation
        // by the sink.
        var info = new string[CaptureLogSink.Capacity + 10];
        for (int i = 0; i < info.Length; i++) info[i] = "line " + i;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var line in info) sink.Write(LogLevel.Info, line);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        sink.Write(LogLevel.Error, "last error");
        var lines = sink.Lines;
        Assert.Equal(CaptureLogSink.Capacity, lines.Count);
        // The last error takes one place, leaving Capacity - 1 for info lines; those end at
        // Capacity + 9, so they begin at 11.
        Assert.Equal("line 11", lines[0].Message); // the oldest ones made room
        Assert.Equal((LogLevel.Error, "last error"), lines[^1]);
        Assert.Equal(["first error", "last error"], sink.At(LogLevel.Error));
        Assert.DoesNotContain(lines, l => l.Message is "line 10" or "first error");
        Assert.Equal(1, sink.Count("line 8000"));

        sink.Clear();
        Assert.Empty(sink.Lines);
        Assert.Empty(sink.At(LogLevel.Error));
    }
}
