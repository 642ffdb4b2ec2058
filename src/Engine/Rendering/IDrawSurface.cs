using System.Numerics;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// What the engine draws on; the host implements it on the GPU. Everything the world renderer, text
/// and UI draw goes through these few calls, in painter's order (later calls cover earlier ones).
///
/// Screen space: pixels of the game's screen (<see cref="Width"/> × <see cref="Height"/>, the same as
/// <c>Screen.Width/Height</c>), origin at the bottom-left corner, y up — the convention of
/// <c>Input.MousePosition</c> and <c>Camera.WorldToScreenPoint</c>. The host flips to its own space.
///
/// Texture coordinates: 0..1 across the texture, origin at its top-left (rows of
/// <see cref="Texture2D.Pixels"/> run from the top). Colours are straight (not premultiplied) alpha
/// unless <see cref="Texture2D.PremultipliedAlpha"/> says they were multiplied ahead;
/// the quad's colour multiplies the texture. Textures may change between frames: the host compares
/// <see cref="Texture2D.Version"/> with what it uploaded.
/// </summary>
public interface IDrawSurface
{
    int Width { get; }

    int Height { get; }

    /// <summary>Fills the current clip area with a colour (the camera's background).</summary>
    void Clear(Color color);

    /// <summary>Draws one textured quad.</summary>
    void DrawQuad(Texture2D texture, in Quad quad);

    /// <summary>Limits drawing to a rectangle, intersected with the clip already in force.</summary>
    void PushClip(ScreenRect rect);

    /// <summary>Restores the clip in force before the matching <see cref="PushClip"/>.</summary>
    void PopClip();
}

/// <summary>
/// A textured quad in screen space (pixels, y up). Corners need not form a rectangle (a rotated or
/// skewed sprite). <see cref="UvTopLeft"/> is sampled at <see cref="TopLeft"/>, <see cref="UvBottomRight"/>
/// at <see cref="BottomRight"/>; the other two corners take the mixed coordinates, so swapping the
/// coordinates mirrors the picture.
/// </summary>
public struct Quad
{
    public Vector2 BottomLeft;
    public Vector2 BottomRight;
    public Vector2 TopRight;
    public Vector2 TopLeft;
    public Vector2 UvTopLeft;
    public Vector2 UvBottomRight;
    public Color Color;

    /// <summary>An axis-aligned rectangle (x, y = its bottom-left corner) showing a texture region.</summary>
    public static Quad Rectangle(ScreenRect rect, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color) => new()
    {
        BottomLeft = new Vector2(rect.X, rect.Y),
        BottomRight = new Vector2(rect.X + rect.Width, rect.Y),
        TopRight = new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
        TopLeft = new Vector2(rect.X, rect.Y + rect.Height),
        UvTopLeft = uvTopLeft,
        UvBottomRight = uvBottomRight,
        Color = color,
    };

    /// <summary>An axis-aligned rectangle showing the whole texture.</summary>
    public static Quad Rectangle(ScreenRect rect, Color color) => Rectangle(rect, Vector2.Zero, Vector2.One, color);
}

/// <summary>A rectangle in screen pixels, y up; (X, Y) is its bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new ScreenRect(x0, y0, 0, 0) : new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
