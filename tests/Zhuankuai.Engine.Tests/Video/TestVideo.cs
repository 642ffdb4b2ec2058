/*
 * Generates the short clips that the video tests play, by running the ffmpeg program, which must
 * be on the PATH. The constructor creates a uniquely named temporary folder and writes one silent
 * file and one with a tone into it. Test classes share one instance as a class fixture and may add
 * files of their own to the folder, which Dispose deletes with everything in it.
 */
using System.Diagnostics;

namespace Zhuankuai.Engine.Tests.Video;

/// <summary>One-second 32 x 24 videos at 10 frames a second, made with ffmpeg: red for half a second, then blue.</summary>
public sealed class TestVideo : IDisposable
{
    /// <summary>
    /// Two halves of 0.5 s at 10 frames a second give 5 frames each, so FrameCount must follow if
    /// the rate or the durations change.
    /// </summary>
    public const int Width = 32, Height = 24, FramesPerSecond = 10, FrameCount = 10;

    public TestVideo()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zhuankuai-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FilePath = System.IO.Path.Combine(Folder, "red then blue.mp4");
        SoundFilePath = System.IO.Path.Combine(Folder, "with sound.mp4");
        string[] picture =
        [
            "-f", "lavfi", "-i", $"color=c=red:s={Width}x{Height}:r={FramesPerSecond}:d=0.5",
            "-f", "lavfi", "-i", $"color=c=blue:s={Width}x{Height}:r={FramesPerSecond}:d=0.5",
        ];
        string[] encode = ["-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p"];
        Ffmpeg([.. picture, "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]", .. encode, FilePath]);
        // The tone is the third input after the two colours, so its index is 2 and "2:a" selects
        // it.
        Ffmpeg([.. picture, "-f", "lavfi", "-i", $"sine=frequency={SoundHertz}:sample_rate=44100:duration=1",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]", "-map", "2:a", .. encode, "-c:a", "aac", SoundFilePath]);
    }

    /// <summary>Pitch of the sound track of <see cref="SoundFilePath"/>.</summary>
    public const int SoundHertz = 440;

    /// <summary>The same picture with a one-second tone as its sound track.</summary>
    public string SoundFilePath { get; }

    /// <summary>
    /// Runs ffmpeg to its end and throws with its error output if the exit code is not zero. The
    /// added options keep it from waiting for input, limit its output to errors and let it
    /// overwrite files.
    /// </summary>
    public static void Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so file names with spaces need no
        // quoting.
        foreach (var a in (string[])["-nostdin", "-v", "error", "-y", .. arguments]) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        // Reads the errors before waiting: a full pipe would block ffmpeg, and waiting first would
        // then never end.
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make a test video: " + errors);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public void Dispose() => Directory.Delete(Folder, true);
}
