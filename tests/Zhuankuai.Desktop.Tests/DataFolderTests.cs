/*
 * Starts the real executable as child processes and judges it by exit code, console text and the
 * files left on disk. Every test works below a temporary folder that the constructor creates and
 * Dispose removes. The single-copy test uses Start to keep two processes alive at once, while runs
 * that need no overlap go through ProgramRun.Run, which waits for the exit. The other two tests
 * put a plain file where a folder is expected before the program starts.
 */
using System.Diagnostics;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

/// <summary>What only the window executable shows about its data folder: one copy per folder, the stand-in's records folder, a data folder that is a file.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps tests apart even though they
    /// all use the name "data" below it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-desktop-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns without waiting. The caller has to drain both redirected streams, because a child
    /// blocks once a pipe that nobody reads is full.
    /// </summary>
    private static Process Start(string dataDir, double exitAfter, bool display = true)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zhuankuai.dll"));
        foreach (var a in new[] { "--data-dir", dataDir, "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        if (!display)
        {
            // Without a display the second copy's message box fails at once and the console line is what it says.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_leaves_the_first_alone()
    {
        var data = Path.Combine(_dir, "data");
        using var first = Start(data, 30);
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        // Without this wait the second copy could reach the folder first and the roles would be
        // swapped.
        ProgramRun.WaitForLog(data, "SDK stand-in installed");

        using var second = Start(data, 1, display: false);
        _ = second.StandardOutput.ReadToEndAsync();
        var said = second.StandardError.ReadToEndAsync();
        Assert.True(second.WaitForExit(30_000), "the second copy did not leave");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("already running", await said);
        Assert.False(first.HasExited, "the first copy stopped");

        // Another data folder is another game: it starts beside the first.
        var (code, output) = ProgramRun.Run("--data-dir", Path.Combine(_dir, "other"), "--exit-after", "2");
        Assert.Equal(0, code);
        Assert.DoesNotContain("already running", output);

        // Kill gives the first copy no chance to tidy up, and the wait makes sure it is gone
        // before the folder is opened again.
        first.Kill(true);
        first.WaitForExit();
        // A killed holder leaves no lock behind.
        var (again, againOutput) = ProgramRun.Run("--data-dir", data, "--exit-after", "2");
        Assert.Equal(0, again);
        Assert.DoesNotContain("already running", againOutput);
    }

    [Fact]
    public void A_file_where_the_records_folder_belongs_keeps_the_records_in_memory_and_says_so_in_the_window()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "sdk"), "not a folder");
        var shot = Path.Combine(_dir, "sdk-file.png");
        var (code, output) = ProgramRun.Run("--data-dir", data, "--lang", "en", "--exit-after", "7", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(data, "sdk")));
        Assert.Contains("kept in memory for this run", File.ReadAllText(Path.Combine(data, "zhuankuai.log")));
        Assert.True(File.Exists(shot));
        // Only the sdk path is blocked, so the preferences still reach the disk in the same data
        // folder.
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_starts_the_game_with_the_log_on_the_console()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "a file, not a folder");
        var shot = Path.Combine(_dir, "data-file.png");
        var (code, output) = ProgramRun.Run("--data-dir", file, "--lang", "en", "--exit-after", "7", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Equal("a file, not a folder", File.ReadAllText(file));
        // No log file can exist below a path that is itself a file, so the message is looked for
        // in the console output.
        Assert.Contains("cannot be used", output);
        Assert.True(File.Exists(shot));
    }
}
