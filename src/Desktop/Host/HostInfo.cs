using System.Runtime.InteropServices;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Host;

/// <summary>What a report about this run starts with: the version, the system, the runtime, the video driver and GL.</summary>
internal static class HostInfo
{
    public static string Version => ZhuankuaiApplication.Version;

    public static string System => RuntimeInformation.OSDescription.Trim() + " (" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ")";

    public static string Runtime => RuntimeInformation.FrameworkDescription + " (" + RuntimeInformation.RuntimeIdentifier + ")";

    /// <summary>SDL's video driver once it was started; null before.</summary>
    public static string? VideoDriver { get; set; }

    /// <summary>The GL renderer and version once the window's context exists; null before (or when it never did).</summary>
    public static string? Gl { get; set; }

    /// <summary>The log's first line.</summary>
    public static string FirstLine =>
        $"{ZhuankuaiApplication.Name} {Version} on {System}, {Runtime}, video driver {VideoDriver ?? "(not started)"}.";
}
