using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Zhuankuai.Engine.Rendering.Texture2D;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// Where an engine texture lives on the GPU: a region of a shared atlas page, or a texture of its own
/// when it is too large to share. Kept in <see cref="EngineTexture.NativeHandle"/>.
/// </summary>
internal sealed class AtlasSlot
{
    public required TextureAtlas Owner { get; init; }
    public required GpuTexture Page { get; set; }
    public int X, Y, Width, Height;
    public int UploadedVersion = int.MinValue;
    public bool Standalone;

    /// <summary>Maps a 0..1 coordinate of the engine texture to the page.</summary>
    public float U(float u) => Standalone ? u : (X + u * Width) / Page.Width;

    public float V(float v) => Standalone ? v : (Y + v * Height) / Page.Height;
}

/// <summary>
/// Packs engine textures into a few large pages so sprites, glyph pages and panels drawn one after
/// another share a texture and batch into one draw call. Each packed picture has a one-pixel border
/// copied from its edge, so filtering at a sprite's edge never reads a neighbour. Pixels are uploaded
/// with premultiplied alpha (multiplied here unless the picture was multiplied where it was decoded);
/// only the changed area of a texture is uploaded again. Pictures read from
/// files give up their pixels in memory once uploaded; pictures drawn into (glyph pages, video frames)
/// keep theirs.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MaxPackedSize = 1024;

    private const int Border = 1;

    /// <summary>Bytes of premultiplied pixels sent to the GPU at a time.</summary>
    private const int BandBytes = 256 * 1024;

    private readonly GraphicsDevice _device;
    private readonly List<GpuTexture> _pages = new();
    private readonly List<GpuTexture> _standalone = new();
    private SkylinePacker? _packer;
    private byte[] _scratch = new byte[64 * 64 * 4];

    public TextureAtlas(GraphicsDevice device) => _device = device;

    public int PageCount => _pages.Count;

    /// <summary>Rows of the last page that hold pictures.</summary>
    public int LastPageRowsUsed => _packer?.RowsUsed ?? 0;

    /// <summary>The slot of a texture, uploading it first if it is new or changed.</summary>
    public AtlasSlot Resolve(EngineTexture texture)
    {
        var slot = Locate(texture);
        if (slot.UploadedVersion != texture.Version)
        {
            Upload(texture, slot);
            slot.UploadedVersion = texture.Version;
            texture.ClearDirty();
            // A picture read from a file is on the GPU now; its pixels can be read from the file again
            // should another atlas need them.
            texture.DropPixels();
        }
        return slot;
    }

    /// <summary>The slot of a texture, placed if it is new, without sending its pixels (<see cref="Resolve"/> does).</summary>
    public AtlasSlot Locate(EngineTexture texture)
    {
        var slot = texture.NativeHandle as AtlasSlot;
        if (slot == null || slot.Owner != this || slot.Width != texture.Width || slot.Height != texture.Height)
        {
            // A picture that changed size (a video frame, a downloaded image) gives its own texture back.
            if (slot != null && slot.Owner == this && slot.Standalone && _standalone.Remove(slot.Page)) slot.Page.Dispose();
            slot = Place(texture);
            texture.NativeHandle = slot;
        }
        return slot;
    }

    private AtlasSlot Place(EngineTexture texture)
    {
        int w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        if (w > MaxPackedSize || h > MaxPackedSize)
        {
            var own = new GpuTexture(_device, w, h, false, SurfaceFormat.Color);
            _standalone.Add(own);
            return new AtlasSlot { Owner = this, Page = own, Width = texture.Width, Height = texture.Height, Standalone = true };
        }
        int pw = w + 2 * Border, ph = h + 2 * Border;
        if (_packer == null || !_packer.TryPlace(pw, ph, out int x, out int y))
        {
            AddPage();
            _packer!.TryPlace(pw, ph, out x, out y);
        }
        return new AtlasSlot
        {
            Owner = this,
            Page = _pages[^1],
            X = x + Border,
            Y = y + Border,
            Width = texture.Width,
            Height = texture.Height,
        };
    }

    private void AddPage()
    {
        _pages.Add(new GpuTexture(_device, PageSize, PageSize, false, SurfaceFormat.Color));
        _packer = new SkylinePacker(PageSize);
    }

    private void Upload(EngineTexture texture, AtlasSlot slot)
    {
        if (texture.Width <= 0 || texture.Height <= 0) return;
        var coverage = texture.Coverage;
        int bytesPerPixel = coverage != null ? 1 : 4;
        var source = coverage ?? texture.Pixels;
        if (source.Length < texture.Width * texture.Height * bytesPerPixel)
        {
            // A picture whose pixels do not fill its size: show nothing rather than read past them.
            Zhuankuai.Engine.Platform.Log.Error($"Texture \"{texture.Name}\" has {source.Length} bytes for {texture.Width} x {texture.Height} pixels; not drawn.");
            return;
        }
        var dirty = texture.DirtyRegion;
        bool whole = slot.UploadedVersion == int.MinValue || dirty.Width <= 0 || dirty.Height <= 0;
        int x0 = whole ? 0 : Math.Clamp(dirty.X, 0, texture.Width);
        int y0 = whole ? 0 : Math.Clamp(dirty.Y, 0, texture.Height);
        int x1 = whole ? texture.Width : Math.Clamp(dirty.X + dirty.Width, 0, texture.Width);
        int y1 = whole ? texture.Height : Math.Clamp(dirty.Y + dirty.Height, 0, texture.Height);
        if (x1 <= x0 || y1 <= y0) return;
        if (slot.Standalone && texture.PremultipliedAlpha && coverage == null && x0 == 0 && y0 == 0 && x1 == texture.Width && y1 == texture.Height)
        {
            // Multiplied where it was decoded: sent from its own pixels in one call, no copy made here.
            slot.Page.SetData(0, null, source, 0, texture.Width * texture.Height * 4);
            return;
        }
        if (!slot.Standalone)
        {
            // Areas at the picture's edge carry the border with them.
            if (x0 == 0) x0 -= Border;
            if (y0 == 0) y0 -= Border;
            if (x1 == texture.Width) x1 += Border;
            if (y1 == texture.Height) y1 += Border;
        }
        // In bands of rows, so a large picture (a whole glyph page) needs no scratch buffer of its size.
        int w = x1 - x0;
        int bandRows = Math.Max(1, Math.Min(y1 - y0, BandBytes / (w * 4)));
        int needed = w * bandRows * 4;
        if (_scratch.Length < needed) _scratch = new byte[needed];
        for (int top = y0; top < y1; top += bandRows)
        {
            int bottom = Math.Min(y1, top + bandRows);
            if (coverage != null) ExpandCoverage(coverage, texture.Width, texture.Height, x0, top, x1, bottom, _scratch);
            else if (texture.PremultipliedAlpha) CopyArea(source, texture.Width, texture.Height, x0, top, x1, bottom, _scratch);
            else Premultiply(source, texture.Width, texture.Height, x0, top, x1, bottom, _scratch);
            var rect = new Rectangle(slot.X + x0, slot.Y + top, w, bottom - top);
            slot.Page.SetData(0, rect, _scratch, 0, w * (bottom - top) * 4);
        }
    }

    /// <summary>
    /// Copies the area x0..x1, y0..y1 of a white coverage picture into <paramref name="dst"/> as
    /// premultiplied RGBA (every channel its alpha); coordinates outside the picture repeat its edge.
    /// </summary>
    internal static void ExpandCoverage(byte[] src, int tw, int th, int x0, int y0, int x1, int y1, byte[] dst)
    {
        int o = 0;
        for (int y = y0; y < y1; y++)
        {
            int row = Math.Clamp(y, 0, th - 1) * tw;
            for (int x = x0; x < x1; x++, o += 4)
            {
                byte a = src[row + Math.Clamp(x, 0, tw - 1)];
                dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = a;
            }
        }
    }

    // (c × a + 127) / 255 for every colour and alpha value, so the upload loop does no division.
    private static readonly byte[] PremultiplyTable = BuildPremultiplyTable();

    private static byte[] BuildPremultiplyTable()
    {
        var table = new byte[256 * 256];
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
                table[a * 256 + c] = (byte)((c * a + 127) / 255);
        return table;
    }

    /// <summary>
    /// Copies the area x0..x1, y0..y1 of the picture into <paramref name="dst"/> with premultiplied alpha;
    /// coordinates outside the picture (the border) repeat its edge.
    /// </summary>
    internal static void Premultiply(byte[] src, int tw, int th, int x0, int y0, int x1, int y1, byte[] dst)
    {
        var table = PremultiplyTable;
        int o = 0;
        for (int y = y0; y < y1; y++)
        {
            int row = Math.Clamp(y, 0, th - 1) * tw * 4;
            int x = x0;
            for (; x < 0; x++, o += 4) CopyPixel(src, row, dst, o, table);
            int inside = Math.Min(x1, tw);
            for (int s = row + x * 4; x < inside; x++, s += 4, o += 4)
            {
                int a = src[s + 3] << 8;
                dst[o] = table[a + src[s]];
                dst[o + 1] = table[a + src[s + 1]];
                dst[o + 2] = table[a + src[s + 2]];
                dst[o + 3] = src[s + 3];
            }
            for (; x < x1; x++, o += 4) CopyPixel(src, row + (tw - 1) * 4, dst, o, table);
        }
    }

    /// <summary>
    /// Copies the area x0..x1, y0..y1 of an already premultiplied picture into <paramref name="dst"/>;
    /// coordinates outside the picture (the border) repeat its edge.
    /// </summary>
    internal static void CopyArea(byte[] src, int tw, int th, int x0, int y0, int x1, int y1, byte[] dst)
    {
        int o = 0;
        for (int y = y0; y < y1; y++)
        {
            int row = Math.Clamp(y, 0, th - 1) * tw * 4;
            int x = x0;
            for (; x < 0; x++, o += 4) Buffer.BlockCopy(src, row, dst, o, 4);
            int inside = Math.Min(x1, tw);
            if (inside > x)
            {
                Buffer.BlockCopy(src, row + x * 4, dst, o, (inside - x) * 4);
                o += (inside - x) * 4;
                x = inside;
            }
            for (; x < x1; x++, o += 4) Buffer.BlockCopy(src, row + (tw - 1) * 4, dst, o, 4);
        }
    }

    private static void CopyPixel(byte[] src, int s, byte[] dst, int o, byte[] table)
    {
        int a = src[s + 3] << 8;
        dst[o] = table[a + src[s]];
        dst[o + 1] = table[a + src[s + 1]];
        dst[o + 2] = table[a + src[s + 2]];
        dst[o + 3] = src[s + 3];
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        foreach (var p in _standalone) p.Dispose();
        _pages.Clear();
        _standalone.Clear();
    }
}
