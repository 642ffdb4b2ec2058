using System.Numerics;

namespace Zhuankuai.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own size.</summary>
    Simple,

    /// <summary>The sprite repeated at its own size to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite on its object: its pivot at the object's position, one world unit per
/// <see cref="Sprite.PixelsPerUnit"/> pixels, tinted by <see cref="Color"/> and the material colour.
/// Repeats (tiled mode, texture tiling) are drawn as one quad per repeat so sprites can share atlas
/// textures; a partial last repeat shows the start of the picture, as a wrapping texture would.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Upper bound of quads one renderer emits, so a runaway tiling cannot stall a frame.</summary>
    public const int MaxQuads = 4096;

    public Sprite? Sprite;

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    /// <summary>Size in world units in <see cref="SpriteDrawMode.Tiled"/> mode.</summary>
    public Vector2 Size = Vector2.One;

    internal override void Draw(IDrawSurface surface, in Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var color = Color * MaterialColor;
        if (color.A <= 0) return;

        var spriteSize = sprite.WorldSize;
        Vector2 size = DrawMode == SpriteDrawMode.Tiled ? Size : spriteSize;
        if (size.X == 0 || size.Y == 0) return;
        float repeatX = MathF.Abs(TextureTiling.X), repeatY = MathF.Abs(TextureTiling.Y);
        if (DrawMode == SpriteDrawMode.Tiled && spriteSize.X > 0 && spriteSize.Y > 0)
        {
            repeatX *= MathF.Abs(size.X) / spriteSize.X;
            repeatY *= MathF.Abs(size.Y) / spriteSize.Y;
        }
        if (!(repeatX > 1e-6f) || !(repeatY > 1e-6f)) return;

        var local = LocalToWorld2D();
        var toScreen = local * worldToScreen;
        // Mirroring is about the pivot, like a negative scale.
        if (FlipX) toScreen = Matrix3x2.CreateScale(-1, 1) * toScreen;
        if (FlipY) toScreen = Matrix3x2.CreateScale(1, -1) * toScreen;

        float left = -sprite.Pivot.X * size.X, bottom = -sprite.Pivot.Y * size.Y;
        if (IsOffScreen(surface, toScreen, left, bottom, size)) return;

        var texture = sprite.Texture;
        var region = sprite.Region;
        float u0 = region.X / (float)texture.Width, u1 = (region.X + region.Width) / (float)texture.Width;
        float vTop = region.Y / (float)texture.Height, vBottom = (region.Y + region.Height) / (float)texture.Height;

        int columns = (int)MathF.Ceiling(repeatX - 1e-4f), rows = (int)MathF.Ceiling(repeatY - 1e-4f);
        columns = Math.Max(columns, 1);
        rows = Math.Max(rows, 1);
        if ((long)columns * rows > MaxQuads)
        {
            // Too fine to draw repeat by repeat: stretch one picture rather than stall.
            columns = rows = 1;
            repeatX = repeatY = 1;
        }

        float stepX = size.X / repeatX, stepY = size.Y / repeatY;
        var quad = new Quad { Color = color };
        for (int j = 0; j < rows; j++)
        {
            float fy = MathF.Min(1f, repeatY - j);
            float y0 = bottom + j * stepY, y1 = y0 + fy * stepY;
            for (int i = 0; i < columns; i++)
            {
                float fx = MathF.Min(1f, repeatX - i);
                float x0 = left + i * stepX, x1 = x0 + fx * stepX;
                quad.BottomLeft = Vector2.Transform(new Vector2(x0, y0), toScreen);
                quad.BottomRight = Vector2.Transform(new Vector2(x1, y0), toScreen);
                quad.TopRight = Vector2.Transform(new Vector2(x1, y1), toScreen);
                quad.TopLeft = Vector2.Transform(new Vector2(x0, y1), toScreen);
                quad.UvTopLeft = new Vector2(u0, vBottom - fy * (vBottom - vTop));
                quad.UvBottomRight = new Vector2(u0 + fx * (u1 - u0), vBottom);
                surface.DrawQuad(texture, quad);
            }
        }
    }

    private static bool IsOffScreen(IDrawSurface surface, in Matrix3x2 toScreen, float left, float bottom, Vector2 size)
    {
        var a = Vector2.Transform(new Vector2(left, bottom), toScreen);
        var b = Vector2.Transform(new Vector2(left + size.X, bottom), toScreen);
        var c = Vector2.Transform(new Vector2(left + size.X, bottom + size.Y), toScreen);
        var d = Vector2.Transform(new Vector2(left, bottom + size.Y), toScreen);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < 0 || maxY < 0 || minX > surface.Width || minY > surface.Height;
    }
}
