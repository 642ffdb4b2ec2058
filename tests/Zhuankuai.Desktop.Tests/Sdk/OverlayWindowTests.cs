using System.Diagnostics;
using StbImageSharp;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>The stand-in's overlays as the real window draws them (540 x 960: canvas units are halved).</summary>
public sealed class OverlayWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zhuankuai-sdk-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private ProgramRun.Shot Shoot(string language)
    {
        Directory.CreateDirectory(_folder);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        var png = Path.Combine(shots, "sdk-rewarded-" + language + ".png");
        File.Delete(png);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zhuankuai.Desktop.Tests.dll"));
        foreach (var a in new[] { OverlayShot.Command, png, Path.Combine(_folder, "data-" + language), "1.5", language }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000)) child.Kill(true);
        Assert.True(child.ExitCode == 0 && File.Exists(png), "the window run failed: " + stdout + stderr.Result);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return new ProgramRun.Shot(image.Data, image.Width, image.Height, stdout);
    }

    private static void AssertNear(Color expected, (byte R, byte G, byte B) actual, int tolerance = 4)
    {
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        Assert.True(Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            $"expected about {e}, got {actual}");
    }

    private static int Ink(ProgramRun.Shot shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = shot.Pixel(x, y);
                // White and gold text both stand out from the dark card.
                if (p.R > 200 && p.G > 150) n++;
            }
        return n;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void The_rewarded_break_and_the_banner_are_drawn_over_the_game_with_their_texts(string language)
    {
        var shot = Shoot(language);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The card (920 x 900 canvas units) sits in the middle; its close button, quiet until the reward is
        // earned, 160 px below the centre.
        AssertNear(SdkUi.PanelColour, shot.Pixel(270 - 200, 480 + 180));
        AssertNear(SdkUi.QuietButtonColour, shot.Pixel(270 + 100, 480 - 160 - 12));
        // Outside the card the game shows through the scrim, darkened.
        var behind = shot.Pixel(10, 480 + 300);
        Assert.True(behind.R + behind.G + behind.B < 120, "the backdrop does not dim the game: " + behind);
        // Title, countdown and button carry text.
        Assert.True(Ink(shot, 70, 570, 470, 615) > 150, "no title text");
        Assert.True(Ink(shot, 70, 440, 470, 480) > 150, "no countdown text");
        Assert.True(Ink(shot, 170, 310, 400, 340) > 40, "no button text");
        // The banner strip along the bottom, with its close button at the right.
        AssertNear(SdkUi.PanelColour, shot.Pixel(270, 5));
        AssertNear(SdkUi.QuietButtonColour, shot.Pixel(475, 26));
    }
}
