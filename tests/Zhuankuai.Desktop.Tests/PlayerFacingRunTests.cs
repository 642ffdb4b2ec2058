/*
 * Runs the built program as a separate process and judges it from outside, by exit code, console
 * output, log, crash reports and saved files. Start chooses the environment, with or without a
 * display or an off-screen video driver, and Finish, where used, collects the outputs and the exit
 * code. The signal tests first wait on the log, so that the program has reached the wanted state
 * before kill is sent. Tests that need broken files damage a copy made by CopyProgram. Program
 * data and such copies live in a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using System.Reflection;
using System.Xml.Linq;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests;

/// <summary>What a player meets when a start or a close goes wrong, with the real program in a process of its own.</summary>
public sealed class PlayerFacingRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-player-" + Guid.NewGuid().ToString("N"));

    public PlayerFacingRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Starts the program; without a display unless one is kept, and with an off-screen window only when asked.</summary>
    private static Process Start(string program, bool display, bool offscreen, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Cleared first, so a driver set in the shell cannot decide the outcome; only the
        // off-screen case sets it again below.
        start.Environment.Remove("SDL_VIDEODRIVER");
        if (!display)
        {
            // Both have to go: with either one left, SDL could still find a screen.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (offscreen) start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        return Process.Start(start)!;
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "Zhuankuai.dll");

    /// <summary>
    /// Waits for the process and returns its exit code and both outputs. Reading starts before the
    /// wait, because a child that fills a pipe nobody reads would never exit.
    /// </summary>
    private static (int Code, string Out, string Err) Finish(Process p, int seconds = 120)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the program did not exit");
        }
        // A copy of the process left behind (SDL's X11 message box is shown from a fork) keeps the output open.
        Assert.True(Task.WaitAll([stdout, stderr], seconds * 1000), "the program's output stayed open after it exited");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1()
    {
        var data = Path.Combine(_dir, "data");
        using var p = Start(Program, display: false, offscreen: false, "--data-dir", data, "--lang", "en");
        var (code, stdout, stderr) = Finish(p);
        Assert.Equal(1, code);
        // Both streams are joined, so the message may go to either, but nothing else may be
        // printed to the other.
        var said = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(said.Length == 1, "said more than one line:\n" + stdout + stderr);
        Assert.Contains("No display found", said[0]);
        Assert.Contains("DISPLAY and WAYLAND_DISPLAY are not set", said[0]);
        // The log has it too, after the line that names the run.
        var log = File.ReadAllLines(Path.Combine(data, "zhuankuai.log"));
        Assert.Contains("video driver (not started)", log[0]);
        Assert.Contains("No display found", log[1]);
    }

    [Fact]
    public void The_version_is_one_value_in_the_build_settings_the_version_option_and_the_first_log_line()
    {
        // Single also fails when the settings declare no version or more than one.
        var props = XDocument.Load(BuildSettings()).Descendants("Version").Single().Value;
        // An informational version can carry a build suffix, such as a commit after a plus sign;
        // equality with the settings demands that it has none.
        var informational = typeof(ZhuankuaiApplication).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(props, informational);
        Assert.Equal(props, ZhuankuaiApplication.Version);

        var (code, output) = ProgramRun.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(props, output.Trim());

        // An off-screen run, asked for by name, starts and says which version runs first of all.
        var data = Path.Combine(_dir, "data");
        using var p = Start(Program, display: false, offscreen: true, "--data-dir", data, "--exit-after", "1");
        var (runCode, _, err) = Finish(p);
        Assert.True(runCode == 0, err);
        var first = File.ReadAllLines(Path.Combine(data, "zhuankuai.log"))[0];
        Assert.Contains($"[Info] Zhuankuai {props} on ", first);
        Assert.Contains("video driver offscreen", first);
    }

    /// <summary>
    /// Climbs from the test's output folder towards the root and takes the nearest match; the
    /// parent of the root is null, which ends the loop.
    /// </summary>
    private static string BuildSettings()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("Directory.Build.props is not above the test's folder");
    }

    [Fact]
    public void A_damaged_scene_file_leaves_a_crash_report_and_a_nonzero_exit_and_the_store_as_it_was()
    {
        // A copy of the program whose game scene is damaged, as a broken download or disk would leave it.
        var program = Path.Combine(_dir, "program");
        // The damage is done to a copy, since other tests run the program from the original
        // folder.
        CopyProgram(AppContext.BaseDirectory, program);
        // A zero byte cannot begin JSON text, so the scene fails to parse; the report below must
        // name the parser's exception.
        File.WriteAllBytes(Path.Combine(program, "assets", "Scenes", "Game.json"), [0, 0xff, (byte)'{', (byte)'[']);
        var data = Path.Combine(_dir, "data");

        // No display: the message box cannot open (it would wait for a click) and the console says the same.
        using var p = Start(Path.Combine(program, "Zhuankuai.dll"), display: false, offscreen: true, "--data-dir", data, "--lang", "en", "--exit-after", "60");
        var (code, stdout, stderr) = Finish(p);
        // A crash exits with 3, which keeps it apart from 1 for no display and 5 for missing game
        // files.
        Assert.Equal(3, code);

        var reports = Directory.GetFiles(data, "crash-*.txt");
        // Assert.Single hands back the one report and fails on none or several, so reports[0] is
        // sure to exist afterwards.
        var report = File.ReadAllText(Assert.Single(reports));
        Assert.Matches(@"crash-\d{4}-\d\d-\d\dT\d\d-\d\d-\d\dZ\.txt$", reports[0]);
        Assert.Contains("Version: " + ZhuankuaiApplication.Version, report);
        Assert.Contains("Video driver: offscreen", report);
        Assert.Contains("Where: the main thread", report);
        Assert.Contains("JsonReaderException", report);
        Assert.Contains("SceneManager.LoadNow", report);
        Assert.Contains("[Info] Zhuankuai " + ZhuankuaiApplication.Version + " on ", report);
        // The first scene had loaded by then, so the damaged file was met only at a later load.
        Assert.Contains("Scene \"Loading\" loaded", report);
        Assert.Contains("Crash report written to \"" + reports[0] + "\"", stdout + stderr);

        // What was stored before the crash is still there and the store opens.
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        // The undamaged program starts on the same data folder, so a store harmed by the crash
        // would show here.
        using var again = Start(Program, display: false, offscreen: true, "--data-dir", data, "--exit-after", "1");
        var (againCode, _, againErr) = Finish(again);
        Assert.True(againCode == 0, againErr);
        Assert.DoesNotContain("could not be opened", ProgramRun.ReadLog(data));
    }

    [Fact]
    public void A_signal_while_the_crash_box_waits_for_the_player_ends_the_game()
    {
        // With a display the crash's message box opens and waits for a click; no frame runs to answer a close.
        var program = Path.Combine(_dir, "program");
        CopyProgram(AppContext.BaseDirectory, program);
        File.WriteAllBytes(Path.Combine(program, "assets", "Scenes", "Game.json"), [0, 0xff, (byte)'{', (byte)'[']);
        var data = Path.Combine(_dir, "data");
        using var p = Start(Path.Combine(program, "Zhuankuai.dll"), display: true, offscreen: false, "--data-dir", data, "--lang", "en");
        ProgramRun.WaitForLog(data, "Crash report written to");
        // The log line only proves that the report was written; the pause gives the box time to
        // open, and a process that ended instead is caught by the next check.
        Thread.Sleep(500);
        Assert.False(p.HasExited, "the crash box should be waiting for the player");

        ProgramRun.Tool("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (code, _, _) = Finish(p, 30);
        Assert.NotEqual(0, code);
        // The signal must end the waiting process without being reported as a second crash.
        Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
    }

    /// <summary>
    /// Copies a folder tree by replacing the source prefix in each path. The source must end with a
    /// separator, as AppContext.BaseDirectory does: from "/a/bin/" to "/t/program",
    /// "/a/bin/assets/x.json" becomes "/t/program/assets/x.json". Screenshots are left out. Folders
    /// are made first, since File.Copy does not create them.
    /// </summary>
    private static void CopyProgram(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + "screenshots", StringComparison.Ordinal))
                Directory.CreateDirectory(dir.Replace(from, to + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains(Path.DirectorySeparatorChar + "screenshots" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                File.Copy(file, file.Replace(from, to + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_content_folder_says_the_files_are_missing_never_the_demo()
    {
        var program = Path.Combine(_dir, "program");
        CopyProgram(AppContext.BaseDirectory, program);
        // Only the content goes; the program itself still starts and has to notice the loss.
        Directory.Delete(Path.Combine(program, "assets"), true);
        var data = Path.Combine(_dir, "data");
        using var p = Start(Path.Combine(program, "Zhuankuai.dll"), display: false, offscreen: true, "--data-dir", data, "--lang", "en", "--exit-after", "5");
        var (code, stdout, stderr) = Finish(p);
        Assert.Equal(5, code);
        Assert.Contains("The game's files are missing or damaged; reinstall the game.", stdout + stderr);
        Assert.DoesNotContain("demo", ProgramRun.ReadLog(data), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Names without the SIG prefix, as kill takes them; the log check adds the prefix.
    /// </summary>
    public static TheoryData<string> Signals => new() { "TERM", "INT", "HUP" };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_closes_the_game_the_normal_way_and_saves_the_window_placement(string signal)
    {
        var data = Path.Combine(_dir, "data-" + signal);
        using var p = Start(Program, display: true, offscreen: false, "--data-dir", data, "--windowed");
        // Both outputs are drained from the start so that a full pipe cannot stall the game, and
        // are awaited once it has exited.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        ProgramRun.WaitForLog(data, "Scene \"Loading\" loaded");
        // Moved by the player before the signal: the saved place is the moved one.
        var window = ProgramRun.GameWindow();
        ProgramRun.Tool("xdotool", "windowmove", "--sync", window.Id, "37", "41");
        Thread.Sleep(500);
        // No placement is stored yet although the window has moved, so the file read at the end
        // was written after the signal.
        Assert.False(File.Exists(Path.Combine(data, WindowPlacement.FileName)));

        ProgramRun.Tool("kill", "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(p.WaitForExit(30_000), "the game did not close on the signal");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await output}{await errors}");
        Assert.Contains("Closing on SIG" + signal, ProgramRun.ReadLog(data));
        var placement = WindowPlacement.Parse(File.ReadAllBytes(Path.Combine(data, WindowPlacement.FileName)), out var problem);
        Assert.Null(problem);
        Assert.Equal((37, 41, false), (placement!.X, placement.Y, placement.FullScreen));
    }
}
