using Xunit;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.Tests.Rendering;

public sealed class FontsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData('A')]
    [InlineData('中')] // simplified
    [InlineData('體')] // traditional
    [InlineData('币')]
    [InlineData('：')] // full-width colon used in log and table texts
    public void DefaultFamilyCoversLatinAndChinese(char c)
    {
        Assert.True(Fonts.Default.HasGlyph(c));
        Assert.True(Fonts.Bold.HasGlyph(c));
    }

    [Fact]
    public void MeasuringScalesWithSizeAndLines()
    {
        var font = Fonts.Default;
        var small = font.Measure("Hello 你好", 20);
        var large = font.Measure("Hello 你好", 40);
        Assert.True(small.X > 0 && small.Y > 0);
        Assert.InRange(large.X / small.X, 1.9f, 2.1f);
        Assert.InRange(large.Y / small.Y, 1.9f, 2.1f);

        var twoLines = font.Measure("Hello\n你好", 20);
        Assert.Equal(font.TextHeight(2, 20), twoLines.Y, 3);
        Assert.True(twoLines.Y > small.Y + font.LineHeight(20) * 0.9f);
        Assert.Equal(Math.Max(font.MeasureWidth("Hello", 20), font.MeasureWidth("你好", 20)), twoLines.X, 3);
        // A Chinese character is about one em wide; a Latin letter narrower.
        Assert.InRange(font.MeasureWidth("中", 32), 24f, 36f);
        Assert.True(font.MeasureWidth("i", 32) < font.MeasureWidth("中", 32));
        Assert.Equal(Vector2.Zero, font.Measure("", 20));
    }

    [Fact]
    public void MeasureWidthStopsAtTheFirstLineBreak()
    {
        var font = Fonts.Default;
        Assert.Equal(font.MeasureWidth("abc", 24), font.MeasureWidth("abc\nlonger line", 24), 3);
    }

    [Fact]
    public void DrawingPutsGlyphCoverageWhereTheQuadsSay()
    {
        var surface = new RecordingSurface();
        var font = Fonts.Default;
        font.DrawAt(surface, "A中 b", 32, new Vector2(100, 500), Color.Red);

        // A space draws nothing; every other character one quad, inside the line box below the top-left.
        Assert.Equal(3, surface.Quads.Count);
        float lineHeight = font.LineHeight(32);
        foreach (var (texture, quad) in surface.Quads)
        {
            Assert.Equal(Color.Red, quad.Color);
            Assert.InRange(quad.TopLeft.Y, 500 - lineHeight, 500);
            Assert.InRange(quad.BottomLeft.Y, 500 - lineHeight, quad.TopLeft.Y);
            Assert.True(quad.TopLeft.X >= 100);
            // Some texel inside the glyph's region is covered.
            int x0 = (int)(quad.UvTopLeft.X * texture.Width), y0 = (int)(quad.UvTopLeft.Y * texture.Height);
            int x1 = (int)(quad.UvBottomRight.X * texture.Width), y1 = (int)(quad.UvBottomRight.Y * texture.Height);
            bool covered = false;
            for (int y = y0; y < y1 && !covered; y++)
                for (int x = x0; x < x1 && !covered; x++)
                    covered = texture.Pixels[(y * texture.Width + x) * 4 + 3] > 128;
            Assert.True(covered);
        }
        // Left to right.
        Assert.True(surface.Quads[0].Quad.TopLeft.X < surface.Quads[1].Quad.TopLeft.X);
        Assert.True(surface.Quads[1].Quad.TopLeft.X < surface.Quads[2].Quad.TopLeft.X);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 0.5f)]
    [InlineData(TextAlign.Right, 1f)]
    public void AlignmentShiftsEachLineWithinTheWidth(TextAlign align, float fraction)
    {
        var surface = new RecordingSurface();
        var font = Fonts.Default;
        float lineWidth = font.MeasureWidth("II", 30);
        font.DrawAt(surface, "II", 30, new Vector2(0, 100), Color.White, align, alignWidth: 300);
        float left = surface.Quads[0].Quad.TopLeft.X;
        float expected = (300 - lineWidth) * fraction;
        Assert.InRange(left, expected, expected + 6);
    }

    [Fact]
    public void GlyphsAreRasterisedOnceAndShareAPage()
    {
        var surface = new RecordingSurface();
        var font = Fonts.Default;
        font.DrawAt(surface, "金币金币", 28, Vector2.Zero, Color.White);
        int versions = Fonts.AtlasPages[0].Version;
        font.DrawAt(surface, "金币", 28, Vector2.Zero, Color.White);
        Assert.Equal(versions, Fonts.AtlasPages[0].Version);
        Assert.Single(surface.Quads.Select(q => q.Texture).Distinct());
        Assert.Equal(surface.Quads[0].Quad.UvTopLeft, surface.Quads[2].Quad.UvTopLeft);
    }
}
