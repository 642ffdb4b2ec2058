namespace Zhuankuai.Engine.Platform;

/// <summary>The drawable area the game sees, in pixels (the letterboxed viewport on the desktop).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;

    public static int Height { get; set; } = 1920;

    /// <summary>Raised by the host when the size changes.</summary>
    public static event Action? SizeChanged;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SizeChanged?.Invoke();
    }

    public static void Reset()
    {
        Width = 1080;
        Height = 1920;
        SizeChanged = null;
    }
}
