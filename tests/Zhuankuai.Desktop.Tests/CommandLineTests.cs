/*
 * Feeds argument lists to CommandLine.Parse and checks both of its results: an accepted line gives
 * options and a null error, a refused one gives null and a reason. Other cases cover the help
 * text, the version and the default data folder, which depends on an environment variable that the
 * test sets and then restores.
 */
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void DefaultsWithoutArguments()
    {
        var o = CommandLine.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Null means the option was not given, which keeps an absent --windowed or --fullscreen
        // distinct from an explicit false or true.
        Assert.Null(o.Language);
        Assert.Null(o.FullScreen);
        Assert.Null(o.ExitAfterSeconds);
        Assert.EndsWith("Zhuankuai", o.DataDir);
        Assert.True(Path.IsPathRooted(o.DataDir));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The odd spelling of ZH-hant must come back as zh-Hant, and -3 must be taken as the
        // seed's value although it starts with a dash.
        var o = CommandLine.Parse(["--data-dir", "d", "--lang", "ZH-hant", "--screenshot", "s.png", "--exit-after", "2.5",
            "--fullscreen", "--seed", "-3", "--demo-balls", "500", "--stats", "--fps", "0"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal("zh-Hant", o.Language);
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.True(o.FullScreen);
        Assert.Equal(-3, o.Seed);
        Assert.Equal(500, o.DemoBalls);
        Assert.True(o.Stats);
        Assert.Equal(0, o.FrameRate);
        // The two flags set the same option, and the later one wins.
        Assert.False(CommandLine.Parse(["--fullscreen", "--windowed"], out _)!.FullScreen);
        // "@" starts a folder name here, not a file of more arguments.
        Assert.Equal(Path.GetFullPath("@saves"), CommandLine.Parse(["--data-dir", "@saves"], out _)!.DataDir);
        Assert.True(CommandLine.Parse(["--help"], out _)!.ShowHelp);
    }

    /// <summary>
    /// Each row is one whole command line. Besides unknown names and missing values, the rows cover
    /// numbers just past a limit (1001 for --fps), a seed too large for an int, NaN and Infinity,
    /// which parse as doubles, and an option name standing where a value is due.
    /// </summary>
    [Theory]
    [InlineData("--lang", "fr")]
    [InlineData("--lang")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--windowed")]
    [InlineData("--seed", "x")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--demo-balls", "-5")]
    [InlineData("--fps", "-1")]
    [InlineData("--screenshot", "a.png")] // nothing says when the last frame is
    [InlineData("--bogus")]
    [InlineData("--fps", "1001")]
    [InlineData("--demo-balls", "100001")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--exit-after", "Infinity")]
    [InlineData("--lang", "")]
    [InlineData("--screenshot", "", "--exit-after", "1")]
    [InlineData("stray")]
    [InlineData("[diagram]", "--fps", "1")]
    public void MistakesAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// A null in a row means the option must stay unset. The seed row holds the smallest int and an
    /// exit time of 0, and checks only that both are accepted.
    /// </summary>
    [Theory]
    [InlineData("--lang=zh", "zh", null, null)]
    [InlineData("--lang en --windowed", "en", false, null)]
    [InlineData("--windowed --fullscreen --fps 1000", null, true, 1000)]
    [InlineData("--seed -2147483648 --exit-after 0", null, null, null)]
    [InlineData("--lang zh-hant --fps 30", "zh-Hant", null, 30)]
    public void GoodLinesAreRead(string line, string? language, bool? fullScreen, int? fps)
    {
        // Splitting on spaces means that a row cannot hold an empty value or one with a space in
        // it.
        var o = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((language, fullScreen, fps), (o.Language, o.FullScreen, o.FrameRate));
    }

    [Fact]
    public void HelpNamesEveryOptionAndMistakesSayWhichValue()
    {
        var help = CommandLine.Help;
        foreach (var option in new[] { "--data-dir", "--lang", "--windowed", "--fullscreen", "--seed", "--screenshot", "--exit-after",
                     "--demo-balls", "--stats", "--fps", "--help", "zh-Hant", "F11", "F3" })
            Assert.Contains(option, help);
        Assert.True(CommandLine.Parse(["-h"], out _)!.ShowHelp);
        Assert.True(CommandLine.Parse(["--version"], out _)!.ShowVersion);
        Assert.False(string.IsNullOrWhiteSpace(CommandLine.Version));

        // Both values are wrong on purpose: the single error text must name each of them, so
        // parsing has to go on after the first mistake.
        CommandLine.Parse(["--fps", "fast", "--lang", "fr"], out var error);
        Assert.Contains("--fps needs a rate from 0 to 1000", error);
        Assert.Contains("--lang takes en, zh or zh-Hant", error);
    }

    [Fact]
    public void DataFolderFollowsXdgOnLinux()
    {
        // On other systems the case ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so it is kept here and put back even when an
        // assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/Zhuankuai", CommandLine.DefaultDataDir());
            // A relative value is not a valid XDG base folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "rel");
            // Only the end of the path is compared, because the home folder in front of it differs
            // between machines.
            Assert.EndsWith(".local/share/Zhuankuai", CommandLine.DefaultDataDir());
        }
        finally
        {
            // If the variable was not set before, saved is null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
