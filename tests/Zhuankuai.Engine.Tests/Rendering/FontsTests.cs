/*
 * Checks font families from three sides: what they measure, which quads they draw into a
 * RecordingSurface, and what coverage those quads point to in the glyph pages. Most tests use the
 * families of the normal content, loaded by the headless host; WithFontList swaps in a temporary
 * content root to try out font lists. Fonts is static, so that swap must end with a reset. A
 * family is a list of faces addressed by index, and in the default and bold families the tests
 * treat 0 as the Latin face and 1 as the Chinese one.
 */
using Xunit;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.Tests.Rendering;

public sealed class FontsTests : IDisposable
{
    /// <summary>
    /// WithFontList disposes this host early and Dispose does so again, so disposing it twice must
    /// do no harm.
    /// </summary>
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
        // The second line must add nearly a full line height; the width below is that of the wider
        // line, not the sum.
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
        // Measure would return the longer second line here, as it takes the widest; MeasureWidth
        // must ignore it.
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
            // Y grows upwards on the surface, so the line box runs from 500 down to 500 -
            // lineHeight.
            Assert.InRange(quad.TopLeft.Y, 500 - lineHeight, 500);
            Assert.InRange(quad.BottomLeft.Y, 500 - lineHeight, quad.TopLeft.Y);
            Assert.True(quad.TopLeft.X >= 100);
            // Some texel inside the glyph's region is covered.
            int x0 = (int)(quad.UvTopLeft.X * texture.Width), y0 = (int)(quad.UvTopLeft.Y * texture.Height);
            int x1 = (int)(quad.UvBottomRight.X * texture.Width), y1 = (int)(quad.UvBottomRight.Y * texture.Height);
            bool covered = false;
            // Texture rows count downwards, unlike the surface, so the quad's top gives the
            // smaller row. A region of no size skips the loops and fails the check, as covered
            // stays false.
            for (int y = y0; y < y1 && !covered; y++)
                for (int x = x0; x < x1 && !covered; x++)
                    covered = texture.GetPixel(x, y).A > 0.5f;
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
        // Alignment hands out the room left over: none of it before the line for left, half for
        // centre, all for right.
        float expected = (300 - lineWidth) * fraction;
        // The slack is on one side only, because a letter's ink may start a little to the right of
        // where its advance begins.
        Assert.InRange(left, expected, expected + 6);
    }

    [Fact]
    public void GlyphsAreRasterisedOnceAndShareAPage()
    {
        var surface = new RecordingSurface();
        var font = Fonts.Default;
        font.DrawAt(surface, "金币金币", 28, Vector2.Zero, Color.White);
        // Taken once both glyphs are on the page; drawing them again at the same size must find
        // them there and leave the version alone.
        int versions = Fonts.AtlasPages[0].Version;
        font.DrawAt(surface, "金币", 28, Vector2.Zero, Color.White);
        Assert.Equal(versions, Fonts.AtlasPages[0].Version);
        Assert.Single(surface.Quads.Select(q => q.Texture).Distinct());
        // Quads 0 and 2 are the same character, so they must share one region of the page.
        Assert.Equal(surface.Quads[0].Quad.UvTopLeft, surface.Quads[2].Quad.UvTopLeft);
    }

    [Fact]
    public void GlyphPagesKeepOneBytePerPixelAndReadAsWhiteWithThatAlpha()
    {
        var surface = new RecordingSurface();
        Fonts.Default.DrawAt(surface, "Ag金", 40, Vector2.Zero, Color.White);
        var page = surface.Quads[0].Texture;
        var coverage = page.Coverage!;
        Assert.Equal(page.Width * page.Height, coverage.Length);
        // A nearly solid texel is wanted, so that the alpha checks below do not pass on empty
        // background. FindIndex gives -1 when there is none.
        int inked = Array.FindIndex(coverage, c => c > 200);
        Assert.True(inked >= 0);
        // What a host that reads the pixels sees: white everywhere (no dark fringe when filtered), the ink in alpha.
        var rgba = page.Pixels;
        Assert.Equal(new byte[] { 255, 255, 255, coverage[inked] }, rgba[(inked * 4)..(inked * 4 + 4)]);
        Assert.Equal(new byte[] { 255, 255, 255, coverage[0] }, rgba[0..4]);
        // The flat index turns into a column by the remainder of the width and a row by the
        // division; coverage 0 to 255 reads as alpha 0 to 1.
        Assert.Equal(coverage[inked] / 255f, page.GetPixel(inked % page.Width, inked / page.Width).A, 3);
    }

    /// <summary>Total coverage of a drawn text and the width of its ink, from the glyph pages.</summary>
    private static (long Ink, float Width) DrawnInk(Font font, string text, float size)
    {
        var surface = new RecordingSurface();
        font.DrawAt(surface, text, size, new Vector2(0, 500), Color.White);
        long ink = 0;
        // Start values that the first quad replaces. The text must draw at least one quad, or the
        // width comes out as negative infinity.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var (texture, quad) in surface.Quads)
        {
            // Rounded, not truncated: a UV times the page size can fall just short of a whole
            // texel, and 11.9999 cut to 11 would shift the region by one.
            int x0 = (int)MathF.Round(quad.UvTopLeft.X * texture.Width), y0 = (int)MathF.Round(quad.UvTopLeft.Y * texture.Height);
            int x1 = (int)MathF.Round(quad.UvBottomRight.X * texture.Width), y1 = (int)MathF.Round(quad.UvBottomRight.Y * texture.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    ink += texture.Coverage![y * texture.Width + x];
            left = MathF.Min(left, quad.TopLeft.X);
            right = MathF.Max(right, quad.TopRight.X);
        }
        return (ink, right - left);
    }

    [Theory]
    [InlineData("砖块", 28)]
    [InlineData("开始游戏", 42)]
    [InlineData("金币", 104)]
    public void BoldChineseIsDrawnBolderThanRegular(string text, float size)
    {
        var regular = DrawnInk(Fonts.Default, text, size);
        var bold = DrawnInk(Fonts.Bold, text, size);
        // Index 1 is the Chinese face, which gets its weight from added strokes; the strength is a
        // fraction of the drawn size.
        float strength = Fonts.Bold.Embolden(1);
        Assert.InRange(strength, 0.02f, Fonts.MaxEmbolden);
        // Strokes thicken (clearly more ink) and each glyph widens by about the extra stroke.
        Assert.True(bold.Ink > regular.Ink * 1.2, $"bold ink {bold.Ink} vs regular {regular.Ink}");
        // The stroke is a fraction of the face's drawn size (the Chinese face is drawn larger than asked).
        float extra = strength * MathF.Round(size * Fonts.Bold.Scale(1)) * text.Length;
        // The added stroke goes into each character's advance, so the whole text grows by the
        // stroke times its length; the margins allow a tenth either way and half a unit more.
        Assert.InRange(Fonts.Bold.MeasureWidth(text, size) - Fonts.Default.MeasureWidth(text, size), extra * 0.9f, extra * 1.1f + 0.5f);
        Assert.InRange(bold.Width - regular.Width, 0f, extra + text.Length * 2f);
        // The first glyph's ink keeps its left edge: strokes grow to the right and upwards only.
        var r = new RecordingSurface();
        var b = new RecordingSurface();
        // Only the first glyph can be compared by position, since later ones are pushed right by
        // the wider advances before them.
        Fonts.Default.DrawAt(r, text.AsSpan(0, 1), size, new Vector2(0, 500), Color.White);
        Fonts.Bold.DrawAt(b, text.AsSpan(0, 1), size, new Vector2(0, 500), Color.White);
        Assert.Equal(r.Quads[0].Quad.TopLeft.X, b.Quads[0].Quad.TopLeft.X, 2);
        Assert.Equal(r.Quads[0].Quad.BottomLeft.Y, b.Quads[0].Quad.BottomLeft.Y, 2);
    }

    [Fact]
    public void LatinInTheBoldFamilyUsesTheBoldCutAsDesigned()
    {
        // The bold family's Latin face is already a bold cut, so nothing is added to it, and the
        // regular family adds nothing even to Chinese. The extra ink below therefore comes from
        // the face's own design.
        Assert.Equal(0f, Fonts.Bold.Embolden(0));
        Assert.Equal(0f, Fonts.Default.Embolden(1));
        var bold = DrawnInk(Fonts.Bold, "Start", 40);
        var regular = DrawnInk(Fonts.Default, "Start", 40);
        Assert.True(bold.Ink > regular.Ink);
    }

    [Fact]
    public void BadEmboldenEntriesInTheFontListAreLoggedAndDrawnAsDesigned()
    {
        WithFontList("""
            { "Default": ["DejaVuSans.ttf"],
              "Heavy": [{ "file": "DejaVuSans.ttf", "embolden": 5 }],
              "Odd": [{ "file": "DejaVuSans.ttf", "embolden": "lots" }, 12, { "name": "x" }],
              "Fine": [{ "file": "DejaVuSans.ttf", "embolden": 0.05 }] }
            """, host =>
        {
            // 5 is out of range and "lots" is no number; both faces stay usable at strength 0
            // instead of being dropped.
            Assert.Equal(0f, Fonts.Get("Heavy")!.Embolden(0));
            Assert.Equal(0f, Fonts.Get("Odd")!.Embolden(0));
            Assert.Equal(0.05f, Fonts.Get("Fine")!.Embolden(0));
            Assert.True(Fonts.Get("Odd")!.HasGlyph('A'));
            Assert.Equal(2, host.Log.Count("must be a number from 0 to 0.1"));
            // The entries 12 and { "name": "x" } name no file: they are skipped, one message each,
            // while the valid entry beside them still gives Odd its glyphs.
            Assert.Equal(2, host.Log.Count("neither a file name nor"));
            // A strength of 0.05 at size 40 adds 0.05 * 40 = 2 units to the advance.
            Assert.True(Fonts.Get("Fine")!.MeasureWidth("A", 40) > Fonts.Default.MeasureWidth("A", 40));
        });
    }

    [Fact]
    public void A_scaled_face_is_measured_and_drawn_at_its_multiple_and_bad_scales_are_refused()
    {
        WithFontList("""
            { "Default": ["DejaVuSans.ttf"],
              "Large": [{ "file": "DejaVuSans.ttf", "scale": 1.5 }],
              "Huge": [{ "file": "DejaVuSans.ttf", "scale": 40 }],
              "Odd": [{ "file": "DejaVuSans.ttf", "scale": "big" }] }
            """, host =>
        {
            Assert.Equal(1.5f, Fonts.Get("Large")!.Scale(0));
            // 40 and "big" are both refused with a message, and the face falls back to its plain
            // size.
            Assert.Equal(1f, Fonts.Get("Huge")!.Scale(0));
            Assert.Equal(1f, Fonts.Get("Odd")!.Scale(0));
            Assert.Equal(2, host.Log.Count("scale of"));
            float plain = Fonts.Default.MeasureWidth("Wide", 40), large = Fonts.Get("Large")!.MeasureWidth("Wide", 40);
            Assert.InRange(large / plain, 1.4f, 1.6f);
            // The line keeps the first face's metrics: only the letters grow.
            Assert.Equal(Fonts.Default.LineHeight(40), Fonts.Get("Large")!.LineHeight(40));
            // Ink grows with the area: 1.5 * 1.5 = 2.25 times as much, and 1.8 leaves a margin for
            // rasterising.
            Assert.True(DrawnInk(Fonts.Get("Large")!, "Wide", 40).Ink > 1.8f * DrawnInk(Fonts.Default, "Wide", 40).Ink);
        });
    }

    /// <summary>Runs a check on a host whose content root holds one font and the given font list.</summary>
    private void WithFontList(string fontsJson, Action<HeadlessHost> check)
    {
        // The engine's state is static, so the class's own host has to go before another starts
        // with a different content root.
        _host.Dispose();
        var root = Path.Combine(Path.GetTempPath(), "zhuankuai-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        try
        {
            // Copied before the new host exists, while the path still resolves to the normal
            // content and not to root.
            File.Copy(Assets.AssetStore.FullPath("Fonts/DejaVuSans.ttf"), Path.Combine(root, "Fonts", "DejaVuSans.ttf"));
            File.WriteAllText(Path.Combine(root, "Fonts", "fonts.json"), fontsJson);
            // Declared inside the try, so it is disposed before the finally block runs.
            using var host = new HeadlessHost(contentRoot: root);
            check(host);
        }
        finally
        {
            // Drops the families read from the temporary list before their folder is deleted, also
            // when the check fails, so that later tests do not get them.
            Fonts.Reset();
            Directory.Delete(root, true);
        }
    }
}
