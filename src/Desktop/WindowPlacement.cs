using System.Text.Json;

namespace Zhuankuai.Desktop;

/// <summary>
/// Where the window was when the game last closed: its windowed position and size, and whether it was
/// full screen. Kept in the data folder; every value read back is bounded, so a hand-edited, truncated or
/// hostile file, or a display that has gone since, never loses the window.
/// </summary>
internal sealed record WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>Smallest window kept (the game still reads at this size).</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>A longer file is not a placement.</summary>
    public const int MaxFileBytes = 4096;

    // Beyond any display made; keeps sums of position and size inside int.
    private const int Limit = 1 << 16;

    /// <summary>Left edge of the window's client area on the desktop; null to let the system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public int Width { get; init; } = DesktopGame.DefaultWidth;

    public int Height { get; init; } = DesktopGame.DefaultHeight;

    public bool FullScreen { get; init; }

    /// <summary>The window manager's frame around the window when it was last seen; none when it was not told.</summary>
    public WindowFrame Frame { get; init; }

    /// <summary>The share of the display's height that a first window larger than the layout's own size may take at most.</summary>
    public const double FirstWindowHeightShare = 0.9;

    /// <summary>The share of the display's height a first window takes when even the 540 x 960 layout does not fit.</summary>
    public const double SmallDisplayHeightShare = 0.8;

    /// <summary>
    /// The first window on a display (no size remembered): the 540 x 960 layout at the largest whole scale
    /// whose height takes at most 90 % of the display's (1080 x 1920 on a 3840 x 2160 display, 89 %), at
    /// scale one wherever that fits, and the 9:16 shape at 80 % of a display too low even for that. The
    /// system places it.
    /// </summary>
    public static WindowPlacement FirstWindow(IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0) return new WindowPlacement();
        int displayHeight = displays[0].Height;
        int scale = Math.Max(1, (int)(displayHeight * FirstWindowHeightShare / DesktopGame.DefaultHeight));
        if (DesktopGame.DefaultHeight <= displayHeight)
            return new WindowPlacement { Width = DesktopGame.DefaultWidth * scale, Height = DesktopGame.DefaultHeight * scale };
        int height = Math.Max(MinHeight, (int)(displayHeight * SmallDisplayHeightShare));
        return new WindowPlacement { Width = Math.Max(MinWidth, height * DesktopGame.DefaultWidth / DesktopGame.DefaultHeight), Height = height };
    }

    /// <summary>The file's placement as written, before it is fitted to the displays; null (and why) when it is none.</summary>
    public static WindowPlacement? Parse(byte[]? bytes, out string? problem)
    {
        problem = null;
        if (bytes == null || bytes.Length == 0) return null;
        if (bytes.Length > MaxFileBytes)
        {
            problem = $"the file holds {bytes.Length} bytes";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file holds no object";
                return null;
            }
            var root = doc.RootElement;
            var p = new WindowPlacement { X = Int(root, "x"), Y = Int(root, "y") };
            if (Int(root, "width") is int w) p = p with { Width = w };
            if (Int(root, "height") is int h) p = p with { Height = h };
            if (root.TryGetProperty("fullScreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False) p = p with { FullScreen = f.GetBoolean() };
            if (root.TryGetProperty("frame", out var frame) && frame.ValueKind == JsonValueKind.Object
                && Int(frame, "top") is int top && Int(frame, "left") is int left && Int(frame, "bottom") is int bottom && Int(frame, "right") is int right)
                p = p with { Frame = WindowFrame.Bounded(top, left, bottom, right) };
            // Half a position is no position.
            if (p.X == null || p.Y == null) p = p with { X = null, Y = null };
            return p;
        }
        catch (JsonException e)
        {
            problem = "the file is not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The placement bounded to the displays: a size from the minimum up to the display's, and the whole window,
    /// its frame included, on the display it overlaps most. A window on no display at all goes to the middle of
    /// the first display. Without known displays the size is bounded and the system places the window.
    /// </summary>
    /// <param name="positionIsFrame">The position is the frame's corner (X11), not the client area's.</param>
    public WindowPlacement FitTo(IReadOnlyList<DisplayArea> displays, bool positionIsFrame = false)
    {
        int width = Math.Clamp(Width, MinWidth, Limit);
        int height = Math.Clamp(Height, MinHeight, Limit);
        if (displays.Count == 0) return this with { X = null, Y = null, Width = width, Height = height };

        DisplayArea? best = null;
        long bestOverlap = 0;
        if (X is int x0 && Y is int y0 && Math.Abs(x0) < Limit && Math.Abs(y0) < Limit)
        {
            foreach (var d in displays)
            {
                long overlap = d.Overlap(x0, y0, width, height);
                if (overlap > bestOverlap)
                {
                    bestOverlap = overlap;
                    best = d;
                }
            }
        }
        var display = best ?? displays[0];
        var frame = Frame;
        width = Math.Min(width, Math.Max(MinWidth, display.Width - frame.Width));
        height = Math.Min(height, Math.Max(MinHeight, display.Height - frame.Height));
        // The frame's corner, from which the whole window is bounded, and back.
        int toCornerX = positionIsFrame ? 0 : frame.Left, toCornerY = positionIsFrame ? 0 : frame.Top;
        int outerWidth = width + frame.Width, outerHeight = height + frame.Height;
        int x, y;
        if (best == null)
        {
            x = display.X + (display.Width - outerWidth) / 2 + toCornerX;
            y = display.Y + (display.Height - outerHeight) / 2 + toCornerY;
        }
        else
        {
            x = Math.Clamp(X!.Value - toCornerX, display.X, Math.Max(display.X, display.Right - outerWidth)) + toCornerX;
            y = Math.Clamp(Y!.Value - toCornerY, display.Y, Math.Max(display.Y, display.Bottom - outerHeight)) + toCornerY;
        }
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (X is int x && Y is int y)
            {
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
            }
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullScreen", FullScreen);
            if (Frame != WindowFrame.None)
            {
                w.WriteStartObject("frame");
                w.WriteNumber("top", Frame.Top);
                w.WriteNumber("left", Frame.Left);
                w.WriteNumber("bottom", Frame.Bottom);
                w.WriteNumber("right", Frame.Right);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Math.Abs((long)n) < Limit ? n : null;
}
