/*
 * Opens font files shipped beside the tests through MappedFontSource.Open and holds the result
 * against FontStashSharp's StbTrueTypeSharpLoader, which acts as the reference. For three texts at
 * three sizes, the metrics, glyph ids, kerning and bitmaps of both sources must be equal. A second
 * test gives Open temporary files that are not usable fonts and expects InvalidDataException.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.Tests.Rendering;

/// <summary>A face read from its mapped file measures and draws every glyph exactly as the rasterizer's own loader does.</summary>
public sealed class MappedFontSourceTests
{
    private static string FontFile(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", name);

    /// <summary>
    /// The three files cover Latin text, kerning pairs such as AV and WA, and Chinese characters
    /// from a fallback face.
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans.ttf", "The quick brown fox, 0123456789 +-×%!")]
    [InlineData("DejaVuSans-Bold.ttf", "AVATAR Wave 42 — Lv.")]
    [InlineData("DroidSansFallbackFull.ttf", "砖块 弹球 游戏结束 設定 继续 ABC 123")]
    public void MetricsKerningAndBitmapsMatchTheLibrarysOwnFace(string file, string text)
    {
        using IFontSource own = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(FontFile(file)));
        using var mapped = MappedFontSource.Open(FontFile(file));
        foreach (float size in new[] { 13f, 24.5f, 64f })
        {
            own.GetMetricsForSize(size, out int a1, out int d1, out int l1);
            mapped.GetMetricsForSize(size, out int a2, out int d2, out int l2);
            Assert.Equal((a1, d1, l1), (a2, d2, l2));
            int? previous = null;
            int drawn = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                var id = own.GetGlyphId(rune.Value);
                Assert.Equal(id, mapped.GetGlyphId(rune.Value));
                // Both sources agreed that the face lacks this character; skipping it leaves the
                // last glyph found as the left half of the next kerning pair.
                if (id is not int glyph) continue;
                own.GetGlyphMetrics(glyph, size, out int adv1, out int x01, out int y01, out int x11, out int y11);
                mapped.GetGlyphMetrics(glyph, size, out int adv2, out int x02, out int y02, out int x12, out int y12);
                Assert.Equal((adv1, x01, y01, x11, y11), (adv2, x02, y02, x12, y12));
                if (previous is int p) Assert.Equal(own.GetGlyphKernAdvance(p, glyph, size), mapped.GetGlyphKernAdvance(p, glyph, size));
                int w = x11 - x01, h = y11 - y01;
                if (w > 0 && h > 0)
                {
                    // The glyph starts at offset 3, so comparing the whole arrays also covers the
                    // bytes in front of it.
                    var b1 = new byte[w * h + 3];
                    var b2 = new byte[w * h + 3];
                    own.RasterizeGlyphBitmap(glyph, size, b1, 3, w, h, w);
                    mapped.RasterizeGlyphBitmap(glyph, size, b2, 3, w, h, w);
                    Assert.Equal(b1, b2);
                    drawn += b1.Any(v => v > 0) ? 1 : 0;
                }
                previous = glyph;
            }
            // Two blank bitmaps would compare equal; at least five inked glyphs per size show that
            // the comparison had something to compare.
            Assert.True(drawn >= 5, $"only {drawn} glyphs of \"{text}\" had ink at {size}");
        }
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(40, -1)]
    [InlineData(5000, -1)]
    [InlineData(0, 1)] // the whole of a real font, its directory claiming a table past the end
    public void AFileThatIsNoFontIsRefused(int length, int tablePastTheEnd)
    {
        var path = Path.GetTempFileName();
        try
        {
            var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
            if (tablePastTheEnd >= 0)
            {
                bytes = File.ReadAllBytes(FontFile("DejaVuSans.ttf"));
                // A font's table directory starts after 12 bytes and has 16 bytes per entry, with
                // the length in the last four. For table 0 that is byte 24; a length equal to the
                // whole file, counted from the table's own offset, runs past the end.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 16 * tablePastTheEnd + 12), (uint)bytes.Length);
            }
            File.WriteAllBytes(path, bytes);
            Assert.Throws<InvalidDataException>(() => MappedFontSource.Open(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
