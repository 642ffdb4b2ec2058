using System.Numerics;
using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.Rendering;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the world, such as a label beside the launch point. One font pixel is
/// <see cref="CharacterSize"/> / 10 world units, so <see cref="FontSize"/> 10 at character size 1 gives
/// text one unit high; <see cref="Anchor"/> says which point of the text block sits at the object's
/// position and <see cref="Alignment"/> how lines align within the block. Glyphs are rasterised at the
/// size they appear on screen, so zoomed text stays sharp.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>Font size used when <see cref="FontSize"/> is 0.</summary>
    public const int DefaultFontSize = 16;

    public string Text = string.Empty;

    public int FontSize;

    public float CharacterSize = 1f;

    public float LineSpacing = 1f;

    public Color Color = Color.White;

    public TextAnchor Anchor = TextAnchor.UpperLeft;

    public TextAlignment Alignment = TextAlignment.Left;

    /// <summary>The font family, by its name in the fonts list.</summary>
    public string FontName = Fonts.DefaultName;

    internal override void Draw(IDrawSurface surface, in Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = Color * MaterialColor;
        if (color.A <= 0) return;
        var font = Fonts.Get(FontName) ?? Fonts.Default;
        float fontSize = FontSize > 0 ? FontSize : DefaultFontSize;
        float unitsPerFontPixel = CharacterSize * 0.1f;

        var local = LocalToWorld2D();
        var toScreen = local * worldToScreen;
        // Rasterise at the on-screen size: the length of the transformed local y axis per world unit.
        float screenScale = new Vector2(toScreen.M21, toScreen.M22).Length();
        float rasterSize = fontSize * unitsPerFontPixel * screenScale;
        if (!(rasterSize > 0.5f)) return;
        float localPerTextUnit = fontSize * unitsPerFontPixel / rasterSize;

        var block = font.Measure(text, rasterSize, LineSpacing);
        float ax = Anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => block.X * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => block.X,
            _ => 0f,
        };
        float ay = Anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => block.Y * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => block.Y,
            _ => 0f,
        };
        // Text space (y down, raster pixels) → local (y up, world units) → screen.
        var textToLocal = new Matrix3x2(localPerTextUnit, 0, 0, -localPerTextUnit, -ax * localPerTextUnit, ay * localPerTextUnit);
        var textToScreen = textToLocal * toScreen;
        var align = Alignment switch
        {
            TextAlignment.Center => TextAlign.Center,
            TextAlignment.Right => TextAlign.Right,
            _ => TextAlign.Left,
        };
        font.Draw(surface, text, rasterSize, textToScreen, color, align, block.X, LineSpacing);
    }
}
