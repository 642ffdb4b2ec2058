using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Audio;

namespace Zhuankuai.Engine.Video;

/// <summary>
/// Decodes one local video file on a background thread with the ffmpeg program: ffprobe reads the size
/// and frame rate, then ffmpeg pipes raw RGBA frames at that constant rate. Frames wait in a short
/// queue for the main thread; a full queue holds the decoder back, so it runs just ahead of playback.
/// With looping on, ffmpeg starts again at each end of the file. The input is always opened as the
/// container its first bytes name and through the plain-file protocol only, so no other demuxer or
/// protocol (a playlist pointing elsewhere, say) is ever involved.
/// Ownership: the decoder thread starts and disposes every ffmpeg process; <see cref="Dispose"/> (the
/// player's) stops it and kills a running process; whichever of the two ends last releases the queue
/// and the cancellation.
/// </summary>
internal sealed class FfmpegVideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of playback.</summary>
    private const int QueuedFrames = 4;

    private readonly BlockingCollection<DecoderMessage> _messages = new(new ConcurrentQueue<DecoderMessage>(), QueuedFrames + 2);
    private readonly ConcurrentQueue<byte[]> _spareBuffers = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _path;
    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    /// <summary>Kills the ffmpeg process running now; the thread that started it keeps and disposes the process itself.</summary>
    private volatile Action? _killRunning;
    private int _frameBytes;
    private string _format = VideoContainer.Mp4;
    private int _owners = 2; // the player and the decoder thread

    private readonly bool _withSound;

    public FfmpegVideoDecoder(string path, string ffmpeg, string ffprobe, bool withSound)
    {
        _path = path;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _withSound = withSound;
    }

    /// <summary>Read by the decoder at each end of the file: start over or finish.</summary>
    public volatile bool Loop;

    public void Start() => new Thread(Run) { IsBackground = true, Name = "Video decoder" }.Start();

    /// <summary>The next message, if one is ready. Main thread.</summary>
    public bool TryTake(out DecoderMessage message) => _messages.TryTake(out message);

    /// <summary>Gives a frame buffer back for reuse once the main thread is done with it.</summary>
    public void Recycle(byte[] buffer)
    {
        if (buffer.Length == _frameBytes && _spareBuffers.Count < QueuedFrames + 2) _spareBuffers.Enqueue(buffer);
    }

    public void Dispose()
    {
        if (_cancel.IsCancellationRequested) return;
        _cancel.Cancel();
        KillProcess();
        Release();
    }

    /// <summary>Called once by the player and once by the thread: the last one frees what both use.</summary>
    private void Release()
    {
        if (Interlocked.Decrement(ref _owners) != 0) return;
        _messages.Dispose();
        _cancel.Dispose();
    }

    private void Run()
    {
        try
        {
            var format = VideoContainer.Detect(_path);
            if (format == null)
            {
                Post(DecoderMessage.Failed("the file is not an MP4 or WebM video"));
                return;
            }
            _format = format;
            var info = Probe();
            if (info == null) return;
            _frameBytes = info.Value.Width * info.Value.Height * 4;
            if (_withSound)
            {
                // The whole sound track is decoded up front (a promotion clip is short) so it starts with the picture.
                AudioClip? sound;
                try { sound = DecodeSound(); }
                catch (Exception e) when (e is IOException or InvalidOperationException or Win32Exception or InvalidDataException or ArgumentException)
                {
                    sound = null; // the picture plays without its sound
                }
                if (_cancel.IsCancellationRequested) return;
                if (sound != null && !Post(DecoderMessage.SoundTrack(sound))) return;
            }
            if (!Post(DecoderMessage.Prepared(info.Value))) return;
            do
            {
                if (!DecodeOnePass(info.Value)) return;
                if (!Post(DecoderMessage.EndOfPass())) return;
            } while (Loop && !_cancel.IsCancellationRequested);
        }
        catch (Exception e)
        {
            // An exception escaping this thread would end the whole game; a video that fails just reports it.
            if (!_cancel.IsCancellationRequested) Post(DecoderMessage.Failed(e.Message));
        }
        finally
        {
            KillProcess();
            Release();
        }
    }

    private VideoInfo? Probe()
    {
        var start = Start(_ffprobe, "-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate:stream_tags=rotate:stream_side_data=rotation", "-of", "default=noprint_wrappers=1", "-f", _format, "-i", InputName());
        if (start == null) return null;
        using var probe = start;
        _killRunning = () => TryKill(probe);
        var errors = probe.StandardError.ReadToEndAsync();
        var output = probe.StandardOutput.ReadToEnd();
        _killRunning = null;
        if (!probe.WaitForExit(10_000))
        {
            TryKill(probe);
            Post(DecoderMessage.Failed("reading the video took too long"));
            return null;
        }
        var info = VideoInfo.Parse(output);
        if (info == null)
        {
            var why = errors.Result.Trim();
            Post(DecoderMessage.Failed(why.Length > 0 ? LastLine(why) : "the file holds no video"));
            return null;
        }
        return info.Value.Fitted();
    }

    /// <summary>Runs ffmpeg once over the file; false when decoding stopped (cancelled or failed).</summary>
    private bool DecodeOnePass(VideoInfo info)
    {
        var fps = info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        using var process = Start(_ffmpeg, "-nostdin", "-v", "error", "-protocol_whitelist", "file", "-f", _format, "-i", InputName(),
            "-map", "0:v:0", "-an", "-sn", "-vf", $"scale={info.Width}:{info.Height}", "-r", fps,
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        if (process == null) return false;
        _killRunning = () => TryKill(process);
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && errors.Length < 4000) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        var stream = process.StandardOutput.BaseStream;
        long index = 0;
        while (!_cancel.IsCancellationRequested)
        {
            if (!_spareBuffers.TryDequeue(out var buffer)) buffer = new byte[_frameBytes];
            if (!ReadFull(stream, buffer))
            {
                Recycle(buffer);
                break;
            }
            if (!Post(DecoderMessage.Frame(buffer, index++))) return false;
        }
        if (_cancel.IsCancellationRequested) return false;
        process.WaitForExit();
        int code = process.ExitCode;
        _killRunning = null;
        if (code != 0 || index == 0)
        {
            Post(DecoderMessage.Failed(errors.Length > 0 ? LastLine(errors.ToString()) : $"ffmpeg ended with code {code} and no frames"));
            return false;
        }
        return true;
    }

    /// <summary>The first sound track as 16-bit stereo at 44.1 kHz; null when the file has none.</summary>
    private AudioClip? DecodeSound()
    {
        const int rate = 44100;
        using var process = Start(_ffmpeg, "-nostdin", "-v", "error", "-protocol_whitelist", "file", "-f", _format, "-i", InputName(),
            "-map", "0:a:0", "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", "2", "-ar", rate.ToString(CultureInfo.InvariantCulture), "pipe:1");
        if (process == null) return null;
        _killRunning = () => TryKill(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var pcm = new MemoryStream();
        var chunk = new byte[65536];
        var stream = process.StandardOutput.BaseStream;
        int read;
        while (!_cancel.IsCancellationRequested && (read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (pcm.Length + read > AudioClip.MaxSamples * 2) break; // keep what fits
            pcm.Write(chunk, 0, read);
        }
        TryKill(process);
        process.WaitForExit();
        _killRunning = null;
        // No sound track (or an unreadable one) leaves the picture playing on its own.
        if (pcm.Length < 4) return null;
        var samples = new short[pcm.Length / 4 * 2];
        Buffer.BlockCopy(pcm.GetBuffer(), 0, samples, 0, samples.Length * 2);
        return new AudioClip(Path.GetFileNameWithoutExtension(_path), samples, 2, rate);
    }

    private static bool ReadFull(Stream stream, byte[] buffer)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read <= 0) return false;
            filled += read;
        }
        return true;
    }

    /// <summary>The file as ffmpeg's plain-file input, so no name is read as an option or another protocol.</summary>
    private string InputName() => "file:" + Path.GetFullPath(_path);

    private Process? Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        }
        catch (Win32Exception)
        {
            Post(DecoderMessage.Missing(program));
            return null;
        }
    }

    private bool Post(DecoderMessage message)
    {
        try
        {
            _messages.Add(message, _cancel.Token);
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (ObjectDisposedException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private void KillProcess()
    {
        _killRunning?.Invoke();
    }

    private static void TryKill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException or ObjectDisposedException) { }
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? text.Trim() : lines[^1];
    }
}

internal enum DecoderMessageKind
{
    Prepared,
    Frame,
    EndOfPass,
    Failed,
    ProgramMissing,
    SoundTrack,
}

internal readonly record struct DecoderMessage(DecoderMessageKind Kind, VideoInfo Info, byte[]? Pixels, long Index, string? Text, AudioClip? Sound = null)
{
    public static DecoderMessage SoundTrack(AudioClip sound) => new(DecoderMessageKind.SoundTrack, default, null, 0, null, sound);
    public static DecoderMessage Prepared(VideoInfo info) => new(DecoderMessageKind.Prepared, info, null, 0, null);
    public static DecoderMessage Frame(byte[] pixels, long index) => new(DecoderMessageKind.Frame, default, pixels, index, null);
    public static DecoderMessage EndOfPass() => new(DecoderMessageKind.EndOfPass, default, null, 0, null);
    public static DecoderMessage Failed(string why) => new(DecoderMessageKind.Failed, default, null, 0, why);
    public static DecoderMessage Missing(string program) => new(DecoderMessageKind.ProgramMissing, default, null, 0, program);
}
