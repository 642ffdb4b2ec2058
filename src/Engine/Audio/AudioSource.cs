using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Audio;

/// <summary>
/// Plays one clip (looped or once) and one-shot sounds through the installed audio output. It stops
/// when its component is disabled, its object is deactivated or destroyed. Game time scale does not
/// affect sound: a paused game keeps its music unless the game pauses it.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private bool _loop;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;

    /// <summary>Start the clip when the source becomes active.</summary>
    public bool PlayOnAwake;

    private IAudioVoice? _voice;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip ends what the old one was playing.
            if (_voice != null && (_voice.IsPlaying || _paused)) Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Lowest and highest playback rate: an octave down and an octave up.</summary>
    public const float MinPitch = 0.5f, MaxPitch = 2f;

    /// <summary>
    /// Playback rate as a ratio (1 as recorded; 2 an octave higher and twice as fast), from <see cref="MinPitch"/>
    /// to <see cref="MaxPitch"/>. Applies to what plays and to what starts next.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            _voice?.SetPitch(_pitch);
        }
    }

    /// <summary>True while the clip or a one-shot sound plays; false while paused or after it ended.</summary>
    public bool IsPlaying => _voice != null && (_voice.IsPlaying || _voice.IsPlayingOneShot);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Plays the clip from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        _paused = false;
        var voice = Voice();
        voice.SetPitch(_pitch);
        voice.Play(_clip, _loop, _volume);
    }

    /// <summary>Plays a clip once, over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var voice = Voice();
        voice.SetPitch(_pitch);
        voice.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    public void Pause()
    {
        if (_voice == null || _paused || !IsPlaying) return;
        _paused = true;
        _voice.Pause();
    }

    /// <summary>Goes on from where <see cref="Pause"/> stopped; does nothing when the source was not paused.</summary>
    public void UnPause()
    {
        if (_voice == null || !_paused) return;
        _paused = false;
        _voice.Resume();
    }

    public void Stop()
    {
        _paused = false;
        _voice?.Stop();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        _paused = false;
    }

    /// <summary>
    /// Makes the source's voice, and the output's buffer for its clip, now rather than at its first sound,
    /// which may fall in the middle of play (the music's buffer is its largest single allocation).
    /// </summary>
    public void Prepare()
    {
        var voice = Voice();
        if (_clip != null) voice.Load(_clip);
    }

    private IAudioVoice Voice() => _voice ??= AudioSystem.Backend.CreateVoice();
}
