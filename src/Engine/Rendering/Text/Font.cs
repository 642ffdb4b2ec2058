using System.Numerics;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;

namespace Zhuankuai.Engine.Rendering.Text;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A font family: an ordered list of faces, where a character missing from one face is taken from the
/// next (a Latin face first, a Chinese one behind it). Measures and draws text at any pixel size.
///
/// Text space, used by <see cref="Draw"/>: x right, y down, origin at the top-left of the first line's
/// box, units of pixels at the requested size; line i's baseline lies at Ascent + i × LineHeight.
/// Sizes are rounded to whole pixels for rasterising and the result scaled back, so 13.5 and 14
/// share glyphs. Measuring never rasterises; drawing rasterises a glyph the first time it is drawn.
/// </summary>
public sealed class Font
{
    private const int MaxRasterSize = 256;
    private const int TabSpaces = 4;

    private readonly IFontSource[] _faces;
    // Per face: extra stroke width, as a fraction of the pixel size, for a face drawn bolder than it is
    // (a bold family whose Chinese fallback has no bold cut); 0 draws the face as designed.
    private readonly float[] _embolden;
    // Per face: drawn size relative to the requested size, so a fallback face whose letters are small on
    // their em square (Chinese next to Latin) matches the first face's visual size; 1 as designed.
    private readonly float[] _scales;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<int, SizeMetrics> _metrics = new();
    private byte[] _scratch = new byte[64 * 64];
    private byte[] _bolder = new byte[64 * 64];

    internal Font(string name, IFontSource[] faces, GlyphAtlas atlas, float[]? embolden = null, float[]? scales = null)
    {
        _scales = scales != null && scales.Length == faces.Length ? scales : Enumerable.Repeat(1f, faces.Length).ToArray();
        Name = name;
        _faces = faces;
        _atlas = atlas;
        _embolden = embolden != null && embolden.Length == faces.Length ? embolden : new float[faces.Length];
    }

    /// <summary>The drawn size of a face relative to the requested one (1 when drawn as designed).</summary>
    public float Scale(int face) => face >= 0 && face < _scales.Length ? _scales[face] : 1f;

    // The pixel size a face is rasterised at for a requested pixel size.
    private int FacePixels(int face, int px)
    {
        float scale = _scales[face];
        return scale == 1f ? px : Math.Clamp((int)MathF.Round(px * scale), 1, MaxRasterSize);
    }

    /// <summary>The synthetic emboldening of a face (0 when drawn as designed).</summary>
    public float Embolden(int face) => face >= 0 && face < _embolden.Length ? _embolden[face] : 0f;

    public string Name { get; }

    /// <summary>False when no face could be loaded; such a font measures and draws nothing.</summary>
    public bool HasFaces => _faces.Length > 0;

    public float LineHeight(float size) => Metrics(size, out float scale).LineHeight * scale;

    /// <summary>Height of the tallest letters above the baseline.</summary>
    public float Ascent(float size) => Metrics(size, out float scale).Ascent * scale;

    /// <summary>Depth below the baseline, as a positive number.</summary>
    public float Descent(float size) => Metrics(size, out float scale).Descent * scale;

    /// <summary>
    /// Drawn height of a letter above the baseline (the capital H by default) at a size: what a reader
    /// sees as the size of the text, unlike the size itself, which spans ascent to descent.
    /// </summary>
    public float CapHeight(float size, int codepoint = 'H')
    {
        if (_faces.Length == 0) return 0;
        int px = Math.Clamp((int)MathF.Round(Math.Max(size, 1)), 1, MaxRasterSize);
        for (int f = 0; f < _faces.Length; f++)
        {
            if (_faces[f].GetGlyphId(codepoint) is not int id || id <= 0) continue;
            int facePx = FacePixels(f, px);
            _faces[f].GetGlyphMetrics(id, facePx, out _, out _, out int y0, out _, out _);
            // y0 is the box's top, negative above the baseline, in whole pixels at facePx.
            return -y0 * (size / px);
        }
        return 0;
    }

    /// <summary>Whether some face has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint)
    {
        foreach (var face in _faces)
            if (face.GetGlyphId(codepoint) is > 0)
                return true;
        return false;
    }

    /// <summary>Width of the first line of the text (up to a line feed).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        int end = text.IndexOf('\n');
        return LineWidth(end < 0 ? text : text[..end], size);
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float lineSpacing = 1f)
    {
        if (text.IsEmpty) return Vector2.Zero;
        float widest = 0;
        int lines = 0;
        while (true)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            widest = MathF.Max(widest, LineWidth(line, size));
            lines++;
            if (end < 0) break;
            text = text[(end + 1)..];
        }
        return new Vector2(widest, TextHeight(lines, size, lineSpacing));
    }

    /// <summary>Height of a block of lines: full line height between lines, ascent plus descent for the last.</summary>
    public float TextHeight(int lines, float size, float lineSpacing = 1f)
    {
        if (lines <= 0) return 0;
        var m = Metrics(size, out float scale);
        return ((lines - 1) * m.LineHeight * lineSpacing + m.LineHeight) * scale;
    }

    /// <summary>
    /// Draws text through a transform from text space (see the class notes) to screen space. Each line
    /// is aligned within <paramref name="alignWidth"/> (the widest line when 0 or less).
    /// </summary>
    public void Draw(IDrawSurface surface, ReadOnlySpan<char> text, float size, in Matrix3x2 textToScreen, Color color,
        TextAlign align = TextAlign.Left, float alignWidth = 0, float lineSpacing = 1f)
    {
        if (text.IsEmpty || !HasFaces || color.A <= 0) return;
        var m = Metrics(size, out float scale);
        int px = m.PixelSize;
        if (align != TextAlign.Left && alignWidth <= 0) alignWidth = Measure(text, size).X;
        float baseline = m.Ascent * scale;
        float lineStep = m.LineHeight * scale * lineSpacing;
        while (true)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            float x = align switch
            {
                TextAlign.Center => (alignWidth - LineWidth(line, size)) * 0.5f,
                TextAlign.Right => alignWidth - LineWidth(line, size),
                _ => 0f,
            };
            DrawLine(surface, line, px, scale, x, baseline, textToScreen, color);
            if (end < 0) break;
            text = text[(end + 1)..];
            baseline += lineStep;
        }
    }

    /// <summary>
    /// Rasterises the glyphs a drawing of the text at this size would need, without drawing, until the
    /// deadline (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) passes; true when all are ready.
    /// </summary>
    public bool Prepare(ReadOnlySpan<char> text, float size, long deadline)
    {
        if (text.IsEmpty || !HasFaces) return true;
        int px = Metrics(size, out _).PixelSize;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp is '\r' or '\n' or '\t' or ' ') continue;
            ref var g = ref GetGlyph(cp, px);
            if (g.Width <= 0 || g.Height <= 0 || g.Page != null) continue;
            if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline) return false;
            Rasterize(ref g, px);
        }
        return true;
    }

    /// <summary>Draws text with the top-left of its first line at a screen point (pixels, y up).</summary>
    public void DrawAt(IDrawSurface surface, ReadOnlySpan<char> text, float size, Vector2 topLeft, Color color,
        TextAlign align = TextAlign.Left, float alignWidth = 0, float lineSpacing = 1f)
    {
        var toScreen = new Matrix3x2(1, 0, 0, -1, topLeft.X, topLeft.Y);
        Draw(surface, text, size, toScreen, color, align, alignWidth, lineSpacing);
    }

    private void DrawLine(IDrawSurface surface, ReadOnlySpan<char> line, int px, float scale, float x, float baseline,
        in Matrix3x2 toScreen, Color color)
    {
        int previousFace = -1, previousId = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            if (cp == '\r') continue;
            if (cp == '\t')
            {
                x += TabSpaces * GetGlyph(' ', px).Advance * scale;
                previousFace = -1;
                continue;
            }
            ref var g = ref GetGlyph(cp, px);
            if (previousFace == g.Face && g.Face >= 0)
                x += _faces[g.Face].GetGlyphKernAdvance(previousId, g.Id, g.Px) * scale;
            if (g.Width > 0 && g.Height > 0)
            {
                if (g.Page == null) Rasterize(ref g, px);
                if (g.Page != null)
                {
                    float gx0 = x + g.X0 * scale, gy0 = baseline + g.Y0 * scale;
                    float gx1 = gx0 + g.Width * scale, gy1 = gy0 + g.Height * scale;
                    float inv = 1f / g.Page.Width;
                    var quad = new Quad
                    {
                        TopLeft = Vector2.Transform(new Vector2(gx0, gy0), toScreen),
                        TopRight = Vector2.Transform(new Vector2(gx1, gy0), toScreen),
                        BottomRight = Vector2.Transform(new Vector2(gx1, gy1), toScreen),
                        BottomLeft = Vector2.Transform(new Vector2(gx0, gy1), toScreen),
                        UvTopLeft = new Vector2(g.AtlasX * inv, g.AtlasY * inv),
                        UvBottomRight = new Vector2((g.AtlasX + g.Width) * inv, (g.AtlasY + g.Height) * inv),
                        Color = color,
                    };
                    surface.DrawQuad(g.Page, quad);
                }
            }
            x += g.Advance * scale;
            previousFace = g.Face;
            previousId = g.Id;
        }
    }

    private float LineWidth(ReadOnlySpan<char> line, float size)
    {
        if (!HasFaces) return 0;
        var m = Metrics(size, out float scale);
        int px = m.PixelSize;
        float x = 0, right = 0;
        int previousFace = -1, previousId = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = NextCodepoint(line, ref i);
            if (cp == '\r') continue;
            if (cp == '\t')
            {
                x += TabSpaces * GetGlyph(' ', px).Advance;
                previousFace = -1;
                right = MathF.Max(right, x);
                continue;
            }
            ref var g = ref GetGlyph(cp, px);
            if (previousFace == g.Face && g.Face >= 0) x += _faces[g.Face].GetGlyphKernAdvance(previousId, g.Id, g.Px);
            x += g.Advance;
            right = MathF.Max(right, x);
            previousFace = g.Face;
            previousId = g.Id;
        }
        return right * scale;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private SizeMetrics Metrics(float size, out float scale)
    {
        if (!(size > 0)) size = 1;
        int px = Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);
        scale = size / px;
        if (_metrics.TryGetValue(px, out var m)) return m;
        m = new SizeMetrics { PixelSize = px };
        if (_faces.Length > 0)
        {
            _faces[0].GetMetricsForSize(px, out int ascent, out int descent, out int lineHeight);
            m.Ascent = ascent;
            m.Descent = -descent;
            m.LineHeight = lineHeight;
        }
        _metrics[px] = m;
        return m;
    }

    private ref Glyph GetGlyph(int codepoint, int px)
    {
        long key = ((long)px << 32) | (uint)codepoint;
        ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(_glyphs, key, out bool exists);
        if (exists) return ref g;
        g.Face = -1;
        for (int f = 0; f < _faces.Length; f++)
        {
            if (_faces[f].GetGlyphId(codepoint) is int id and > 0)
            {
                g.Face = f;
                g.Id = id;
                break;
            }
        }
        // Nothing has it: show the first face's missing-glyph box, so the gap is visible rather than silent.
        if (g.Face < 0 && _faces.Length > 0 && !char.IsControl((char)Math.Min(codepoint, 0xFFFF)))
        {
            g.Face = 0;
            g.Id = 0;
        }
        if (g.Face >= 0)
        {
            g.Px = FacePixels(g.Face, px);
            _faces[g.Face].GetGlyphMetrics(g.Id, g.Px, out int advance, out int x0, out int y0, out int x1, out int y1);
            g.Advance = advance;
            g.X0 = x0;
            g.Y0 = y0;
            g.Width = x1 - x0;
            g.Height = y1 - y0;
            g.RasterWidth = g.Width;
            g.RasterHeight = g.Height;
            float bold = _embolden[g.Face];
            if (bold > 0 && g.Width > 0 && g.Height > 0)
            {
                // Strokes grow to the right and upwards; the pen moves on by the extra width.
                Emboldening(bold, g.Px, out g.BoldX, out g.BoldY);
                g.Width += (int)MathF.Ceiling(g.BoldX);
                g.Height += (int)MathF.Ceiling(g.BoldY);
                g.Y0 -= (int)MathF.Ceiling(g.BoldY);
                g.Advance += g.BoldX;
            }
        }
        return ref g;
    }

    /// <summary>Extra stroke width across and up, in pixels: vertical stems thicken more than bars, as in a drawn bold.</summary>
    private static void Emboldening(float strength, int px, out float across, out float up)
    {
        across = strength * px;
        up = across * 0.5f;
    }

    private void Rasterize(ref Glyph g, int px)
    {
        if (!_atlas.TryAllocate(g.Width, g.Height, out var page, out int ax, out int ay))
        {
            g.Width = g.Height = 0;
            return;
        }
        int needed = g.RasterWidth * g.RasterHeight;
        if (_scratch.Length < needed) _scratch = new byte[needed];
        Array.Clear(_scratch, 0, needed);
        _faces[g.Face].RasterizeGlyphBitmap(g.Id, g.Px, _scratch, 0, g.RasterWidth, g.RasterHeight, g.RasterWidth);
        if (g.Width == g.RasterWidth && g.Height == g.RasterHeight)
        {
            GlyphAtlas.Blit(page, ax, ay, _scratch, g.Width, g.Height);
        }
        else
        {
            if (_bolder.Length < g.Width * g.Height) _bolder = new byte[g.Width * g.Height];
            GlyphBold.Dilate(_scratch, g.RasterWidth, g.RasterHeight, _bolder, g.Width, g.Height, g.BoldX, g.BoldY);
            GlyphAtlas.Blit(page, ax, ay, _bolder, g.Width, g.Height);
        }
        Fonts.CountRasterised();
        g.Page = page;
        g.AtlasX = ax;
        g.AtlasY = ay;
    }

    private struct Glyph
    {
        public int Face;
        public int Id;
        // The pixel size of the face's own rasterising (the requested size times the face's scale).
        public int Px;
        public float Advance;
        public int X0, Y0, Width, Height;
        // The face's own bitmap size, and the synthetic bold added around it (pixels).
        public int RasterWidth, RasterHeight;
        public float BoldX, BoldY;
        public Texture2D? Page;
        public int AtlasX, AtlasY;
    }

    private struct SizeMetrics
    {
        public int PixelSize;
        public float Ascent, Descent, LineHeight;
    }
}
