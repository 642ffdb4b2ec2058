using Microsoft.Xna.Framework.Audio;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Desktop.Audio;

/// <summary>Installs the OpenAL output, or the silent one when no audio device can be opened.</summary>
public static class DesktopAudio
{
    private static IAudioBackend? _output;

    /// <summary>
    /// Opens the audio device once per process and installs it as the engine's output. Without a device
    /// the game runs silent and says so once in the log. Call it after the engine has started so the
    /// warning reaches the run's log file.
    /// </summary>
    public static IAudioBackend Install()
    {
        _output ??= Open();
        AudioSystem.Backend = _output;
        return _output;
    }

    /// <summary>
    /// Gives OpenAL every loaded sound that still holds its samples (the music's are 17 MB), so that they
    /// leave memory in the collection after loading rather than at a first play that no collection follows.
    /// </summary>
    public static void SoundsAhead()
    {
        if (_output is not OpenAlAudioBackend openAl) return;
        var clips = new List<AudioClip>();
        AssetStore.CollectHeldSounds(clips);
        foreach (var clip in clips) openAl.EffectFor(clip);
    }

    /// <summary>Mutes or unmutes everything that plays (the window minimised); what plays goes on silently.</summary>
    public static void SetMuted(bool muted)
    {
        if (_output is not OpenAlAudioBackend) return;
        try { SoundEffect.MasterVolume = muted ? 0f : 1f; }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            Log.Warning($"Audio: the volume could not be changed: {e.Message}");
        }
    }

    private static IAudioBackend Open()
    {
        AlsaMessages.Quiet();
        try
        {
            SoundEffect.Initialize();
            // A device that opens but cannot take a buffer is no device either.
            using (new SoundEffect(new byte[64], 22050, AudioChannels.Mono)) { }
            Log.Info("Audio: playing through OpenAL.");
            return new OpenAlAudioBackend();
        }
        catch (Exception e)
        {
            // Native loading and device opening fail in many ways (no library, no device, no server).
            Log.Warning($"Audio: no audio device could be opened, the game runs without sound ({e.GetType().Name}: {e.Message}).");
            return new SilentAudioBackend();
        }
    }
}
