using System.Numerics;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// A region of a texture with a pivot and a pixels-per-unit scale. <see cref="Border"/> (left, bottom,
/// right, top, in pixels) marks the fixed edges of a sliced picture.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name, Vector2? pivot = null, float pixelsPerUnit = 100f,
        (int X, int Y, int Width, int Height)? region = null, Vector4 border = default)
    {
        Texture = texture;
        Name = name;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Region = region ?? (0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public Texture2D Texture { get; }

    public string Name { get; }

    /// <summary>Pivot as a fraction of the region, y up from the bottom.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Region in texture pixels, origin top-left.</summary>
    public (int X, int Y, int Width, int Height) Region { get; }

    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => Name;
}
