/*
 * Runs the program with different command lines and checks its exit code, its console output and
 * the last frame it saved. The first two tests need only the text from ProgramRun.Run; the other
 * two let a window run briefly and examine the decoded picture.
 */
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class ExecutableTests
{
    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--lang", "--screenshot", "--exit-after", "--windowed", "--fullscreen", "--seed" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void AMistakeExitsWithAReason()
    {
        var (code, output) = ProgramRun.Run("--lang", "xx");
        Assert.Equal(2, code);
        Assert.Contains("--lang", output);
    }

    [Fact]
    public void StartsOpensAWindowAndSavesTheLastFrame()
    {
        var shot = ProgramRun.RunWithScreenshot("start", 1, "--lang", "zh", "--windowed", "--seed", "3");
        Assert.Contains("Screenshot saved", shot.Output);
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);
        // Packs red, green and blue into one int and leaves alpha out, so the set counts distinct
        // colours.
        var seen = new HashSet<int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4) seen.Add(shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2]);
        Assert.True(seen.Count > 16, "the frame is (nearly) one colour");
    }

    [Fact]
    public void FullScreenFillsTheDisplayWithTheLetterboxedScreen()
    {
        // Full screen is the window manager's business; the virtual screen gets a small one for this test.
        using (ProgramRun.WindowManager())
        {
            var shot = ProgramRun.RunWithScreenshot("fullscreen", 1.5, "--fullscreen", "--demo-balls", "0");
            // The display is 1280 x 1024: the largest 9:16 area is 576 x 1024.
            Assert.Contains("Screen 576 x 1024 (full screen)", shot.Output);
            Assert.Equal(576, shot.Width);
            Assert.Equal(1024, shot.Height);
            // Drawn across the whole area, not in a corner of it.
            AssertBackground(shot.Pixel(3, 3));
            // Pixel counts y up from the bottom, so this point is 3 pixels in from the top-right
            // corner (575, 1023), as the one before is from the bottom-left.
            AssertBackground(shot.Pixel(572, 1020));
        }
    }

    private static void AssertBackground((byte R, byte G, byte B) p)
    {
        var bg = PlatformDemo.Background;
        // Background channels are scaled by 255 to compare with bytes, with a little room for
        // rounding.
        Assert.True(Math.Abs(p.R - bg.R * 255) < 4 && Math.Abs(p.G - bg.G * 255) < 4 && Math.Abs(p.B - bg.B * 255) < 4, $"got {p}");
    }
}
