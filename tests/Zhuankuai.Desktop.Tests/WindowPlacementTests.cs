using System.Text;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class WindowPlacementTests
{
    // Two displays side by side: a laptop panel and a larger monitor to its right, a little lower.
    private static readonly DisplayArea[] Displays = [new(0, 0, 1366, 768), new(1366, 100, 1920, 1080)];

    public static TheoryData<string, int, int, int, int, bool> Saved => new()
    {
        // file text, expected x, y, width, height, full screen
        { """{"x": 1500, "y": 200, "width": 540, "height": 960, "fullScreen": true}""", 1500, 200, 540, 960, true },
        // Partly off the right monitor: pulled back onto it whole.
        { """{"x": 3100, "y": 900, "width": 540, "height": 960}""", 2746, 220, 540, 960, false },
        // On no display at all (a monitor unplugged since): the middle of the first one, shrunk to fit it.
        { """{"x": 90000, "y": 90000, "width": 540, "height": 960}""", 413, 0, 540, 768, false },
        { """{"x": -40000, "y": 10, "width": 540, "height": 960}""", 413, 0, 540, 768, false },
        // Sizes below the minimum, beyond any display, negative, fractional or of the wrong kind.
        { """{"x": 10, "y": 10, "width": 3, "height": -7}""", 10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight, false },
        { """{"x": 1400, "y": 120, "width": 2147483647, "height": 99999999999}""", 1400, 120, 540, 960, false },
        { """{"x": 1400, "y": 120, "width": 100000, "height": 1000.5}""", 1400, 120, 540, 960, false },
        { """{"x": "10", "y": null, "width": "wide", "fullScreen": "yes"}""", 413, 0, 540, 768, false },
        // Half a position is none; a missing size is the default one.
        { """{"x": 1500}""", 413, 0, 540, 768, false },
        { """{"fullScreen": true}""", 413, 0, 540, 768, true },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_placement_is_bounded_to_the_displays(string file, int x, int y, int width, int height, bool fullScreen)
    {
        var saved = WindowPlacement.Parse(Encoding.UTF8.GetBytes(file), out var problem);
        Assert.Null(problem);
        var placed = saved!.FitTo(Displays);
        Assert.Equal((x, y, width, height, fullScreen), (placed.X!.Value, placed.Y!.Value, placed.Width, placed.Height, placed.FullScreen));
        Assert.Contains(Displays, d => d.Overlap(x, y, width, height) == (long)width * height);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"x\": 1, \"width\": ")]
    [InlineData("{\"a\": [[[[[[1]]]]]]}")]
    public void A_file_that_is_no_placement_gives_the_default_place(string file)
    {
        var saved = WindowPlacement.Parse(Encoding.UTF8.GetBytes(file), out var problem);
        Assert.Null(saved);
        Assert.Equal(file.Length > 0, problem != null);
        var placed = (saved ?? new WindowPlacement()).FitTo(Displays);
        Assert.Equal((413, 0, 540, 768), (placed.X!.Value, placed.Y!.Value, placed.Width, placed.Height));
    }

    [Fact]
    public void A_huge_file_is_not_read_and_an_unknown_set_of_displays_leaves_the_place_to_the_system()
    {
        var huge = Encoding.UTF8.GetBytes("{\"x\": 1, \"y\": 1, \"pad\": \"" + new string('a', WindowPlacement.MaxFileBytes) + "\"}");
        Assert.Null(WindowPlacement.Parse(huge, out var problem));
        Assert.Contains("bytes", problem);

        var placed = new WindowPlacement { X = 5, Y = 5, Width = 10, Height = 1 << 20 }.FitTo([]);
        Assert.Null(placed.X);
        Assert.Equal(WindowPlacement.MinWidth, placed.Width);
        Assert.True(placed.Height <= 1 << 16);
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        var p = new WindowPlacement { X = -1200, Y = 40, Width = 720, Height = 1280, FullScreen = true };
        Assert.Equal(p, WindowPlacement.Parse(p.ToJson(), out _));
        var loaded = DesktopWindowLoad(p.ToJson());
        Assert.Equal(p.FullScreen, loaded.FullScreen);
    }

    // The loading path as the window takes it: the file in a data folder.
    private static WindowPlacement DesktopWindowLoad(byte[] file)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zk-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, WindowPlacement.FileName), file);
            var placed = DesktopWindow.Load(folder, out var note);
            Assert.Null(note);
            return placed;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public sealed class FirstWindowAndFrameTests
{
    [Theory]
    // display height → first window: whole scales up to 90 % of the height, scale one wherever it fits, else 9:16 at 80 %.
    [InlineData(2160, 1080, 1920)]
    [InlineData(4320, 2160, 3840)]
    [InlineData(1440, 540, 960)]
    [InlineData(1080, 540, 960)]
    [InlineData(960, 540, 960)]
    [InlineData(768, 345, 614)]
    [InlineData(300, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    public void The_first_window_fits_the_display_at_a_whole_scale(int displayHeight, int width, int height)
    {
        var first = WindowPlacement.FirstWindow([new DisplayArea(0, 0, displayHeight * 16 / 9, displayHeight)]);
        Assert.Equal((width, height), (first.Width, first.Height));
        Assert.Null(first.X);
        Assert.Equal(new WindowPlacement(), WindowPlacement.FirstWindow([]));
    }

    // A 1920 x 1080 display whose panel takes the bottom 40 lines; a title bar of 30 and borders of 5.
    private static readonly DisplayArea[] Usable = [new(0, 0, 1920, 1040)];
    private static readonly WindowFrame Frame = new(30, 5, 5, 5);

    [Theory]
    // saved y, height, position is the frame's corner (X11) → y, height
    [InlineData(200, 960, true, 45, 960)]
    [InlineData(200, 960, false, 75, 960)]
    [InlineData(0, 2000, true, 0, 1005)]
    [InlineData(-50, 960, false, 30, 960)]
    public void A_restored_window_keeps_its_frame_on_the_display(int y, int height, bool positionIsFrame, int placedY, int placedHeight)
    {
        var saved = new WindowPlacement { X = 100, Y = y, Width = 540, Height = height, Frame = Frame };
        var placed = saved.FitTo(Usable, positionIsFrame);
        Assert.Equal((placedY, placedHeight), (placed.Y!.Value, placed.Height));
        int outerTop = positionIsFrame ? placed.Y.Value : placed.Y.Value - Frame.Top;
        Assert.True(outerTop >= 0 && outerTop + Frame.Height + placed.Height <= 1040, $"the frame reaches off the display at {outerTop}");

        // The frame is kept in the file, and a file without one (or with a frame that is none) reads as no frame.
        var back = WindowPlacement.Parse(placed.ToJson(), out var problem);
        Assert.Null(problem);
        Assert.Equal(Frame, back!.Frame);
        Assert.Equal(WindowFrame.None, WindowPlacement.Parse("""{"width": 540, "height": 960}"""u8.ToArray(), out _)!.Frame);
        Assert.Equal(WindowFrame.None, WindowPlacement.Parse("""{"frame": {"top": 9000, "left": 0, "bottom": 0, "right": 0}}"""u8.ToArray(), out _)!.Frame);
    }
}
