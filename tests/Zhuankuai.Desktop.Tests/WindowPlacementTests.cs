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
