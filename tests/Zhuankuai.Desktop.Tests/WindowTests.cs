using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// The real window under a virtual X server, showing the platform demo; the frame is read back from
/// the screen. Where things should be is worked out by building the same demo headless.
/// </summary>
public sealed partial class WindowTests
{
    private sealed record Layout(ScreenRect English, ScreenRect Chinese, Vector2 BlockCentre, Color BlockColor, Vector2 Swatch);

    private static Layout ExpectedLayout()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960, application: ZhuankuaiApplication.Info);
        var camera = PlatformDemo.Build(balls: 0);
        ScreenRect TextBox(string name)
        {
            var tm = SceneObject.FindByName(name)!.GetComponent<TextMesh>()!;
            float size = tm.FontSize * tm.CharacterSize * 0.1f * camera.PixelsPerUnit;
            var extent = Fonts.Default.Measure(tm.Text, size);
            var c = camera.WorldToScreenPoint(tm.Transform.Position);
            return new ScreenRect(c.X - extent.X / 2, c.Y - extent.Y / 2, extent.X, extent.Y);
        }
        var block = SceneObject.FindObjectOfType<SpriteRenderer>()!;
        var centre = camera.WorldToScreenPoint(block.Transform.Position);
        // The block's number sits in its middle; sample its lower-left part.
        float quarter = camera.PixelsPerUnit * 0.3f;
        var swatch = camera.WorldToScreenPoint(PlatformDemo.SwatchPosition);
        return new Layout(TextBox("TitleEn"), TextBox("TitleZh"), new Vector2(centre.X - quarter, centre.Y - quarter), block.Color,
            new Vector2(swatch.X, swatch.Y));
    }

    [Fact]
    public void TheWindowShowsSpritesAndLatinAndChineseText()
    {
        var expected = ExpectedLayout();
        var shot = ProgramRun.RunWithScreenshot("demo", 1, "--demo-balls", "0");
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);

        AssertNear(PlatformDemo.Background, shot.Pixel(5, 940));
        AssertNear(PlatformDemo.Background, shot.Pixel(535, 400));
        // A block where the camera put it (also proves the picture is not upside down).
        AssertNear(expected.BlockColor, shot.Pixel((int)expected.BlockCentre.X, (int)expected.BlockCentre.Y));

        // A picture changed after its first upload shows its new left half and its old right half.
        AssertNear(Color.Green, shot.Pixel((int)expected.Swatch.X - 10, (int)expected.Swatch.Y));
        AssertNear(Color.Red, shot.Pixel((int)expected.Swatch.X + 10, (int)expected.Swatch.Y));

        // The UI pass draws over the world: the translucent panel over the background, with its label.
        var panel = PlatformDemo.PanelOn540;
        var bg = PlatformDemo.Background;
        float a = PlatformDemo.PanelColor.A;
        var blended = new Color(bg.R + (1 - bg.R) * a, bg.G + (1 - bg.G) * a, bg.B + (1 - bg.B) * a);
        AssertNear(blended, shot.Pixel((int)panel.X + 3, (int)panel.Y + 3));
        AssertNear(blended, shot.Pixel((int)panel.XMax - 3, (int)panel.YMax - 3));
        AssertNear(bg, shot.Pixel((int)panel.X - 3, (int)panel.Y + 3));
        Assert.True(CountInk(shot, panel) > 300);

        foreach (var box in new[] { expected.English, expected.Chinese })
        {
            int ink = CountInk(shot, box);
            Assert.True(ink > box.Width * box.Height * 0.06, $"only {ink} text pixels in {box}");
            // Beyond the measured width there is no ink: the drawn text is as wide as the measured one.
            Assert.Equal(0, CountInk(shot, box with { X = box.XMax + 4, Width = 540 - box.XMax - 4 }));
            Assert.Equal(0, CountInk(shot, box with { X = 0, Width = box.X - 4 }));
        }
    }

    [Fact]
    public void NestedClipsShowOnlyTheirOverlap()
    {
        var shot = ProgramRun.RunWithScreenshot("clip", 0.6, "--demo-balls", "0");
        var overlap = PlatformDemo.TickerOuterClip.Intersect(PlatformDemo.TickerInnerClip);
        Assert.Equal(new ScreenRect(60, 170, 360, 30), overlap);
        // The strip fills the overlap (sampled away from the scrolling text's glyphs: its left and right ends).
        AssertNear(PlatformDemo.TickerColor, shot.Pixel(61, 171));
        AssertNear(PlatformDemo.TickerColor, shot.Pixel(418, 171));
        // Outside the overlap, inside one clip only or neither: the background.
        foreach (var (x, y) in new[] { (40, 190), (440, 180), (200, 166), (200, 204), (10, 150), (530, 225) })
            AssertNear(PlatformDemo.Background, shot.Pixel(x, y));
    }

    [Fact]
    public void DrawCallsDoNotGrowWithTheNumberOfSprites()
    {
        var few = Stats(ProgramRun.RunWithScreenshot("demo-50", 1, "--demo-balls", "50", "--stats").Output);
        var many = Stats(ProgramRun.RunWithScreenshot("demo-500", 1, "--demo-balls", "500", "--stats").Output);
        Assert.Equal(450, many.Quads - few.Quads);
        Assert.Equal(few.DrawCalls, many.DrawCalls);
        // Everything in one batch, apart from the flushes at the two clipped areas (the ticker, the list).
        Assert.InRange(many.DrawCalls, 1, 3);
    }

    private static (int DrawCalls, int Quads) Stats(string output)
    {
        var m = StatsLine().Match(output);
        Assert.True(m.Success, output);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"(\d+) draw calls and (\d+) quads")]
    private static partial Regex StatsLine();

    // Pixels clearly unlike the background (text is light on the dark background).
    private static int CountInk(ProgramRun.Shot shot, ScreenRect box)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
            for (int x = (int)box.X; x < (int)box.XMax; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = shot.Pixel(x, y);
                int bg = (int)(PlatformDemo.Background.R * 255) + (int)(PlatformDemo.Background.G * 255) + (int)(PlatformDemo.Background.B * 255);
                if (p.R + p.G + p.B - bg > 300) n++;
            }
        return n;
    }

    private static void AssertNear(Color expected, (byte R, byte G, byte B) actual)
    {
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        bool near = Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3;
        Assert.True(near, $"expected about {e}, got {actual}");
    }
}
