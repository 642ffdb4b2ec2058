using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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

    /// <summary>Full screen (true) or a window (false) at start; null to start the way the last run ended.</summary>
    public bool? FullScreen { get; init; }

    public int? Seed { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>The console shows information lines too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Show the platform demo with this many balls instead of the game (a drawing load test).</summary>
    public int? DemoBalls { get; init; }

    /// <summary>Frames per second to aim for at start-up (0: as fast as possible); null keeps the engine's default.</summary>
    public int? FrameRate { get; init; }

    /// <summary>Log frame time and draw calls when the window closes.</summary>
    public bool Stats { get; init; }

    /// <summary>Frames longer than this many milliseconds are listed in the statistics (benchmarks ask for more than the default).</summary>
    public double ListFramesOver { get; init; } = FrameStats.LongFrameMilliseconds;
}

/// <summary>The game's command line, read with System.CommandLine: help text, and a reason for every refused value.</summary>
internal static class CommandLine
{
    private static readonly string[] Languages = Zhuankuai.Game.Localisation.ZhuanLocalller.LanguageCodes;

    private static readonly Option<string> DataDirOption = new("--data-dir")
    {
        Description = "Where preferences, logs and caches live (default: the platform's per-user data folder + \"Zhuankuai\")",
        HelpName = "DIR",
        CustomParser = r => FullPath(r, "--data-dir needs a folder"),
    };

    private static readonly Option<string?> LangOption = new("--lang")
    {
        Description = "Language for this run: en, zh (simplified Chinese) or zh-Hant (traditional); default: the stored choice, else the system language",
        HelpName = "CODE",
        CustomParser = r =>
        {
            var v = Single(r);
            var code = Array.Find(Languages, l => string.Equals(l, v, StringComparison.OrdinalIgnoreCase));
            if (code == null) r.AddError("--lang takes en, zh or zh-Hant");
            return code;
        },
    };

    private static readonly Option<bool> WindowedOption = new("--windowed") { Description = "Start in a window" };

    private static readonly Option<bool> FullScreenOption = new("--fullscreen") { Description = $"Start full screen ({InputFeeder.FullScreenKey} toggles; without either, the window opens as it was last closed)" };

    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Seed of the random source, for repeatable runs",
        HelpName = "N",
        CustomParser = r => Whole(r, int.MinValue, int.MaxValue, "--seed needs a whole number"),
    };

    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Save the last frame drawn before exiting as a PNG (needs --exit-after)",
        HelpName = "PATH",
        CustomParser = r => FullPath(r, "--screenshot needs a file path"),
    };

    private static readonly Option<double?> ExitAfterOption = new("--exit-after")
    {
        Description = "Close after this many seconds of running",
        HelpName = "SECONDS",
        CustomParser = r =>
        {
            var v = Single(r);
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
            {
                r.AddError("--exit-after needs a number of seconds (0 or more)");
                return null;
            }
            return s;
        },
    };

    private static readonly Option<int?> DemoBallsOption = new("--demo-balls")
    {
        Description = "Show the platform's drawing demo with N balls instead of the game",
        HelpName = "N",
        CustomParser = r => Whole(r, 0, 100_000, "--demo-balls needs a count from 0 to 100000"),
    };

    private static readonly Option<bool> VerboseOption = new("--verbose") { Description = "Show information lines on the console too (the log file keeps every line)" };

    private static readonly Option<bool> StatsOption = new("--stats") { Description = "Log frame times and draw calls when the window closes" };

    private static readonly Option<int?> FpsOption = new("--fps")
    {
        Description = "Frames per second to aim for at start-up (0: as fast as possible; the game may set its own rate once it runs)",
        HelpName = "N",
        CustomParser = r => Whole(r, 0, 1000, "--fps needs a rate from 0 to 1000"),
    };

    private static readonly string About =
        $"Zhuankuai: bricks and balls, in a window. Keys: {InputFeeder.FullScreenKey} full screen, {InputFeeder.OverlayKey} frame rate, Esc back.";

    // What a player looks for first; the rest is for tests and measurements.
    private static readonly Option[] PlayerOptions = [DataDirOption, LangOption, WindowedOption, FullScreenOption, VerboseOption];

    private static readonly Option[] TestOptions = [SeedOption, ScreenshotOption, ExitAfterOption, StatsOption, FpsOption, DemoBallsOption];

    private static readonly RootCommand Root = Build();

    // "@file" is a file name like any other, not a file of further arguments to read.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The help text, as --help prints it: the player's options, then those of tests and measurements.</summary>
    public static string Help
    {
        get
        {
            var b = new System.Text.StringBuilder();
            b.Append("Usage: Zhuankuai [options]\n\n").Append(About).Append("\n\n");
            Section(b, "Options:", PlayerOptions, [("--version", "Show the version"), ("-h, --help", "Show this help")]);
            Section(b, "Testing and measurement:", TestOptions, []);
            b.Append("Without a display (no DISPLAY or WAYLAND_DISPLAY) the game says so and exits; SDL_VIDEODRIVER=offscreen asks for an off-screen window.\n");
            b.Append("Exit codes: 0 closed, 1 no display, 2 a wrong option, 3 crashed (a crash-*.txt report in the data folder), 4 no usable OpenGL, 5 the game's files are missing or damaged.\n");
            return b.ToString();
        }
    }

    private static void Section(System.Text.StringBuilder b, string title, Option[] options, (string Name, string Text)[] extra)
    {
        var rows = new List<(string Name, string Text)>();
        foreach (var o in options) rows.Add((o.HelpName is { } value ? o.Name + " " + value : o.Name, o.Description ?? string.Empty));
        rows.AddRange(extra);
        int width = rows.Max(r => r.Name.Length) + 2;
        b.Append(title).Append('\n');
        foreach (var (name, text) in rows) b.Append("  ").Append(name.PadRight(width)).Append(text).Append('\n');
        b.Append('\n');
    }

    /// <summary>The version line, as --version prints it: the game's one version.</summary>
    public static string Version => Zhuankuai.Game.Util.ZhuankuaiApplication.Version;

    private static RootCommand Build()
    {
        var root = new RootCommand(About);
        foreach (var option in PlayerOptions.Concat(TestOptions)) root.Options.Add(option);
        // No parser directives ("[diagram]" and the like): a game's command line has only its options.
        root.Directives.Clear();
        root.Validators.Add(r =>
        {
            if (r.GetResult(ScreenshotOption) is { Implicit: false } && r.GetResult(ExitAfterOption) is not { Implicit: false })
                r.AddError("--screenshot needs --exit-after (the frame drawn last before exiting is saved)");
        });
        return root;
    }

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = Root.Parse(args, Parsing);
        foreach (var token in result.Tokens)
            if (token.Type == TokenType.Directive)
            {
                error = $"unknown option \"{token.Value}\"";
                return null;
            }
        if (result.Errors.Count > 0)
        {
            error = string.Join("; ", result.Errors.Select(e => e.Message));
            return null;
        }
        if (result.Action is HelpAction) return new DesktopOptions { ShowHelp = true };
        if (result.Action != null) return new DesktopOptions { ShowVersion = true }; // the only other action left: --version
        var o = new DesktopOptions
        {
            Language = result.GetValue(LangOption),
            ScreenshotPath = result.GetValue(ScreenshotOption),
            ExitAfterSeconds = result.GetValue(ExitAfterOption),
            FullScreen = LastOfWindowedOrFullScreen(result),
            Seed = result.GetValue(SeedOption),
            DemoBalls = result.GetValue(DemoBallsOption),
            FrameRate = result.GetValue(FpsOption),
            Stats = result.GetValue(StatsOption),
            Verbose = result.GetValue(VerboseOption),
        };
        if (result.GetResult(DataDirOption) is { Implicit: false }) o = o with { DataDir = result.GetValue(DataDirOption)! };
        return o;
    }

    // "--fullscreen --windowed" ends in a window: the later switch wins.
    private static bool? LastOfWindowedOrFullScreen(ParseResult result)
    {
        for (int i = result.Tokens.Count - 1; i >= 0; i--)
        {
            var t = result.Tokens[i];
            if (t.Type != TokenType.Option) continue;
            if (WindowedOption.Name == t.Value || WindowedOption.Aliases.Contains(t.Value)) return false;
            if (FullScreenOption.Name == t.Value || FullScreenOption.Aliases.Contains(t.Value)) return true;
        }
        return null;
    }

    // "--data-dir --windowed" forgot the folder: a value never looks like an option.
    private static string? Single(ArgumentResult r) =>
        r.Tokens.Count == 1 && !r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal) ? r.Tokens[0].Value : null;

    private static int? Whole(ArgumentResult r, int min, int max, string message)
    {
        if (int.TryParse(Single(r), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        r.AddError(message);
        return null;
    }

    private static string FullPath(ArgumentResult r, string message)
    {
        var v = Single(r);
        if (!string.IsNullOrWhiteSpace(v))
        {
            try { return Path.GetFullPath(v); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        r.AddError(message);
        return string.Empty;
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
}
