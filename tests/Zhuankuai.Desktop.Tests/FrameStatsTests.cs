/*
 * Checks the performance figures: FrameStats per scene, ThreadUsage for processor time against
 * waiting, and Histogram for percentiles. The inputs are made by hand from known sleeps,
 * allocations and draw calls, so the expected figures follow from them. Counts are compared
 * exactly, while measured times get wide bounds because sleeps and scheduling vary.
 */
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Each_scene_gets_its_own_figures_and_its_load_and_first_frames_are_left_out()
    {
        var stats = new FrameStats();
        // Storing the array outside the local function keeps the allocation from being optimised
        // away.
        byte[]? kept = null;
        void Frame(int drawCalls, int allocate = 0, int sleepMs = 0)
        {
            stats.BeginFrame();
            if (allocate > 0) kept = new byte[allocate];
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            // Four quads per draw call: the last frame's 3 draw calls give the 12 quads expected
            // in the summary.
            stats.EndFrame(drawCalls, 4 * drawCalls);
        }

        stats.SceneLoaded("Loading");
        Frame(1, allocate: 1 << 20, sleepMs: 30); // the load frame: slow and allocating
        Frame(1, allocate: 1 << 20, sleepMs: 20); // the first frame, where the scene's components start
        for (int i = 0; i < 99; i++) Frame(i < 90 ? 2 : 7);
        stats.SceneLoaded("Game");
        Frame(1, allocate: 1 << 20, sleepMs: 30);
        Frame(1);
        Frame(3, allocate: 4096);
        Assert.NotNull(kept);

        var (loading, game) = (stats.Scenes[0], stats.Scenes[1]);
        Assert.Equal(("Loading", 99, "Game", 1), (loading.Scene, loading.Frames, game.Scene, game.Frames));
        Assert.True(loading.LoadFrameMilliseconds >= 30 && loading.FirstFrameMilliseconds >= 20, $"{loading.LoadFrameMilliseconds} {loading.FirstFrameMilliseconds}");
        Assert.Equal(loading.LoadFrameMilliseconds + loading.FirstFrameMilliseconds, loading.StartUpMilliseconds);
        // The 30 and 20 ms sleeps fell in the two left-out frames; counting either would push the
        // worst to 20 ms or more.
        Assert.True(loading.WorstWorkMilliseconds < 20, $"{loading.WorstWorkMilliseconds}");
        Assert.True(loading.AllocatedBytesPerFrame < 1024, $"{loading.AllocatedBytesPerFrame}");
        // Draw calls are a distribution: 90 frames of 2, 9 of 7.
        Assert.Equal((2, 7, 7), (loading.DrawCalls(50), loading.DrawCalls(99), loading.MaxDrawCallsSeen));
        // The array's 4096 bytes plus its header land just above the lower bound, far below the 1
        // MB of the left-out frames.
        Assert.InRange(game.WorstAllocatedBytes, 4096, 8192);
        Assert.Equal(1, game.AllocatingFrames);
        Assert.Contains("3 draw calls and 12 quads in the last frame", stats.ToString(), StringComparison.Ordinal);
        Assert.Contains("both left out), then 1 frames", stats.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_main_threads_own_time_tells_work_from_waiting()
    {
        Assert.Equal(OperatingSystem.IsLinux(), ThreadUsage.Available);
        if (!ThreadUsage.Available) return;
        var start = ThreadUsage.Now();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double x = 1;
        while (clock.ElapsedMilliseconds < 40) x = Math.Sqrt(x + 1); // working
        var worked = ThreadUsage.Now() - start;
        Thread.Sleep(40); // waiting
        // The span since start covers both phases, so taking away the worked part leaves the
        // sleep.
        var waited = ThreadUsage.Now() - start - worked;
        Assert.True(x > 0);
        // On a busy machine the 40 ms loop may get less processor time than that, hence the lower
        // bound of 25.
        Assert.True(worked.CpuMilliseconds >= 25 && worked.CpuMilliseconds <= 200, $"worked {worked}");
        Assert.True(waited.CpuMilliseconds < 10 && waited.Waits >= 1, $"waited {waited}");
    }

    [Fact]
    public void Percentiles_come_from_the_ranked_frames_and_never_exceed_the_worst()
    {
        var h = new Histogram();
        for (int i = 1; i <= 1000; i++) h.Add(i * 0.01); // 0.01 … 10 ms
        h.Add(250); // one long frame above the fine bins
        // Of 1001 samples the median is the 501st, 5.01 ms, and the 99th percentile about the
        // 991st, 9.91 ms.
        Assert.InRange(h.Percentile(50), 5.0, 5.02);
        Assert.InRange(h.Percentile(99), 9.9, 9.92);
        Assert.Equal(250, h.Worst);
        Assert.Equal(250, h.Percentile(100));
        Assert.Equal(0, new Histogram().Percentile(99));
    }
}
