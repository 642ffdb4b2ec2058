using StbImageSharp;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// A picture in memory (RGBA, 8 bits per channel, rows from the top; colours straight unless
/// <see cref="PremultipliedAlpha"/>). The host uploads it to the GPU
/// and re-uploads whenever <see cref="Version"/> changes. A white picture that varies only in alpha
/// (a glyph page) can keep just its alpha (<see cref="WhiteWithCoverage"/>), a quarter of the memory.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
        DirtyRegion = (0, 0, width, height);
    }

    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    private byte[] _pixels;

    // For a white picture kept as alpha only: one byte a pixel, and _pixels stays empty.
    private byte[]? _coverage;

    // The content file the pixels were decoded from, while they are still exactly what it holds: the
    // host may then drop them once they are on the GPU and they are read from the file again if needed.
    private string? _sourceFile;
    private bool _dropped;

    /// <summary>
    /// The pixels; for a picture whose pixels were dropped, read from its file again first. For a picture
    /// kept as <see cref="Coverage"/> this is a new RGBA copy on every read (hosts read the coverage).
    /// </summary>
    public byte[] Pixels => _coverage != null ? ExpandCoverage() : _dropped ? Restore() : _pixels;

    /// <summary>The alpha of a white picture made by <see cref="WhiteWithCoverage"/>, one byte a pixel; null otherwise.</summary>
    public byte[]? Coverage => _coverage;

    /// <summary>A white picture, clear everywhere, that keeps only its alpha (written through <see cref="Coverage"/>).</summary>
    public static Texture2D WhiteWithCoverage(int width, int height, string name = "")
    {
        var texture = new Texture2D(width, height, []) { Name = name };
        texture._coverage = new byte[width * height];
        return texture;
    }

    private byte[] ExpandCoverage()
    {
        var coverage = _coverage!;
        var rgba = new byte[coverage.Length * 4];
        for (int i = 0, o = 0; i < coverage.Length; i++, o += 4)
        {
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = coverage[i];
        }
        return rgba;
    }

    /// <summary>
    /// The colours are already multiplied by their alpha (<see cref="PremultiplyAlpha"/>), as the host
    /// draws them, so it sends them as they are; false for straight colours, which the host multiplies
    /// as it uploads.
    /// </summary>
    public bool PremultipliedAlpha { get; private set; }

    /// <summary>
    /// Multiplies every colour by its alpha, in place. For a large picture decoded off the main thread
    /// (a download), so the frame that first draws it only copies its pixels to the GPU. Does nothing
    /// for a picture already premultiplied or kept as coverage. The picture no longer matches its file,
    /// so its pixels stay in memory.
    /// </summary>
    public void PremultiplyAlpha()
    {
        if (PremultipliedAlpha || _coverage != null) return;
        var px = Pixels;
        int end = Math.Min(px.Length, Width * Height * 4);
        for (int i = 0; i < end; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            px[i] = (byte)((px[i] * a + 127) / 255);
            px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
        }
        PremultipliedAlpha = true;
        Apply();
    }

    /// <summary>Whether the pixels are in memory (false once <see cref="DropPixels"/> gave them up).</summary>
    public bool HoldsPixels => !_dropped;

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

    /// <summary>
    /// Decodes a picture file of the content folder. Its pixels may later be dropped
    /// (<see cref="DropPixels"/>), since they can be read from the file again.
    /// </summary>
    public static Texture2D FromFile(string file, string name = "")
    {
        var texture = FromPng(File.ReadAllBytes(file), name);
        texture._sourceFile = file;
        return texture;
    }

    /// <summary>
    /// Gives up the pixels of a picture decoded by <see cref="FromFile"/> and not changed since, once the
    /// host holds its own copy (on the GPU): a read of <see cref="Pixels"/> decodes the file again. False,
    /// and nothing dropped, for any other picture.
    /// </summary>
    public bool DropPixels()
    {
        if (_sourceFile == null || _dropped) return false;
        _pixels = [];
        _dropped = true;
        return true;
    }

    private byte[] Restore()
    {
        _dropped = false;
        var file = _sourceFile!;
        byte[]? pixels = null;
        try
        {
            var again = FromPng(File.ReadAllBytes(file));
            if (again.Width == Width && again.Height == Height) pixels = again._pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // Reported below with the other ways the file can fail.
        }
        if (pixels == null)
        {
            // The file was changed or removed while the game ran: a clear picture of the same size.
            Platform.Log.Warning($"Picture \"{Name}\" could not be read again from {file}; drawn clear.");
            pixels = new byte[Width * Height * 4];
            _sourceFile = null;
        }
        _pixels = pixels;
        return pixels;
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

    /// <summary>Replaces the picture (size may change, colours straight) and marks it for re-upload.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _pixels = rgba;
        _coverage = null;
        _dropped = false;
        PremultipliedAlpha = false;
        Apply();
    }

    /// <summary>Marks the whole picture changed.</summary>
    public void Apply()
    {
        NoLongerTheFile();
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
        NoLongerTheFile();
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

    // A changed picture can no longer be read from its file, so its pixels stay.
    private void NoLongerTheFile()
    {
        if (_dropped) Restore();
        _sourceFile = null;
    }

    public void ClearDirty() => DirtyRegion = default;

    public Color GetPixel(int x, int y)
    {
        if (_coverage != null) return Color.FromBytes(255, 255, 255, _coverage[y * Width + x]);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
