using Xunit;
using Zhuankuai.Desktop.Rendering;
using EngineTexture = Zhuankuai.Engine.Rendering.Texture2D;

namespace Zhuankuai.Desktop.Tests.Rendering;

public sealed class AtlasPixelsTests
{
    // A 5 x 3 picture of varied colours and alphas (opaque, clear, in between).
    private static byte[] Picture()
    {
        var px = new byte[5 * 3 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 + 11);
        for (int p = 0; p < 15; p++) px[p * 4 + 3] = (byte)(p % 3 == 0 ? 255 : p % 3 == 1 ? 0 : p * 17);
        return px;
    }

    [Theory]
    [InlineData(-1, -1, 6, 4)] // the whole picture with its border, as a packed picture is first sent
    [InlineData(0, 0, 5, 3)] // the whole picture, as a picture of its own is
    [InlineData(1, 1, 4, 2)] // a changed area inside
    [InlineData(3, -1, 6, 2)] // a changed area at the right edge, with the border there
    public void A_picture_premultiplied_where_it_was_decoded_reaches_the_gpu_as_one_multiplied_at_upload(int x0, int y0, int x1, int y1)
    {
        var straight = Picture();
        var texture = new EngineTexture(5, 3, (byte[])straight.Clone());
        texture.PremultiplyAlpha();
        var atUpload = new byte[(x1 - x0) * (y1 - y0) * 4];
        var copied = new byte[atUpload.Length];

        TextureAtlas.Premultiply(straight, 5, 3, x0, y0, x1, y1, atUpload);
        TextureAtlas.CopyArea(texture.Pixels, 5, 3, x0, y0, x1, y1, copied);

        Assert.Equal(atUpload, copied);
    }
}
