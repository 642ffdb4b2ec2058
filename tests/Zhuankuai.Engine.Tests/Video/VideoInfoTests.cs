/*
 * Pins down how VideoInfo reads the key=value text of a probe and how it shrinks large frames.
 * Parse must return either a usable size and rate or null, and Fitted must bound the size that is
 * decoded. The tests are pure calls on text and numbers, so they need neither ffmpeg nor a host.
 */
using Zhuankuai.Engine.Video;

namespace Zhuankuai.Engine.Tests.Video;

public sealed class VideoInfoTests
{
    /// <summary>
    /// The average rate wins over the base rate when it is usable: 30000/1001 gives 29.97 although
    /// the base rate says 30. A quarter turn, written as -90 or as 270, swaps the sides, while a
    /// half turn leaves them. Windows line ends must parse too.
    /// </summary>
    [Theory]
    [InlineData("width=320\nheight=240\nr_frame_rate=30/1\navg_frame_rate=30000/1001\n", 320, 240, 29.97)]
    [InlineData("width=320\nheight=240\nr_frame_rate=25/1\navg_frame_rate=0/0\n", 320, 240, 25.0)] // no average: the base rate
    [InlineData("width=1920\nheight=1080\nr_frame_rate=30/1\navg_frame_rate=30/1\nrotation=-90\n", 1080, 1920, 30.0)]
    [InlineData("width=1920\nheight=1080\nr_frame_rate=30/1\navg_frame_rate=30/1\nTAG:rotate=270\n", 1080, 1920, 30.0)]
    [InlineData("width=64\nheight=32\nr_frame_rate=10/1\navg_frame_rate=10/1\nrotation=180\n", 64, 32, 10.0)]
    [InlineData("width=64\r\nheight=32\r\nr_frame_rate=10/1\r\navg_frame_rate=10/1\r\n", 64, 32, 10.0)]
    public void Probe_output_gives_the_frame_size_and_rate(string output, int width, int height, double fps)
    {
        var info = VideoInfo.Parse(output);
        Assert.NotNull(info);
        Assert.Equal((width, height), (info.Value.Width, info.Value.Height));
        Assert.Equal(fps, info.Value.FrameRate, 2);
    }

    /// <summary>
    /// A zero or unreadable width, a rate of 0/0 in both places and a rate of 90000 each make the
    /// result null, so callers have a single case to check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("width=0\nheight=240\nr_frame_rate=30/1\n")]
    [InlineData("width=320\nheight=240\nr_frame_rate=0/0\navg_frame_rate=0/0\n")]
    [InlineData("width=320\nheight=240\nr_frame_rate=90000/1\navg_frame_rate=0/0\n")] // a time base, not a frame rate
    [InlineData("width=abc\nheight=240\nr_frame_rate=30/1\n")]
    public void Output_without_a_usable_video_stream_gives_nothing(string output)
    {
        Assert.Null(VideoInfo.Parse(output));
    }

    /// <summary>
    /// Sizes up to 1280 x 720 pass unchanged and larger ones shrink in proportion, with the limits
    /// turned for upright videos. For 3841 x 2161, 720/2161 of the width is 1279.7, which must come
    /// out as the even 1280.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(3841, 2161, 1280, 720)] // sides stay even for the scaler
    public void Large_videos_are_decoded_scaled_down(int width, int height, int fittedWidth, int fittedHeight)
    {
        var fitted = new VideoInfo(width, height, 30).Fitted();
        Assert.Equal((fittedWidth, fittedHeight), (fitted.Width, fitted.Height));
    }
}
