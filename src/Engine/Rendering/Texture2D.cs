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

    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
