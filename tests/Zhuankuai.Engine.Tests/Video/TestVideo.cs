using System.Diagnostics;

namespace Zhuankuai.Engine.Tests.Video;

/// <summary>A one-second 32 x 24 video at 10 frames a second, made with ffmpeg: red for half a second, then blue.</summary>
public sealed class TestVideo : IDisposable
{
    public const int Width = 32, Height = 24, FramesPerSecond = 10, FrameCount = 10;

    public TestVideo()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zhuankuai-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FilePath = System.IO.Path.Combine(Folder, "red then blue.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-nostdin", "-v", "error", "-y",
            "-f", "lavfi", "-i", $"color=c=red:s={Width}x{Height}:r={FramesPerSecond}:d=0.5",
            "-f", "lavfi", "-i", $"color=c=blue:s={Width}x{Height}:r={FramesPerSecond}:d=0.5",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]",
            "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", FilePath,
        }) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public void Dispose() => Directory.Delete(Folder, true);
}
