/*
 * Holds an immutable colour value with blending, tinting and conversion from bytes and to or from
 * hex text. Components are not range-checked on construction or multiplication; ToHex clamps them
 * only in its output. TryParseHex reads back what ToHex writes, to 8-bit precision.
 */
using System.Globalization;

namespace Zhuankuai.Engine.Rendering;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between a and b; a factor of 1.5 gives b.
        t = Math.Clamp(t, 0, 1);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves the caller with opaque white.
        color = White;
        var s = text.Trim().TrimStart('#');
        // Each short digit is doubled, then opaque alpha appended: "#f80" becomes "ff8800ff",
        // giving bytes 255, 136, 0, 255.
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length == 6) s += "ff";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Clamps before the byte cast and always writes alpha, so Gray gives "#808080ff" (127.5 rounds
    /// to the even 128).
    /// </summary>
    public string ToHex() =>
        $"#{(byte)Math.Round(Math.Clamp(R, 0, 1) * 255):x2}{(byte)Math.Round(Math.Clamp(G, 0, 1) * 255):x2}{(byte)Math.Round(Math.Clamp(B, 0, 1) * 255):x2}{(byte)Math.Round(Math.Clamp(A, 0, 1) * 255):x2}";
}
