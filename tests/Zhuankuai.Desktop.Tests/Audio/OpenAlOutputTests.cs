/*
 * Checks sound from end to end by measuring what OpenAL Soft rendered, beside what the code
 * reports about itself. Each test writes an OpenAL Soft configuration, and RunProbe starts the
 * test assembly again in a child process under it, then hands back the key=value lines the child
 * printed. Where the configuration picks the wave driver, WaveCapture also reads the recorded
 * file, and its stretches of sound are held against the phase lengths in AudioProbe. Configuration
 * and recording share one temporary folder, which lasts from construction until Dispose.
 */
using System.Diagnostics;

namespace Zhuankuai.Desktop.Tests.Audio;

/// <summary>
/// Plays through the real OpenAL output into OpenAL Soft's wave-file device and listens to the file.
/// Each case runs <see cref="AudioProbe"/> in a child process, because OpenAL Soft reads ALSOFT_CONF
/// only from the environment the process started with.
/// </summary>
public sealed class OpenAlOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zhuankuai-audio-" + Guid.NewGuid().ToString("N"));

    public OpenAlOutputTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Played_sound_reaches_the_device_and_paused_or_stopped_sources_go_quiet()
    {
        var wave = Path.Combine(_folder, "captured.wav");
        var report = RunProbe($"[general]\ndrivers = wave\nfrequency = 44100\nchannels = stereo\nsample-type = int16\n[wave]\nfile = {wave}\n");

        Assert.Equal("OpenAL", report["output"]);
        Assert.Equal("0", report["warnings"]);
        Assert.True(File.Exists(wave), "OpenAL Soft wrote no wave file: the bundled library did not read ALSOFT_CONF");
        var capture = WaveCapture.Read(wave);
        var stretches = capture.SoundingStretches();

        // Three stretches: play until pause, resume until stop, the short clip. Quiet in between and after.
        Assert.True(stretches.Count == 3, "sounding stretches: " + string.Join(", ", stretches.Select(s => $"{s.Start:0.00}-{s.End:0.00}")));
        // Position alone tells which phase a stretch belongs to. The count check above must stay
        // first, or a missing stretch would surface as an index error without the measured times.
        var (play, resumed, shortClip) = (stretches[0], stretches[1], stretches[2]);
        // The bounds are fractions of a phase, which leaves room for a child that starts or stops
        // a source late: a stretch may lose up to half a phase, a gap up to four tenths.
        Assert.True(play.End - play.Start > AudioProbe.PhaseSeconds * 0.5, $"played {play.End - play.Start:0.00} s");
        Assert.True(resumed.Start - play.End > AudioProbe.PhaseSeconds * 0.6, $"paused gap {resumed.Start - play.End:0.00} s");
        Assert.True(resumed.End - resumed.Start > AudioProbe.PhaseSeconds * 0.5, $"resumed {resumed.End - resumed.Start:0.00} s");
        Assert.True(shortClip.Start - resumed.End > AudioProbe.PhaseSeconds * 0.6, $"stopped gap {shortClip.Start - resumed.End:0.00} s");
        // A clip that is not looped sounds for its own length and then the device is quiet.
        Assert.InRange(shortClip.End - shortClip.Start, AudioProbe.ShortClipSeconds - 0.05, AudioProbe.ShortClipSeconds + 0.05);
        Assert.True(capture.Seconds - shortClip.End > AudioProbe.PhaseSeconds * 0.6, $"quiet tail {capture.Seconds - shortClip.End:0.00} s");

        // And it is the tones that were played.
        Assert.InRange(WaveCapture.Pitch(wave, play.Start + 0.05, play.End - 0.05), 430, 450);
        Assert.InRange(WaveCapture.Pitch(wave, shortClip.Start + 0.05, shortClip.End - 0.05), 860, 900);

        Assert.Equal("True", report["playing.afterPlay"]);
        Assert.Equal("False", report["playing.afterPause"]);
        Assert.Equal("True", report["playing.afterUnPause"]);
        Assert.Equal("False", report["playing.afterStop"]);
        Assert.Equal("True", report["playing.shortClip"]);
        Assert.Equal("False", report["playing.shortClipLater"]);
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_with_one_warning_and_the_same_play_state()
    {
        // No such driver exists, so opening a device fails. The play states asked for below equal
        // those of the run with a device, so the silent output too must let an unlooped clip run
        // out by itself.
        var report = RunProbe("[general]\ndrivers = nosuchdevice\n");

        Assert.Equal("silent", report["output"]);
        Assert.Equal("1", report["warnings"]);
        Assert.Contains("no audio device could be opened", report["warning"]);
        Assert.Equal("True", report["playing.afterPlay"]);
        Assert.Equal("False", report["playing.afterPause"]);
        Assert.Equal("True", report["playing.afterUnPause"]);
        Assert.Equal("False", report["playing.afterStop"]);
        Assert.Equal("True", report["playing.shortClip"]);
        Assert.Equal("False", report["playing.shortClipLater"]);
    }

    [Fact]
    public void Muting_for_a_minimised_window_silences_what_plays_and_unmuting_brings_it_back()
    {
        var wave = Path.Combine(_folder, "muted.wav");
        var report = RunProbe($"[general]\ndrivers = wave\nfrequency = 44100\nchannels = stereo\nsample-type = int16\n[wave]\nfile = {wave}\n", AudioProbe.MuteCommand);
        Assert.Equal("OpenAL", report["output"]);
        // Muted is not stopped: the music goes on where it is, unheard.
        Assert.Equal("True", report["playing.whileMuted"]);
        var stretches = WaveCapture.Read(wave).SoundingStretches();
        // One stretch before the mute and one after it; a mute that did not reach the device would
        // merge them into one.
        Assert.True(stretches.Count == 2, "sounding stretches: " + string.Join(", ", stretches.Select(s => $"{s.Start:0.00}-{s.End:0.00}")));
        Assert.True(stretches[1].Start - stretches[0].End > AudioProbe.PhaseSeconds * 0.6, $"muted gap {stretches[1].Start - stretches[0].End:0.00} s");
    }

    [Fact]
    public void Pitch_reaches_the_device_and_restarting_at_a_new_pitch_allocates_nothing()
    {
        var wave = Path.Combine(_folder, "pitch.wav");
        var report = RunProbe($"[general]\ndrivers = wave\nfrequency = 44100\nchannels = stereo\nsample-type = int16\n[wave]\nfile = {wave}\n", AudioProbe.PitchCommand);
        Assert.Equal("OpenAL", report["output"]);
        Assert.Equal("0", report["warnings"]);
        Assert.Equal("0", report["allocated.restarts"]);
        // Twice the rate: the 440 Hz tone sounds at 880 Hz and is over in half its length.
        Assert.Equal("False", report["playing.afterItsLength"]);
        var stretches = WaveCapture.Read(wave).SoundingStretches();
        var tone = stretches[^1];
        // Half the clip's length is one phase, so at normal speed the clip would last about two.
        Assert.InRange(tone.End - tone.Start, AudioProbe.PhaseSeconds - 0.08, AudioProbe.PhaseSeconds + 0.08);
        Assert.InRange(WaveCapture.Pitch(wave, tone.Start + 0.05, tone.End - 0.05), 860, 900);
    }

    /// <summary>
    /// Runs one probe to its end and returns what it printed. A key printed twice keeps its last
    /// value, a line without a key before an equals sign is skipped, and a non-zero exit fails the
    /// test with the child's error output.
    /// </summary>
    private Dictionary<string, string> RunProbe(string config, string command = AudioProbe.Command)
    {
        var configFile = Path.Combine(_folder, "alsoft.conf");
        File.WriteAllText(configFile, config);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zhuankuai.Desktop.Tests.dll"));
        start.ArgumentList.Add(command);
        start.Environment["ALSOFT_CONF"] = configFile;
        // ALSOFT_DRIVERS overrides the drivers entry of the configuration file, so one inherited
        // from the shell would defeat the driver the test chose.
        start.Environment.Remove("ALSOFT_DRIVERS");
        using var child = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; read one
        // after the other, a child that fills the error pipe would block and never close its
        // output.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000)) child.Kill(true);
        Assert.True(child.ExitCode == 0, $"probe failed ({child.ExitCode}): {stderr.Result}");
        var report = new Dictionary<string, string>();
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first equals sign splits, so "warning=a=b" gives the key "warning" and the
            // value "a=b".
            int eq = line.IndexOf('=');
            if (eq > 0) report[line[..eq]] = line[(eq + 1)..].TrimEnd('\r');
        }
        return report;
    }

    /// <summary>The dotnet host running these tests (the SDK names it in DOTNET_HOST_PATH).</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // Under a test host with its own executable the process path is not dotnet and could not
        // run a DLL, so the bare name is left to be found on the PATH.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
