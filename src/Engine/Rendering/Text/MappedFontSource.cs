using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace Zhuankuai.Engine.Rendering.Text;

/// <summary>
/// A font face read straight from its file mapped into memory. The rasterizer's own loader copies the
/// whole file into native memory (the Chinese face alone is 4 MB, of which English text reads a few
/// pages); mapped, only the pages the glyphs in use read are resident, and the system can drop them
/// again. Metrics and bitmaps are computed as the rasterizer's own face does, at pixel-height scale.
/// </summary>
internal sealed unsafe class MappedFontSource : IFontSource
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly stbtt_fontinfo _font = new();
    private readonly int _ascent, _descent, _lineHeight;
    private readonly Dictionary<int, int> _kernings = new();
    private bool _disposed;

    private MappedFontSource(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, long length)
    {
        _file = file;
        _view = view;
        CheckTables(new ReadOnlySpan<byte>(data, (int)Math.Min(length, int.MaxValue)));
        if (stbtt_InitFont(_font, data, 0) == 0) throw new InvalidDataException("not a TrueType font");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_font, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineHeight) = (ascent, descent, ascent - descent + lineGap);
    }

    /// <summary>
    /// Maps a font file (a single TrueType face); throws <see cref="IOException"/> or
    /// <see cref="InvalidDataException"/> when it cannot be used.
    /// </summary>
    public static MappedFontSource Open(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such font file", path);
        // The smallest table directory with its required tables; an empty file cannot even be mapped.
        if (info.Length < 64) throw new InvalidDataException($"{info.Length} bytes is too short for a font");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        bool pointerTaken = false;
        try
        {
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            pointerTaken = true;
            return new MappedFontSource(file, view, data + view.PointerOffset, info.Length);
        }
        catch
        {
            if (pointerTaken) view!.SafeMemoryMappedViewHandle.ReleasePointer();
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    // The rasterizer trusts the table directory; a table said to lie past the end of the file would
    // have it read outside the mapping.
    private static void CheckTables(ReadOnlySpan<byte> font)
    {
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16L * tables > font.Length) throw new InvalidDataException("the font's table directory does not fit in the file");
        for (int i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + size > font.Length) throw new InvalidDataException("a font table lies past the end of the file");
        }
    }

    private float Scale(float fontSize) => stbtt_ScaleForPixelHeight(_font, fontSize);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        float scale = Scale(fontSize);
        ascent = (int)(_ascent * scale + 0.5f);
        descent = (int)(_descent * scale - 0.5f);
        lineHeight = (int)(_lineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(_font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = Scale(fontSize);
        int advanceUnits, bearing;
        stbtt_GetGlyphHMetrics(_font, glyphId, &advanceUnits, &bearing);
        advance = (int)(advanceUnits * scale + 0.5f);
        int bx0, by0, bx1, by1;
        stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        (x0, y0, x1, y1) = (bx0, by0, bx1, by1);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
            stbtt_MakeGlyphBitmap(_font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        int key = ((previousGlyphId << 16) | (previousGlyphId >> 16)) ^ glyphId;
        if (!_kernings.TryGetValue(key, out int units))
        {
            units = stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId);
            _kernings[key] = units;
        }
        return (int)(units * Scale(fontSize));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
