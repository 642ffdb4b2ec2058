using StbImageSharp;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// A picture in memory (RGBA, 8 bits per channel, rows from the top). The host uploads it to the GPU
/// and re-uploads whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
        DirtyRegion = (0, 0, width, height);
    }

    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the host compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Repeat instead of clamp when sampled outside 0..1 (dotted lines tile).</summary>
    public bool Repeat { get; set; }

    /// <summary>The host's GPU object for this texture.</summary>
    public object? NativeHandle { get; set; }

    public static Texture2D FromPng(byte[] data, string name = "")
    {
        var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture.</summary>
    public static Texture2D? TryDecode(byte[] data, string name = "")
    {
        try { return FromPng(data, name); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Replaces the picture (size may change) and marks it for re-upload.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Apply();
    }

    /// <summary>Marks the whole picture changed.</summary>
    public void Apply()
    {
        DirtyRegion = (0, 0, Width, Height);
        Version++;
    }

    /// <summary>
    /// The area changed since the host last called <see cref="ClearDirty"/> (rows from the top), so it can
    /// upload only that part; the whole picture after <see cref="Apply"/>.
    /// </summary>
    public (int X, int Y, int Width, int Height) DirtyRegion { get; private set; }

    /// <summary>Marks part of the picture changed (growing the pending dirty area to cover it).</summary>
    public void MarkDirty(int x, int y, int width, int height)
    {
        var d = DirtyRegion;
        if (d.Width > 0 && d.Height > 0)
        {
            int x0 = Math.Min(d.X, x), y0 = Math.Min(d.Y, y);
            int x1 = Math.Max(d.X + d.Width, x + width), y1 = Math.Max(d.Y + d.Height, y + height);
            DirtyRegion = (x0, y0, x1 - x0, y1 - y0);
        }
        else
        {
            DirtyRegion = (x, y, width, height);
        }
        Version++;
    }

    public void ClearDirty() => DirtyRegion = default;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
