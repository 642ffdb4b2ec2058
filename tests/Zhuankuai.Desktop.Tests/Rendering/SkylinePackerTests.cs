/*
 * Checks a rectangle packer by its answers alone: whether an area was placed, where it went, and
 * how many rows are in use. The tests pack squares beside a large one, feed in random sizes until
 * some are refused, and ask for areas outside the page's limits.
 */
using Xunit;
using Zhuankuai.Desktop.Rendering;

namespace Zhuankuai.Desktop.Tests.Rendering;

public sealed class SkylinePackerTests
{
    [Fact]
    public void SmallPicturesFillTheSpaceBesideATallOne()
    {
        // A glyph page and sprites, as the atlas gets them at load: rows of shelves would start the sprites
        // below the glyph page's row after the first six.
        var packer = new SkylinePacker(2048);
        // This leaves a strip 2048 - 1026 = 1022 wide. Six sprites of 162 take 972 of it, and six
        // rows of them are also 972 high, so all 36 fit without RowsUsed passing 1026.
        Assert.True(packer.TryPlace(1026, 1026, out _, out _));
        for (int i = 0; i < 36; i++)
        {
            Assert.True(packer.TryPlace(162, 162, out int x, out int y));
            Assert.True(x >= 1026 && y + 162 <= 1026, $"sprite {i} at ({x}, {y})");
        }
        Assert.Equal(1026, packer.RowsUsed);
    }

    [Fact]
    public void PlacedAreasStayOnThePageAndNeverOverlap()
    {
        // The fixed seed repeats the same sizes, so a failure can be reproduced.
        var random = new Random(7);
        var packer = new SkylinePacker(512);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 130), h = random.Next(1, 130);
            int rowsBefore = packer.RowsUsed;
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                // A refusal must leave the rows in use as they were.
                Assert.Equal(rowsBefore, packer.RowsUsed);
                continue;
            }
            Assert.InRange(x, 0, 512 - w);
            Assert.InRange(y, 0, 512 - h);
            // Rectangles overlap only if their spans cross on both axes; the strict comparisons
            // let neighbours share an edge.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x}, {y}, {w}, {h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(refused > 0, "the page should have filled up");
        // Skyline packing of mixed sizes covers most of the page before it refuses.
        Assert.True(placed.Sum(p => p.W * p.H) > 0.6 * 512 * 512, $"only {placed.Sum(p => p.W * p.H)} pixels placed");
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(257, 10)]
    [InlineData(10, 257)]
    public void RefusesAreasThatCanNeverFit(int w, int h)
    {
        var packer = new SkylinePacker(256);
        Assert.False(packer.TryPlace(w, h, out _, out _));
        // The whole page still fits at the origin, so the refused request took no space.
        Assert.True(packer.TryPlace(256, 256, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
        Assert.False(packer.TryPlace(1, 1, out _, out _));
    }
}
