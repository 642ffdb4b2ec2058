using System.Numerics;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact 9:16
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // too tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // odd pixel goes to the bar
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window still gives a non-empty screen
    public void FitsTheLargestCentredPortraitArea(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(656, 1079, 0, 1)]    // window bottom-left of the area → screen (0, 1)
    [InlineData(960, 540, 304, 540)] // window centre → screen centre
    [InlineData(656, 0, 0, 1080)]    // top-left corner
    [InlineData(0, 0, -656, 1080)]   // on the bar: outside the screen, still reported
    public void WindowPointsBecomeScreenPixelsFromTheBottomLeft(float wx, float wy, float sx, float sy)
    {
        var box = Letterbox.Fit(1920, 1080);
        Assert.Equal(new Vector2(sx, sy), box.WindowToScreen(wx, wy));
    }
}
