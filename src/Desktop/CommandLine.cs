using System.Globalization;

namespace Zhuankuai.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public string DataDir { get; init; } = CommandLine.DefaultDataDir();

    /// <summary>"en", "zh" or "zh-Hant"; null for the system language.</summary>
    public string? Language { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of running after which the window closes; null to run until closed.</summary>
    public double? ExitAfterSeconds { get; init; }

    public bool? FullScreen { get; init; }

    public int? Seed { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Show the platform demo with this many balls instead of the game (a drawing load test).</summary>
    public int? DemoBalls { get; init; }

    /// <summary>Frames per second to aim for at start-up (0: as fast as possible); null keeps the engine's default.</summary>
    public int? FrameRate { get; init; }

    /// <summary>Log frame time and draw calls when the window closes.</summary>
    public bool Stats { get; init; }
}

internal static class CommandLine
{
    public const string Help = """
        Usage: Zhuankuai [options]

          --data-dir DIR       where preferences, logs and caches live
                               (default: the platform's per-user data folder + "Zhuankuai")
          --lang CODE          language: en, zh (simplified Chinese) or zh-Hant (traditional);
                               default: the system language
          --windowed           start in a window (the default)
          --fullscreen         start full screen (F11 toggles)
          --seed N             seed of the random source, for repeatable runs
          --screenshot PATH    save the last frame drawn before exiting as a PNG
          --exit-after SECONDS close after this many seconds of running
          --demo-balls N       show the platform's drawing demo with N balls instead of the game
          --stats              log frame times and draw calls when the window closes
          --fps N              frames per second to aim for at start-up (0: as fast as possible;
                               the game may set its own rate once it runs)
          --help               show this text
        """;

    private static readonly string[] Languages = ["en", "zh", "zh-Hant"];

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                case "--windowed":
                    o = o with { FullScreen = false };
                    break;
                case "--fullscreen":
                    o = o with { FullScreen = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder", out error);
                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                }
                case "--lang":
                {
                    var v = Value();
                    var code = Array.Find(Languages, l => string.Equals(l, v, StringComparison.OrdinalIgnoreCase));
                    if (code == null) return Fail("--lang takes en, zh or zh-Hant", out error);
                    o = o with { Language = code };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file path", out error);
                    o = o with { ScreenshotPath = Path.GetFullPath(v) };
                    break;
                }
                case "--exit-after":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                        return Fail("--exit-after needs a number of seconds (0 or more)", out error);
                    o = o with { ExitAfterSeconds = s };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Fail("--seed needs a whole number", out error);
                    o = o with { Seed = seed };
                    break;
                }
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0 || fps > 1000)
                        return Fail("--fps needs a rate from 0 to 1000", out error);
                    o = o with { FrameRate = fps };
                    break;
                }
                case "--demo-balls":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 100_000)
                        return Fail("--demo-balls needs a count from 0 to 100000", out error);
                    o = o with { DemoBalls = n };
                    break;
                }
                default:
                    return Fail($"unknown option \"{a}\"", out error);
            }
        }
        if (o.ScreenshotPath != null && o.ExitAfterSeconds == null)
            return Fail("--screenshot needs --exit-after (the frame drawn last before exiting is saved)", out error);
        return o;
    }

    /// <summary>XDG data home on Linux, local application data on Windows and elsewhere, + "Zhuankuai".</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "Zhuankuai");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zhuankuai");
    }

    private static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
