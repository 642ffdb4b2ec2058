/*
 * Pins down what a crash leaves for the player: the text of the report, the file it goes to and
 * the messages of the host. The text is built from a nested exception and an overfilled log
 * buffer, writing is tried twice for the same second and against a blocked folder, and the host
 * texts are checked in three languages after wrapping for the message box. The temporary folder is
 * not created here; CrashReport.Write has to do that.
 */
using Zhuankuai.Desktop.Host;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no report never create the folder, and the DirectoryNotFoundException
        // this raises is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The inner exception is really thrown, so its stack trace names this method; the outer one is
    /// only created and has no stack of its own. The method's name thus reaches the report through
    /// the stack of the cause.
    /// </summary>
    private static InvalidDataException Thrown()
    {
        try { throw new InvalidOperationException("the board lost a row"); }
        catch (InvalidOperationException e) { return new InvalidDataException("a turn could not be stored", e); }
    }

    [Fact]
    public void The_report_names_the_run_the_failure_with_its_stack_and_the_last_log_lines()
    {
        var recent = new RecentLogLines();
        for (int i = 0; i < RecentLogLines.Capacity + 50; i++) recent.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"line {i}");
        var utc = new DateTime(2027, 1, 3, 7, 5, 9, DateTimeKind.Utc);
        var text = CrashReport.Text(Thrown(), "the main thread", utc, recent.Lines());

        Assert.StartsWith("Zhuankuai crash report, 2027-01-03 07:05:09 UTC", text);
        Assert.Contains("Version: " + ZhuankuaiApplication.Version + "\n", text);
        Assert.Contains("System: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim(), text);
        Assert.Contains("OpenGL: ", text);
        Assert.Contains("Where: the main thread", text);
        // The exception, its cause and where each was thrown.
        Assert.Contains("System.IO.InvalidDataException: a turn could not be stored", text);
        Assert.Contains("InvalidOperationException: the board lost a row", text);
        Assert.Contains(nameof(Thrown), text);
        // The last 200 lines, oldest first; the 50 before them are gone.
        Assert.Contains("Last 200 log lines:", text);
        // Cuts from the heading to the end and drops the heading itself, so the count of 200 holds
        // only while the log lines close the report.
        var lines = text[text.IndexOf("Last 200 log lines:\n", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.RemoveEmptyEntries)[1..];
        Assert.Equal(200, lines.Length);
        Assert.EndsWith("[Info] line 50", lines[0]);
        Assert.EndsWith("[Warning] line 249", lines[^1]);
        Assert.DoesNotContain("line 49\n", text);
    }

    [Fact]
    public void A_report_is_a_new_file_named_for_its_time_and_never_replaces_an_earlier_one()
    {
        var utc = new DateTime(2027, 1, 3, 7, 5, 9, DateTimeKind.Utc);
        var first = CrashReport.Write(_dir, "first", utc);
        var second = CrashReport.Write(_dir, "second", utc);
        Assert.Equal(Path.Combine(_dir, "crash-2027-01-03T07-05-09Z.txt"), first);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));

        // A data folder that is a file: the report goes to the temporary folder instead of nowhere.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file");
        var elsewhere = CrashReport.Write(blocked, "third", utc.AddSeconds(1));
        try
        {
            Assert.NotNull(elsewhere);
            Assert.StartsWith(Path.GetTempPath(), elsewhere);
            Assert.Equal("third", File.ReadAllText(elsewhere!));
        }
        finally
        {
            // This report lies outside the test's folder, so Dispose would leave it behind.
            if (elsewhere != null) File.Delete(elsewhere);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("zh-Hant")]
    public void Every_host_text_is_there_in_every_language_and_the_box_breaks_its_long_lines(string language)
    {
        foreach (var key in Enum.GetValues<HostTexts.Key>())
        {
            var text = HostTexts.Get(key, language, "/home/player/.local/share/Zhuankuai/crash-2027-01-03T07-05-09Z.txt");
            Assert.False(string.IsNullOrWhiteSpace(text));
            Assert.DoesNotContain("{0}", text);
            if (language != "en") Assert.NotEqual(HostTexts.Get(key, "en"), HostTexts.Get(key, language));
            // The path has no spaces to break at, so an overlong line passes only when it is a
            // single word.
            foreach (var line in SystemMessageBox.Wrap(text).Split('\n'))
                Assert.True(line.Length <= SystemMessageBox.LineWidth || !line.Contains(' ', StringComparison.Ordinal), $"too long for the box: {line}");
        }
        Assert.Contains("LIBGL_ALWAYS_SOFTWARE=1", HostTexts.Get(HostTexts.Key.NoOpenGl, language));
    }
}
