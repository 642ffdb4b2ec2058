using System.Globalization;
using System.Text.RegularExpressions;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// Device-like pointer input (the X test extension) on the platform demo's widgets in the real window:
/// a button and a scrolling list, which log what their handlers saw.
/// </summary>
public sealed partial class WidgetInputTests
{
    // Window pixels (from the top-left corner) of a point given in the game's screen pixels (y up).
    private static (int X, int Y) OnWindow(float x, float yUp) => ((int)MathF.Round(x), (int)MathF.Round(960 - yUp));

    private static (int X, int Y) Centre(ScreenRect r) => OnWindow(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void OnlyAPressAndReleaseOverTheButtonFiresItsHandler()
    {
        var button = PlatformDemo.ButtonOn540;
        var centre = Centre(button);
        var beside = OnWindow(button.XMax + 40, button.Y + button.Height / 2);
        var shot = ProgramRun.RunWithScreenshot("button", 30, data =>
        {
            // Where the window is once frames run (it may still be placed before).
            ProgramRun.WaitForLog(data, DemoInputEcho.ReadyLine);
            var window = ProgramRun.GameWindow();
            FirstTap(data, window, beside);
            // Pressed on the button, let go away from it: not a click.
            Drag(data, window, centre, beside);
            // Pressed away, let go on the button: not a click either.
            Drag(data, window, (beside.X, beside.Y + 80), centre);
            Drag(data, window, centre, centre);
            ProgramRun.WaitForLog(data, PlatformDemo.ButtonClickedLine);
        }, "--demo-balls", "0");

        Assert.Equal(1, Regex.Count(shot.Output, Regex.Escape(PlatformDemo.ButtonClickedLine)));
    }

    [Fact]
    public void DraggingTheListMovesItsContentWithThePointer()
    {
        var list = PlatformDemo.ListOn540;
        var start = Centre(list);
        var before = ProgramRun.RunWithScreenshot("list-still", 1, "--demo-balls", "0");
        var shot = ProgramRun.RunWithScreenshot("list-dragged", 30, data =>
        {
            // Where the window is once frames run (it may still be placed before).
            ProgramRun.WaitForLog(data, DemoInputEcho.ReadyLine);
            var window = ProgramRun.GameWindow();
            FirstTap(data, window, OnWindow(list.XMax + 40, list.Y));
            // Up by 60 pixels: the content follows the pointer up.
            Drag(data, window, start, (start.X, start.Y - 60));
            // A second drag carries on from where the first left it.
            Drag(data, window, (start.X, start.Y + 20), (start.X + 10, start.Y - 10));
            WaitForCount(data, PlatformDemo.ListMovedLine, 2);
        }, "--demo-balls", "0");

        var positions = ListPositions(shot.Output);
        // The canvas counts twice the screen's pixels; the sideways part of the second drag is ignored.
        Assert.Equal(new[] { 120f, 180f }, positions);

        // The rows drawn in the list moved: the picture inside the list's view changed, outside it did not.
        Assert.True(Differing(before, shot, list) > 200, "the list's rows look the same after the drags");
        Assert.Equal(0, Differing(before, shot, PlatformDemo.ButtonOn540));
    }

    // The pointer is looked at once a frame: a press and a move, or a release and the next press, that
    // fall between two frames would merge. Each step waits until the demo logged what it saw.
    private static void Drag(string data, (string Id, int X, int Y) window, (int X, int Y) from, (int X, int Y) to)
    {
        var log = ProgramRun.ReadLog(data);
        int downs = Regex.Count(log, Regex.Escape(PointerLine("down", from)));
        int ups = Regex.Count(log, Regex.Escape(PointerLine("up", to)));
        ProgramRun.Press(window, from);
        WaitForCount(data, PointerLine("down", from), downs + 1);
        ProgramRun.DragTo(window, from, to);
        WaitForCount(data, PointerLine("up", to), ups + 1);
    }

    // The window may take a moment to accept input: press until the press shows in the log.
    private static void FirstTap(string data, (string Id, int X, int Y) window, (int X, int Y) at)
    {
        // A button left held on the virtual screen (by a run that stopped mid-drag) would hide every press.
        ProgramRun.Xte("mouseup 1");
        ProgramRun.RepeatUntilLog(data, PointerLine("down", at), () =>
        {
            ProgramRun.Press(window, at);
            Thread.Sleep(300);
            ProgramRun.Xte("mouseup 1");
        });
        WaitForCount(data, PointerLine("up", at), 1);
    }

    private static string PointerLine(string what, (int X, int Y) onWindow) =>
        string.Create(CultureInfo.InvariantCulture, $"Demo: pointer {what} at ({onWindow.X}, {960 - onWindow.Y})");

    private static void WaitForCount(string data, string text, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (Regex.Count(ProgramRun.ReadLog(data), Regex.Escape(text)) >= count) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"\"{text}\" did not appear {count} times in the log");
    }

    private static float[] ListPositions(string output) =>
        ListLine().Matches(output).Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    [GeneratedRegex(@"Demo: list dragged, content at y (-?[\d.]+)")]
    private static partial Regex ListLine();

    private static int Differing(ProgramRun.Shot a, ProgramRun.Shot b, ScreenRect box)
    {
        int n = 0;
        for (int y = (int)box.Y + 2; y < (int)box.YMax - 2; y++)
            for (int x = (int)box.X + 2; x < (int)box.XMax - 2; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }
}
