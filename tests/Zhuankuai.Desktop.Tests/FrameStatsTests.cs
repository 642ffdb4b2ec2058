using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void A_restart_leaves_the_next_frames_out_as_warm_up_so_a_load_is_not_counted()
    {
        var stats = new FrameStats();
        byte[]? kept = null;
        void Frames(int n, int allocateOnFrame = -1)
        {
            for (int i = 0; i < n; i++)
            {
                stats.BeginFrame();
                if (i == allocateOnFrame) kept = new byte[1 << 20]; // a scene load's worth of allocation
                stats.EndFrame(1, 4);
            }
        }

        Frames(40);
        Assert.Equal(10, stats.Frames);
        stats.Restart();
        Frames(50, allocateOnFrame: 0);
        Assert.NotNull(kept);
        Assert.Equal(20, stats.Frames);
        Assert.True(stats.AllocatedBytesPerFrame < 1024, $"{stats.AllocatedBytesPerFrame} bytes per frame");

        Frames(10, allocateOnFrame: 5); // a big allocation after warm-up is counted
        Assert.True(stats.AllocatedBytesPerFrame > (1 << 20) / 30.0 * 0.9);
    }
}
