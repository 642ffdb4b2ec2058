using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Desktop.Audio;

/// <summary>Sound through MonoGame's OpenAL: one sound buffer per clip, one playing instance per sound.</summary>
internal sealed class OpenAlAudioBackend : IAudioBackend
{
    private readonly HashSet<string> _reported = new();

    public string Name => "OpenAL";

    public IAudioVoice CreateVoice() => new OpenAlVoice(this);

    /// <summary>The clip's sound buffer, made once and kept on the clip; null when it cannot be played.</summary>
    internal SoundEffect? EffectFor(AudioClip clip)
    {
        if (clip.NativeHandle is SoundEffect ready && !ready.IsDisposed) return ready;
        if (clip.SampleCount == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return null;
        try
        {
            var effect = new SoundEffect(ToPcmBytes(clip, out var channels), clip.SampleRate, channels) { Name = clip.Name };
            clip.NativeHandle = effect;
            // OpenAL holds its own copy now; a clip read from a file can decode it again if ever needed.
            clip.DropSamples();
            return effect;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NoAudioHardwareException)
        {
            Report($"clip:{clip.Name}", $"Audio: the clip \"{clip.Name}\" cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Logs a playback problem once per kind, so a failing output does not flood the log.</summary>
    internal void Report(string kind, string message)
    {
        if (_reported.Add(kind)) Log.Warning(message);
    }

    /// <summary>16-bit little-endian PCM, mono or stereo (further channels are dropped).</summary>
    private static byte[] ToPcmBytes(AudioClip clip, out AudioChannels channels)
    {
        if (clip.Channels <= 2)
        {
            channels = clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
            int frames = clip.Samples.Length / clip.Channels;
            return MemoryMarshal.AsBytes(clip.Samples.AsSpan(0, frames * clip.Channels)).ToArray();
        }
        channels = AudioChannels.Stereo;
        int count = clip.Samples.Length / clip.Channels;
        var stereo = new short[count * 2];
        for (int i = 0; i < count; i++)
        {
            stereo[i * 2] = clip.Samples[i * clip.Channels];
            stereo[i * 2 + 1] = clip.Samples[i * clip.Channels + 1];
        }
        return MemoryMarshal.AsBytes(stereo.AsSpan()).ToArray();
    }
}
