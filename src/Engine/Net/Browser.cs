using System.ComponentModel;
using System.Diagnostics;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Net;

/// <summary>Opens web addresses in the system browser. Only http and https addresses are opened.</summary>
public static class Browser
{
    /// <summary>Opens an address with the system's own opener (xdg-open, open, or the Windows shell).</summary>
    public static readonly Func<Uri, bool> SystemLauncher = LaunchSystemBrowser;

    /// <summary>What actually opens an address; headless hosts replace it so tests never start a browser.</summary>
    public static Func<Uri, bool> Launcher { get; set; } = SystemLauncher;

    /// <summary>Opens the address; false (with a log line) when it is not an http or https address or no browser starts.</summary>
    public static bool Open(string? url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            // The address itself may carry private query text; the scheme is enough to say why.
            Log.Warning($"Browser: not opening {DescribeRefused(url)}: only http and https addresses are opened.");
            return false;
        }
        try
        {
            return Launcher(uri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Browser: could not open {uri.Scheme}://{uri.Host}: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string DescribeRefused(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "an empty address";
        int colon = url.IndexOf(':');
        if (colon <= 0 || colon > 16) return "an address without a web scheme";
        return $"an address with the scheme \"{url[..colon]}\"";
    }

    private static bool LaunchSystemBrowser(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            // The address is one argument, never shell text.
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var process = Process.Start(start);
        return process != null;
    }
}
