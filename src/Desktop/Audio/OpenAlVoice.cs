/*
 * Plays one main sound plus any number of overlapping one-shots for a single audio source, using
 * MonoGame sound instances. Clips become shared sound buffers through the backend's EffectFor, and
 * the voice creates its own instances from them. The main instance is kept and reused between
 * plays, while one-shots collect in a list until a sweep or Stop disposes them. Calls on instances
 * go through Run or Safe, which turn expected audio exceptions into a log entry.
 */
using Microsoft.Xna.Framework.Audio;
using Zhuankuai.Engine.Audio;

namespace Zhuankuai.Desktop.Audio;

/// <summary>One audio source's instances: the main sound and its one-shots.</summary>
internal sealed class OpenAlVoice : IAudioVoice
{
    private readonly OpenAlAudioBackend _backend;
    private readonly List<SoundEffectInstance> _shots = new();
    private SoundEffectInstance? _main;
    /// <summary>
    /// The buffer _main was created from; Play compares it to decide whether that instance can be
    /// reused.
    /// </summary>
    private SoundEffect? _mainEffect;
    private float _volume = 1f;

    public OpenAlVoice(OpenAlAudioBackend backend) => _backend = backend;

    /// <summary>
    /// A paused sound counts as not playing, and so does one whose state cannot be read.
    /// </summary>
    public bool IsPlaying => _main != null && !_main.IsDisposed && Safe(() => _main.State == SoundState.Playing);

    public bool IsPlayingOneShot
    {
        get
        {
            foreach (var shot in _shots)
                if (!shot.IsDisposed && Safe(() => shot.State == SoundState.Playing)) return true;
            return false;
        }
    }

    public void Play(AudioClip clip, bool loop, float volume)
    {
        var effect = _backend.EffectFor(clip);
        if (effect == null)
        {
            // An unplayable clip still ends what was playing before, one-shots included.
            Stop();
            return;
        }
        Run("play", () =>
        {
            // Playing clip A twice restarts the same instance; A then B disposes A's instance and
            // creates one for B.
            if (_main == null || _main.IsDisposed || _mainEffect != effect)
            {
                _main?.Dispose();
                _main = effect.CreateInstance();
                _mainEffect = effect;
            }
            else _main.Stop(); // from the beginning
            _volume = volume;
            _main.IsLooped = loop;
            _main.Volume = volume;
            _main.Play();
        });
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var effect = _backend.EffectFor(clip);
        if (effect == null) return;
        // Finished one-shots are released here, before another instance is requested, so the list
        // does not grow with every sound played.
        SweepFinishedShots();
        Run("play", () =>
        {
            var shot = effect.CreateInstance();
            shot.Volume = volume;
            shot.Play();
            _shots.Add(shot);
        });
    }

    public void Pause() => Run("pause", () =>
    {
        if (_main is { IsDisposed: false, State: SoundState.Playing }) _main.Pause();
        foreach (var shot in _shots)
            if (!shot.IsDisposed && shot.State == SoundState.Playing) shot.Pause();
    });

    public void Resume() => Run("resume", () =>
    {
        // Only paused instances are resumed, so sounds that had already stopped stay silent.
        if (_main is { IsDisposed: false, State: SoundState.Paused }) _main.Resume();
        foreach (var shot in _shots)
            if (!shot.IsDisposed && shot.State == SoundState.Paused) shot.Resume();
    });

    public void Stop() => Run("stop", () =>
    {
        // The main instance is only stopped, so Play can reuse it; one-shots are disposed because
        // they are never replayed.
        if (_main is { IsDisposed: false }) _main.Stop();
        foreach (var shot in _shots)
        {
            if (shot.IsDisposed) continue;
            shot.Stop();
            shot.Dispose();
        }
        _shots.Clear();
    });

    public void SetVolume(float volume) => Run("volume", () =>
    {
        _volume = volume;
        // Running one-shots keep the volume they were started with.
        if (_main is { IsDisposed: false }) _main.Volume = volume;
    });

    public void SetLoop(bool loop) => Run("loop", () =>
    {
        if (_main is { IsDisposed: false }) _main.IsLooped = loop;
    });

    public void Dispose()
    {
        Stop();
        Run("stop", () => _main?.Dispose());
        _main = null;
        _mainEffect = null;
    }

    private void SweepFinishedShots()
    {
        // Runs backwards because RemoveAt shifts later items down: removing index 1 of 3 moves
        // item 2 to index 1, which was already checked.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var shot = _shots[i];
            // Paused one-shots stay for Resume; one whose state cannot be read also stays, because
            // Safe then returns false.
            if (shot.IsDisposed || Safe(() => shot.State == SoundState.Stopped))
            {
                if (!shot.IsDisposed) Run("stop", shot.Dispose);
                _shots.RemoveAt(i);
            }
        }
    }

    /// <summary>Output failures (too many sounds at once, a lost device) cost that sound, never the game.</summary>
    private void Run(string what, Action action)
    {
        try { action(); }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ObjectDisposedException)
        {
            // The key joins action and exception type, such as "play:InstancePlayLimitException",
            // so each pair is logged once per backend, not per voice.
            _backend.Report(what + ":" + e.GetType().Name, $"Audio: could not {what} a sound: {e.Message}");
        }
    }

    private bool Safe(Func<bool> query)
    {
        try { return query(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or NoAudioHardwareException)
        {
            _backend.Report("state:" + e.GetType().Name, $"Audio: could not read a sound's state: {e.Message}");
            return false;
        }
    }
}
