using System.Diagnostics;
using Zhuankuai.Desktop.Audio;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests.Audio;

/// <summary>
/// Runs in a child process: installs the desktop audio output and plays a fixed sequence through an
/// audio source (play, pause, resume, stop, a short clip that ends by itself), each phase lasting
/// <see cref="PhaseSeconds"/> of real time. Prints what the source reported as key=value lines.
/// </summary>
public static class AudioProbe
{
    public const string Command = "audio-probe";
    public const string MuteCommand = "mute-probe";
    public const string PitchCommand = "pitch-probe";
    public const double PhaseSeconds = 0.6;
    public const float ShortClipSeconds = 0.3f;

    public static int Run()
    {
        using var host = new HeadlessHost(consoleLog: false, application: ZhuankuaiApplication.Info);
        var output = DesktopAudio.Install();
        DesktopAudio.Install(); // installing again must not reopen the device or warn again
        SceneManager.CreateEmptyActive("Probe");
        var source = SceneObject.CreateInScene("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(440, 1f);
        source.Loop = true;
        source.Volume = 0.8f;

        var report = new List<string> { $"output={output.Name}" };
        source.Play();
        report.Add($"playing.afterPlay={source.IsPlaying}");
        Wait(host, PhaseSeconds);
        report.Add($"playing.beforePause={source.IsPlaying}");
        source.Pause();
        report.Add($"playing.afterPause={source.IsPlaying}");
        Wait(host, PhaseSeconds);
        source.UnPause();
        report.Add($"playing.afterUnPause={source.IsPlaying}");
        Wait(host, PhaseSeconds);
        source.Stop();
        report.Add($"playing.afterStop={source.IsPlaying}");
        Wait(host, PhaseSeconds);

        source.Loop = false;
        source.Clip = Tone(880, ShortClipSeconds);
        source.Play();
        report.Add($"playing.shortClip={source.IsPlaying}");
        var clock = Stopwatch.StartNew();
        while (source.IsPlaying && clock.Elapsed.TotalSeconds < 5) Wait(host, 0.02);
        report.Add($"playing.shortClipLater={source.IsPlaying}");
        Wait(host, PhaseSeconds);

        report.Add($"warnings={host.Log.At(LogLevel.Warning).Count()}");
        foreach (var line in host.Log.At(LogLevel.Warning)) report.Add("warning=" + line.Replace('\n', ' '));
        foreach (var line in report) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// A looped tone, muted as the window does when minimised for one phase while it goes on playing, then
    /// unmuted: the device hears it, then nothing, then it again.
    /// </summary>
    public static int RunMute()
    {
        using var host = new HeadlessHost(consoleLog: false, application: ZhuankuaiApplication.Info);
        var output = DesktopAudio.Install();
        SceneManager.CreateEmptyActive("Probe");
        var source = SceneObject.CreateInScene("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(440, 1f);
        source.Loop = true;
        source.Play();
        Wait(host, PhaseSeconds);
        DesktopAudio.SetMuted(true);
        Wait(host, PhaseSeconds);
        bool playingWhileMuted = source.IsPlaying;
        DesktopAudio.SetMuted(false);
        Wait(host, PhaseSeconds);
        source.Stop();
        Wait(host, PhaseSeconds / 2);
        Console.WriteLine($"output={output.Name}");
        Console.WriteLine($"playing.whileMuted={playingWhileMuted}");
        return 0;
    }

    /// <summary>
    /// A 440 Hz tone played an octave up for one phase, after a volley's worth of restarts at varied pitch
    /// whose allocations are counted (a hit is restarted like this many times a second).
    /// </summary>
    public static int RunPitch()
    {
        using var host = new HeadlessHost(consoleLog: false, application: ZhuankuaiApplication.Info);
        var output = DesktopAudio.Install();
        SceneManager.CreateEmptyActive("Probe");
        var source = SceneObject.CreateInScene("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(440, 0.05f);
        source.Volume = 0.05f;
        long Restarts(int count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                source.Pitch = 0.9f + (i % 7) * 0.03f;
                source.Play();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Restarts(10); // the first sounds make the instance and the output's own lists
        long allocated = Restarts(500);
        source.Stop();
        Wait(host, PhaseSeconds);

        source.Volume = 0.8f;
        source.Clip = Tone(440, 2 * (float)PhaseSeconds);
        source.Pitch = 2f;
        source.Play();
        Wait(host, PhaseSeconds * 1.5);
        bool playingAfterItsLength = source.IsPlaying;
        Wait(host, PhaseSeconds);
        Console.WriteLine($"output={output.Name}");
        Console.WriteLine($"allocated.restarts={allocated}");
        Console.WriteLine($"allocated.first={first}");
        Console.WriteLine($"playing.afterItsLength={playingAfterItsLength}");
        Console.WriteLine($"warnings={host.Log.At(LogLevel.Warning).Count()}");
        return 0;
    }

    /// <summary>A sine tone at half scale, mono, 44.1 kHz.</summary>
    public static AudioClip Tone(double hertz, float seconds)
    {
        const int rate = 44100;
        var samples = new short[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(16000 * Math.Sin(2 * Math.PI * hertz * i / rate));
        return new AudioClip($"tone{hertz}", samples, 1, rate);
    }

    private static void Wait(HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }
}
