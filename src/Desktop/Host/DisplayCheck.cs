namespace Zhuankuai.Desktop.Host;

/// <summary>
/// Whether the game has a display to show its window on. Without one SDL falls back to a window nobody
/// sees (its off-screen or dummy driver) and the game would run unseen until killed; that happens only when
/// asked for by name (SDL_VIDEODRIVER=offscreen, as tests and measurements do).
/// </summary>
internal static class DisplayCheck
{
    private static readonly string[] Unseen = ["offscreen", "dummy", "evdev"];

    /// <summary>Whether the environment names a display, or a video driver by name.</summary>
    public static bool AnyNamed() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
        || !OperatingSystem.IsLinux();

    public static bool HasDisplay(string? driver, string? problem, out string message)
    {
        message = string.Empty;
        var asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (driver != null && (!Unseen.Contains(driver, StringComparer.OrdinalIgnoreCase) || !string.IsNullOrWhiteSpace(asked))) return true;
        message = HostTexts.Get(HostTexts.Key.NoDisplay, HostFailures.Language());
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            message += " (DISPLAY and WAYLAND_DISPLAY are not set)";
        else if (driver == null && !string.IsNullOrWhiteSpace(problem))
            message += " (" + problem.Trim() + ")";
        else if (!string.IsNullOrEmpty(display))
            message += $" (DISPLAY=\"{display}\" could not be opened)";
        return false;
    }
}
