/*
 * Checks that premultiplying a texture's colours by alpha happens once however often it is asked
 * for, and that new pixels reset the mark.
 */
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Tests.Rendering;

public sealed class PremultipliedPictureTests
{
    [Fact]
    public void Colours_are_multiplied_once_and_new_pixels_are_straight_again()
    {
        var texture = new Texture2D(2, 1, [200, 100, 50, 128, 200, 100, 50, 255]);
        int version = texture.Version;

        texture.PremultiplyAlpha();
        texture.PremultiplyAlpha();

        Assert.True(texture.PremultipliedAlpha);
        // 200 × 128 / 255 gives 100; a second pass would give 50. Opaque pixels and alpha itself
        // stay unchanged.
        Assert.Equal(new byte[] { 100, 50, 25, 128, 200, 100, 50, 255 }, texture.Pixels);
        Assert.NotEqual(version, texture.Version); // the host sends it again

        texture.SetPixels(1, 1, [10, 20, 30, 40]);
        Assert.False(texture.PremultipliedAlpha);
    }
}
