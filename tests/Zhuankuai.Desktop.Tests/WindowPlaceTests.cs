using System.Globalization;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

/// <summary>The real window on the virtual screen (1280 x 1024, no window manager unless a test starts one).</summary>
public sealed class WindowPlaceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "zk-place-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void FullScreenWithoutAWindowManagerCoversTheWholeDisplay()
    {
        (int X, int Y, int W, int H) seen = default;
        var (code, output) = ProgramRun.Run(() =>
        {
            ProgramRun.WaitForLog(_data, "(full screen)");
            Thread.Sleep(500);
            seen = Geometry(ProgramRun.GameWindow().Id);
        }, "--data-dir", _data, "--fullscreen", "--demo-balls", "0", "--exit-after", "4");
        Assert.True(code == 0, output);
        Assert.Equal((0, 0, 1280, 1024), seen);
    }

    [Fact]
    public void TheWindowOpensWhereAndHowItWasLastClosed()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, WindowPlacement.FileName), """{"x": 100, "y": 60, "width": 450, "height": 800, "fullScreen": false}""");
        (int X, int Y, int W, int H) seen = default;
        var (code, output) = ProgramRun.Run(() =>
        {
            ProgramRun.WaitForLog(_data, "Screen ");
            Thread.Sleep(500);
            seen = Geometry(ProgramRun.GameWindow().Id);
        }, "--data-dir", _data, "--demo-balls", "0", "--exit-after", "3");
        Assert.True(code == 0, output);
        Assert.Equal((100, 60, 450, 800), seen);

        // Closed full screen: the next start without a choice on the command line is full screen again,
        // and the windowed place is kept for when the player leaves full screen.
        (code, output) = ProgramRun.Run("--data-dir", _data, "--fullscreen", "--demo-balls", "0", "--exit-after", "2");
        Assert.True(code == 0, output);
        var saved = WindowPlacement.Parse(File.ReadAllBytes(Path.Combine(_data, WindowPlacement.FileName)), out _)!;
        Assert.Equal((100, 60, 450, 800, true), (saved.X, saved.Y, saved.Width, saved.Height, saved.FullScreen));
        File.Delete(Path.Combine(_data, "zhuankuai.log"));
        (code, output) = ProgramRun.Run("--data-dir", _data, "--demo-balls", "0", "--exit-after", "2");
        Assert.True(code == 0, output);
        Assert.Contains("(full screen)", ProgramRun.ReadLog(_data));
    }

    [Fact]
    public void Under_a_window_manager_a_restored_window_and_its_frame_stay_on_the_screen_run_after_run()
    {
        Directory.CreateDirectory(_data);
        // Saved low on the screen: with the title bar the window would reach past the bottom.
        File.WriteAllText(Path.Combine(_data, WindowPlacement.FileName), """{"x": 100, "y": 600, "width": 540, "height": 960, "fullScreen": false}""");
        using (ProgramRun.WindowManager())
        {
            var placed = new List<WindowPlacement>();
            for (int run = 0; run < 2; run++)
            {
                var (code, output) = ProgramRun.Run("--data-dir", _data, "--demo-balls", "0", "--exit-after", "4");
                Assert.True(code == 0, output);
                placed.Add(WindowPlacement.Parse(File.ReadAllBytes(Path.Combine(_data, WindowPlacement.FileName)), out _)!);
            }
            var p = placed[0];
            Assert.NotEqual(WindowFrame.None, p.Frame);
            Assert.True(p.Y >= 0 && p.Y + p.Frame.Top + p.Height + p.Frame.Bottom <= 1024, $"the frame reaches past the screen: {p}");
            Assert.Equal((100, 960), (p.X!.Value, p.Height));
            // Placed the same way again: nothing creeps from run to run.
            Assert.Equal(p, placed[1]);
        }
    }

    [Fact]
    public void F3ShowsTheFrameRateOverlayInTheWindow()
    {
        var shot = ProgramRun.RunWithScreenshot("f3-overlay", 7, data =>
        {
            // The start screen is open, so the window is shown and takes keys.
            ProgramRun.WaitForLog(data, "打开界面:v_Start");
            ProgramRun.GameWindow();
            ProgramRun.Tool("xdotool", "key", "F3");
        }, "--windowed");
        shot.Save("f3-overlay");
        // The count ("fps: 60") in pure green at the left under the top bar and the clock (315 of 1920 units
        // down), where nothing else of the start screen is green.
        int green = 0;
        int top = (int)(shot.Height * Zhuankuai.Game.Util.DebugScreenFps.UnderTopBar / 1920);
        for (int y = top; y < top + shot.Height / 20; y++)
            for (int x = 0; x < 200; x++)
                if (shot.PixelFromTop(x, y) is { R: < 60, G: > 200, B: < 60 }) green++;
        Assert.True(green > 50, $"{green} green pixels where the overlay's count should be");
    }

    private static (int X, int Y, int W, int H) Geometry(string window)
    {
        int x = -1, y = -1, w = -1, h = -1;
        foreach (var line in ProgramRun.Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            switch (parts[0])
            {
                case "X": x = v; break;
                case "Y": y = v; break;
                case "WIDTH": w = v; break;
                case "HEIGHT": h = v; break;
            }
        }
        return (x, y, w, h);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
