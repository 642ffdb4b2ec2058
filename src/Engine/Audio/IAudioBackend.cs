namespace Zhuankuai.Engine.Audio;

/// <summary>The sound output a host installs: it hands each audio source its own voice.</summary>
public interface IAudioBackend
{
    /// <summary>Short name for the log ("OpenAL", "silent").</summary>
    string Name { get; }

    /// <summary>
    /// Whether it plays the clips' samples; an output that only keeps time needs their length, so
    /// long clips need not be decoded for it.
    /// </summary>
    bool PlaysSamples => true;

    IAudioVoice CreateVoice();
}

/// <summary>
/// One audio source's playback: a main sound (played from the start, paused, resumed, stopped) and
/// any one-shot sounds laid over it. Called on the main thread only.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>
    /// Makes what the output needs to play the clip (its sound buffer) now, rather than at its first play,
    /// which may fall in the middle of play. Outputs with nothing to make ignore it.
    /// </summary>
    void Load(AudioClip clip) { }

    /// <summary>Starts the clip from its beginning, replacing what the main sound was playing.</summary>
    void Play(AudioClip clip, bool loop, float volume);

    /// <summary>Plays a clip once over the main sound without interrupting it.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Pauses the main sound and the one-shots; <see cref="Resume"/> goes on where they stopped.</summary>
    void Pause();

    void Resume();

    /// <summary>Stops everything; the next <see cref="Play"/> starts from the beginning.</summary>
    void Stop();

    void SetVolume(float volume);

    void SetLoop(bool loop);

    /// <summary>
    /// Playback rate of the main sound and the one-shots started after it, as a ratio (1 as recorded, 2 an
    /// octave up and twice as fast). Changing it allocates nothing, so it may be set before every sound.
    /// </summary>
    void SetPitch(float pitch);

    /// <summary>True while the main sound plays (not paused, not ended).</summary>
    bool IsPlaying { get; }

    /// <summary>True while a one-shot sound plays.</summary>
    bool IsPlayingOneShot { get; }
}
