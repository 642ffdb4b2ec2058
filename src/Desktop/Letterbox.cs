namespace Zhuankuai.Desktop;

/// <summary>The largest 9:16 area centred in the window; the game's screen is this area.</summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width, height;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            height = windowHeight;
            width = Math.Max(1, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)Math.Round(windowWidth * (double)AspectHeight / AspectWidth));
        }
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window point (pixels from the top-left) in game screen pixels (from the bottom-left, y up).</summary>
    public System.Numerics.Vector2 WindowToScreen(float windowX, float windowY) => new(windowX - X, Y + Height - windowY);
}
