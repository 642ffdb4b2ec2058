namespace Zhuankuai.Engine.Rendering;

/// <summary>A 1 × 1 white texture: quads drawn with it show their plain colour (panels, lines, fades).</summary>
public static class WhiteTexture
{
    public static Texture2D Instance { get; } = Create();

    private static Texture2D Create()
    {
        var t = new Texture2D(1, 1, [255, 255, 255, 255]) { Name = "white" };
        return t;
    }
}
