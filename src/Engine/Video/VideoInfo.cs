using System.Globalization;

namespace Zhuankuai.Engine.Video;

/// <summary>What the decoder learned about a video: the size frames arrive in and their rate.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate)
{
    /// <summary>Longest side frames are decoded at; larger videos are scaled down to keep frames small.</summary>
    public const int MaxSide = 1280;

    /// <summary>Reads ffprobe's "key=value" lines; null when they name no usable video stream.</summary>
    public static VideoInfo? Parse(string probeOutput)
    {
        int width = 0, height = 0, rotation = 0;
        double rate = 0, averageRate = 0;
        foreach (var raw in probeOutput.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width); break;
                case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height); break;
                case "r_frame_rate": rate = ParseRate(value); break;
                case "avg_frame_rate": averageRate = ParseRate(value); break;
                // Phone videos are stored sideways with a turn to apply; ffmpeg applies it, so the frames come turned.
                case "rotation" or "TAG:rotate":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees)) rotation = (int)Math.Round(degrees);
                    break;
            }
        }
        if (Math.Abs(rotation % 180) == 90) (width, height) = (height, width);
        // The average rate is what plays; the base rate stands in when a container does not give it.
        double fps = averageRate is > 0 and <= 240 ? averageRate : rate is > 0 and <= 240 ? rate : 0;
        if (width <= 0 || height <= 0 || fps <= 0) return null;
        return new VideoInfo(width, height, fps);
    }

    /// <summary>The size frames are decoded at: the video's own, or scaled down to fit <see cref="MaxSide"/> (even sides).</summary>
    public VideoInfo Fitted()
    {
        int longest = Math.Max(Width, Height);
        if (longest <= MaxSide) return this;
        double scale = MaxSide / (double)longest;
        int w = Math.Max(2, (int)(Width * scale) & ~1);
        int h = Math.Max(2, (int)(Height * scale) & ~1);
        return this with { Width = w, Height = h };
    }

    private static double ParseRate(string text)
    {
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (parts.Length == 1) return num;
        if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) || den == 0) return 0;
        return num / den;
    }
}
