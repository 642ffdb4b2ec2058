using System.Buffers.Binary;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// The size a PNG or JPEG file says it has, read from its header without decoding it, so a picture that
/// would need gigabytes is refused before a single pixel is made.
/// </summary>
public static class PictureHeader
{
    /// <summary>Longest side decoded: a full screen on a 4K display; beyond that a picture is not for showing.</summary>
    public const int MaxSide = 4096;

    /// <summary>Pixels decoded: a full-page phone picture (1440 × 2560) fits; 16 MB of RGBA is the most one picture may take.</summary>
    public const long MaxPixels = 2048L * 2048L;

    /// <summary>Bytes of a picture file read at all: a real promotion picture is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>True when the bytes begin like a PNG or JPEG file.</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> bytes) => IsPng(bytes) || IsJpeg(bytes);

    /// <summary>The width and height the header gives; false when the bytes are not a PNG or JPEG header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(bytes))
        {
            // Signature (8), chunk length (4), "IHDR" (4), then width and height, big-endian.
            if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)));
            return width > 0 && height > 0;
        }
        if (IsJpeg(bytes)) return TryReadJpegSize(bytes, out width, out height);
        return false;
    }

    /// <summary>Null when the picture may be decoded; otherwise why not.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return $"the file is larger than {MaxFileBytes} bytes";
        if (!TryReadSize(bytes, out var width, out var height)) return "it is not a PNG or JPEG picture";
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return $"it is {width} × {height}, larger than {MaxSide} pixels a side or {MaxPixels} pixels";
        return null;
    }

    /// <summary>Decodes the picture when its header is within the limits; null with the reason otherwise.</summary>
    public static Texture2D? TryDecode(byte[] bytes, string name, out string? refusal)
    {
        refusal = Refusal(bytes);
        if (refusal != null) return null;
        Texture2D? texture;
        try { texture = Texture2D.TryDecode(bytes, name); }
        catch (Exception)
        {
            // The decoder reports some malformed files with a bare exception; a bad picture is just no picture.
            texture = null;
        }
        if (texture == null) refusal = "the picture is damaged";
        return texture;
    }

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>Walks the JPEG segments to the first start-of-frame, which holds the size.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xD8 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false; // end of image or scan data before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
            if (length < 2) return false;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
