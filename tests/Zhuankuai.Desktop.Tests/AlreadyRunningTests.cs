using System.Diagnostics;
using Zhuankuai.Desktop.Host;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Desktop.Tests;

/// <summary>A copy refused because another holds the data folder: it speaks the player's language and leaves when told.</summary>
public sealed class AlreadyRunningTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-running-" + Guid.NewGuid().ToString("N"));

    public AlreadyRunningTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Chinese = "已在使用这个数据文件夹运行";
    private const string English = "is already running on this data folder";

    public static TheoryData<string?, string?, string?> Choices => new()
    {
        // stored choice, --lang, the language of the notice (null: the system's)
        { "zh", null, "zh" },
        { "zh-Hant", null, "zh-Hant" },
        { "zh-Hant", "en", "en" },
        { null, "zh", "zh" },
        { "klingon", null, null },
        { new string('z', 100_000), null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_notice_is_in_the_language_chosen_on_the_command_line_else_stored_by_the_running_copy_else_the_systems(string? stored, string? lang, string? expected)
    {
        var data = Path.Combine(_dir, "data");
        var says = HostTexts.Get(HostTexts.Key.AlreadyRunning, expected ?? HostFailures.SystemLanguage(), data);
        // The running copy holds its store open and goes on writing while the refused copy reads beside it.
        using var running = SqlitePreferenceStore.Open(Path.Combine(data, PreferenceFile.Name));
        if (stored != null) running.SetString("gameLanguage", stored);
        for (int i = 0; i < 200; i++)
        {
            running.SetInt("gameTimeHistory", i);
            Assert.Equal(says, SingleInstance.Say(SingleInstance.NoticeLanguage(data, lang), data));
        }
        Assert.True(running.AllSaved, "the running copy's writes stopped saving while the other read");
    }

    [Fact]
    public void A_store_that_is_not_a_database_gives_the_systems_language()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, PreferenceFile.Name), [.. Enumerable.Repeat((byte)0x5a, 8192)]);
        Assert.Equal(HostFailures.SystemLanguage(), SingleInstance.NoticeLanguage(data, null));
        Assert.Equal(8192, new FileInfo(Path.Combine(data, PreferenceFile.Name)).Length);
    }

    /// <summary>Holds the data folder's lock as a running copy does.</summary>
    private static FileStream Hold(string data)
    {
        Directory.CreateDirectory(data);
        return new FileStream(Path.Combine(data, SingleInstance.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>
    /// The centre of the box on the screen, once it is there: the only window named as the game (SDL names it
    /// in UTF-8 only, which xdotool's search does not read).
    /// </summary>
    private static (int X, int Y) BoxCentre()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            foreach (var line in ProgramRun.Tool("xwininfo", "-root", "-children").Split('\n'))
            {
                // 0x400004 "Zhuankuai": ()  545x337+367+229  +367+229
                var m = System.Text.RegularExpressions.Regex.Match(line, @"""Zhuankuai"".*?(\d+)x(\d+)\+(-?\d+)\+(-?\d+)");
                if (!m.Success) continue;
                int Group(int i) => int.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
                return (Group(3) + Group(1) / 2, Group(4) + Group(2) / 2);
            }
            Thread.Sleep(100);
        }
        Assert.Fail("no box appeared");
        return default;
    }

    private static Process Start(string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zhuankuai.dll"), "--data-dir", data, "--lang", "zh" }) start.ArgumentList.Add(a);
        start.Environment.Remove("SDL_VIDEODRIVER");
        return Process.Start(start)!;
    }

    [Theory]
    [InlineData("signal")]
    [InlineData("box closed")]
    public async Task The_refused_copy_says_so_in_chinese_and_leaves_when_its_box_closes_or_on_SIGTERM(string ending)
    {
        var data = Path.Combine(_dir, "data");
        using var held = Hold(data);
        using var p = Start(data);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var (x, y) = BoxCentre();
            Thread.Sleep(300);
            Assert.False(p.HasExited, "the copy left before its box was closed");
            if (ending == "signal")
            {
                ProgramRun.Tool("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                // With no window manager the keys go to the window under the pointer; Enter is the box's OK.
                ProgramRun.Xte($"mousemove {x} {y}", "usleep 100000", "key Return");
            }
            Assert.True(p.WaitForExit(15_000), "the copy stayed");
            // SDL shows the box from a forked copy of the process, which holds the output open while it stays.
            var closed = Task.WhenAll(stdout, stderr);
            Assert.True(await Task.WhenAny(closed, Task.Delay(15_000)) == closed, "the box stayed on screen after the copy left");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        Assert.Equal(0, p.ExitCode);
        var said = await stdout + await stderr;
        Assert.Contains(Chinese, said, StringComparison.Ordinal);
        Assert.DoesNotContain(English, said, StringComparison.Ordinal);
    }
}
