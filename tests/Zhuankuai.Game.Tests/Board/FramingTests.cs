using System.Numerics;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Game.Tests.Board;

public sealed class FramingTests
{
    [Theory]
    [InlineData(1080, 1920, 6.2f)]
    [InlineData(1080, 2040, 7.1f)]
    [InlineData(1080, 2160, 7.5f)]
    [InlineData(1536, 2048, 6.2f)]
    public void Every_block_the_floor_and_the_ceiling_are_on_screen_for_each_screen_shape(int width, int height, float size)
    {
        using var s = new GameScene(screenWidth: width, screenHeight: height);
        var camera = Camera.Main!;
        Assert.Equal(size, camera.OrthographicSize, 3);
        // Block pictures leave a small gap to the cell edge (6 of 128 pixels each side).
        const float inset = 6f / 128f;
        Vector3[] corners = [new(0.5f + inset, 0.5f, 0), new(7.5f - inset, 8.5f, 0)];
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
        // The launch point sits above the bottom of the screen with room for the ball and its count.
        Assert.True(camera.WorldToScreenPoint(new Vector3(4, 0, 0)).Y > 0);
    }
}
