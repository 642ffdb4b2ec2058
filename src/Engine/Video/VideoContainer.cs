namespace Zhuankuai.Engine.Video;

/// <summary>
/// The container a video file is in, told from its first bytes. ffmpeg is then told that container, so
/// it never guesses: a text playlist or any other format saved under a video's name is refused instead
/// of being opened by whatever demuxer would take it.
/// </summary>
public static class VideoContainer
{
    /// <summary>ffmpeg's demuxer for MP4 / MOV / M4V files (an "ftyp" box at byte 4).</summary>
    public const string Mp4 = "mov";

    /// <summary>ffmpeg's demuxer for WebM / Matroska files (the EBML signature).</summary>
    public const string WebM = "matroska";

    /// <summary>The demuxer to force for the file; null when it is in no container the player plays.</summary>
    public static string? Detect(string path)
    {
        Span<byte> head = stackalloc byte[12];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
        return Detect(head[..read]);
    }

    public static string? Detect(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 8 && head.Slice(4, 4).SequenceEqual("ftyp"u8)) return Mp4;
        if (head.Length >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3) return WebM;
        return null;
    }
}
