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
        var seen = new HashSet<int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4) seen.Add(shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2]);
        Assert.True(seen.Count > 16, "the frame is (nearly) one colour");
    }
}
