using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// Starts the program in a process of its own, as a user would. One window per process: the
/// windowing library does not support opening a second game window after the first closed.
/// </summary>
internal static class ProgramRun
{
    public static (int Code, string Output) Run(params string[] args) => Run(null, args);

    /// <summary>Runs the program; <paramref name="whileRunning"/> acts on its window meanwhile.</summary>
    public static (int Code, string Output) Run(Action? whileRunning, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zhuankuai.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the program did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs a helper program to the end (window manager tools); its standard output.</summary>
    public static string Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            Assert.Fail($"{file} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>Waits until the run's log has a line containing the text.</summary>
    /// <summary>Whether the text appears in the run's log within the given seconds.</summary>
    public static bool LogContains(string dataDir, string text, double seconds)
    {
        var log = Path.Combine(dataDir, "zhuankuai.log");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    public static void WaitForLog(string dataDir, string text, double seconds = 60)
    {
        var log = Path.Combine(dataDir, "zhuankuai.log");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            Thread.Sleep(50);
        }
        var tail = File.Exists(log) ? string.Join("\n", ReadShared(log).Split('\n').TakeLast(12)) : "(no log)";
        Assert.Fail($"\"{text}\" did not appear in the log; it ends with:\n{tail}");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Reads the run's log so far (empty before the program made it).</summary>
    public static string ReadLog(string dataDir)
    {
        var log = Path.Combine(dataDir, "zhuankuai.log");
        if (!File.Exists(log)) return "";
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Repeats an action (a click that may land before the screen takes input) until the log has the text.</summary>
    public static void RepeatUntilLog(string dataDir, string text, Action act, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (ReadLog(dataDir).Contains(text, StringComparison.Ordinal)) return;
            act();
            for (int i = 0; i < 30 && !ReadLog(dataDir).Contains(text, StringComparison.Ordinal); i++) Thread.Sleep(50);
        }
        Assert.Fail($"\"{text}\" did not appear in the log");
    }

    /// <summary>The game's window on the virtual screen, once it is there, focused, with its top-left corner on the screen.</summary>
    public static (string Id, int X, int Y) GameWindow()
    {
        var window = Tool("xdotool", "search", "--sync", "--name", "^Zhuankuai$").Split('\n')[0].Trim();
        Tool("xdotool", "windowfocus", "--sync", window);
        int x = 0, y = 0;
        foreach (var line in Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], System.Globalization.CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return (window, x, y);
    }

    /// <summary>
    /// Device-like pointer input through the X server's test extension (xte). Unlike warping the pointer,
    /// its motion is seen while a button is held, so drags arrive as drags.
    /// </summary>
    public static void Xte(params string[] commands) => Tool("xte", commands);

    /// <summary>Presses the left button at a window point (pixels from its top-left corner) and holds it.</summary>
    public static void Press((string Id, int X, int Y) window, (int X, int Y) at) => Xte(Move(window, at), "mousedown 1");

    /// <summary>
    /// With the button held, moves in small steps from one window point to another, then releases unless
    /// asked not to. The press should have been seen first: a press and a move in the same frame would
    /// put the press where the move went.
    /// </summary>
    public static void DragTo((string Id, int X, int Y) window, (int X, int Y) from, (int X, int Y) to, bool release = true, int steps = 8)
    {
        var c = new List<string>();
        for (int i = 1; i <= steps; i++)
        {
            c.Add(Move(window, (from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps)));
            c.Add("usleep 40000");
        }
        c.Add("usleep 150000");
        if (release) c.Add("mouseup 1");
        Xte(c.ToArray());
    }

    /// <summary>A press and release at a window point (pixels from its top-left corner).</summary>
    public static void Click((string Id, int X, int Y) window, (int X, int Y) at) =>
        Xte(Move(window, at), "mousedown 1", "usleep 80000", "mouseup 1");

    private static string Move((string Id, int X, int Y) window, (int X, int Y) at) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"mousemove {window.X + at.X} {window.Y + at.Y}");

    /// <summary>What the screen shows now over a window's 540 x 960 area, read from the X server (without the pointer).</summary>
    public static Shot Grab((string Id, int X, int Y) window, int width = 540, int height = 960)
    {
        var png = Path.Combine(Path.GetTempPath(), "zhuankuai-grab-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
            Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0",
                "-video_size", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{width}x{height}"),
                "-i", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{display}+{window.X},{window.Y}"),
                "-frames:v", "1", png);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return new Shot(image.Data, image.Width, image.Height, "");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>Starts a window manager on the virtual screen until disposed (full screen and resizing need one).</summary>
    public static IDisposable WindowManager()
    {
        var wm = Process.Start(new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        Thread.Sleep(500);
        return new Stopper(wm);
    }

    private sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { process.Kill(true); }
            catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    public sealed record Shot(byte[] Rgba, int Width, int Height, string Output)
    {
        /// <summary>A pixel by picture coordinates (y down from the top), as xte and the picture count them.</summary>
        public (byte R, byte G, byte B) PixelFromTop(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Saves the picture in the test output for a look after a failure.</summary>
        public void Save(string name)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            using var file = File.Create(Path.Combine(folder, name + ".png"));
            new StbImageWriteSharp.ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        }

        /// <summary>A pixel by screen coordinates (y up from the bottom), as the game counts them.</summary>
        public (byte R, byte G, byte B) Pixel(int x, int yFromBottom)
        {
            int i = ((Height - 1 - yFromBottom) * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Runs with a screenshot of the last frame and reads it back; the PNG stays in the test output for a look.</summary>
    public static Shot RunWithScreenshot(string name, double seconds, params string[] args) => RunWithScreenshot(name, seconds, null, args);

    /// <param name="whileRunning">Acts on the running program; it is given the run's data folder (its log is there).</param>
    public static Shot RunWithScreenshot(string name, double seconds, Action<string>? whileRunning, params string[] args)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, name + ".png");
        File.Delete(png);
        var data = Path.Combine(Path.GetTempPath(), "zhuankuai-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Information lines on the console too: tests read what the run said.
            var all = new List<string> { "--verbose", "--data-dir", data, "--screenshot", png, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            all.AddRange(args);
            var (code, output) = Run(whileRunning == null ? null : () => whileRunning(data), all.ToArray());
            Assert.True(code == 0, output);
            Assert.True(File.Exists(Path.Combine(data, "zhuankuai.log")), "the engine did not use the data folder");
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return new Shot(image.Data, image.Width, image.Height, output);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
