namespace Zhuankuai.Engine.Audio;

/// <summary>The installed sound output. Silent until a host installs a real one.</summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>Where new voices come from; sources already playing keep the voice they have.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }
}
