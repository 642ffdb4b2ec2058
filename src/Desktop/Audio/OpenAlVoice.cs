/*
 * Plays the sounds of an audio source through MonoGame sound instances: one main instance that is
 * reused, and a list of one-shots that each get their own. Both kinds of play first ask the
 * backend for the clip's sound buffer, and start nothing when it returns null. The pitch is
 * remembered here, so sounds started later take it over. Output failures are caught in the method
 * where they happen and go to the backend, which logs each kind once. The shot list has no lock,
 * so calls must not overlap.
 */
using Microsoft.Xna.Framework.Audio;
using Zhuankuai.Engine.Audio;

namespace Zhuankuai.Desktop.Audio;

/// <summary>
/// One audio source's instances: the main sound and its one-shots. Playing the main sound again, and
/// changing its pitch or volume, allocate nothing: a volley plays its hits through here many times a second.
/// </summary>
internal sealed class OpenAlVoice : IAudioVoice
{
    private readonly OpenAlAudioBackend _backend;
    private readonly List<SoundEffectInstance> _shots = new();
    private SoundEffectInstance? _main;
    /// <summary>
    /// The buffer that the main instance was made from; Play compares it by reference to decide
    /// whether the instance can be reused.
    /// </summary>
    private SoundEffect? _mainEffect;
    private float _volume = 1f;
    /// <summary>
    /// In octaves, not the ratio that SetPitch receives; 0 leaves the rate unchanged.
    /// </summary>
    private float _pitch;

    public OpenAlVoice(OpenAlAudioBackend backend) => _backend = backend;

    public bool IsPlaying
    {
        get
        {
            try { return _main is { IsDisposed: false, State: SoundState.Playing }; }
            catch (Exception e) when (IsStateFailure(e)) { return StateFailed(e); }
        }
    }

    /// <summary>
    /// Finished shots stay in the list until the next PlayOneShot or Stop, so a non-empty list
    /// proves nothing and each state is read.
    /// </summary>
    public bool IsPlayingOneShot
    {
        get
        {
            try
            {
                for (int i = 0; i < _shots.Count; i++)
                    if (_shots[i] is { IsDisposed: false, State: SoundState.Playing }) return true;
                return false;
            }
            catch (Exception e) when (IsStateFailure(e)) { return StateFailed(e); }
        }
    }

    /// <summary>
    /// Builds the buffer ahead of time; the backend keeps it on the clip, so a later play finds it
    /// ready.
    /// </summary>
    public void Load(AudioClip clip) => _backend.EffectFor(clip);

    public void Play(AudioClip clip, bool loop, float volume)
    {
        var effect = _backend.EffectFor(clip);
        if (effect == null)
        {
            // An unplayable clip still ends the previous sound, and the one-shots with it; a
            // successful play leaves the one-shots running.
            Stop();
            return;
        }
        try
        {
            // An instance is bound to the buffer that created it, so another clip needs a new one.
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
            _main.Pitch = _pitch;
            _main.Play();
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("play", e); }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var effect = _backend.EffectFor(clip);
        if (effect == null) return;
        SweepFinishedShots();
        try
        {
            var shot = effect.CreateInstance();
            shot.Volume = volume;
            shot.Pitch = _pitch;
            shot.Play();
            _shots.Add(shot);
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("play", e); }
    }

    public void Pause()
    {
        try
        {
            // Only playing sounds are paused, so Resume, which looks for paused ones, does not
            // restart those that had ended.
            if (_main is { IsDisposed: false, State: SoundState.Playing }) _main.Pause();
            foreach (var shot in _shots)
                if (!shot.IsDisposed && shot.State == SoundState.Playing) shot.Pause();
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("pause", e); }
    }

    public void Resume()
    {
        try
        {
            if (_main is { IsDisposed: false, State: SoundState.Paused }) _main.Resume();
            foreach (var shot in _shots)
                if (!shot.IsDisposed && shot.State == SoundState.Paused) shot.Resume();
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("resume", e); }
    }

    public void Stop()
    {
        try
        {
            // The main instance is kept for the next Play, while the one-shots are disposed
            // because none is ever replayed.
            if (_main is { IsDisposed: false }) _main.Stop();
            foreach (var shot in _shots)
            {
                if (shot.IsDisposed) continue;
                shot.Stop();
                shot.Dispose();
            }
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("stop", e); }
        _shots.Clear();
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        try
        {
            if (_main is { IsDisposed: false }) _main.Volume = volume;
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("volume", e); }
    }

    /// <summary>The rate as MonoGame takes it: octaves from −1 to 1 (OpenAL's AL_PITCH is two to that power).</summary>
    public void SetPitch(float pitch)
    {
        // A ratio of 2 gives 1, 0.5 gives −1, and 4 gives 2, clamped to 1. Zero, negative,
        // infinite or NaN input gives 0. One-shots already running keep their old pitch.
        _pitch = pitch > 0 && float.IsFinite(pitch) ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : 0f;
        try
        {
            if (_main is { IsDisposed: false }) _main.Pitch = _pitch;
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("pitch", e); }
    }

    public void SetLoop(bool loop)
    {
        try
        {
            if (_main is { IsDisposed: false }) _main.IsLooped = loop;
        }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("loop", e); }
    }

    public void Dispose()
    {
        Stop();
        try { _main?.Dispose(); }
        catch (Exception e) when (IsPlayFailure(e)) { Failed("stop", e); }
        _main = null;
        _mainEffect = null;
    }

    private void SweepFinishedShots()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var shot = _shots[i];
            bool finished;
            try { finished = shot.IsDisposed || shot.State == SoundState.Stopped; }
            catch (Exception e) when (IsStateFailure(e))
            {
                StateFailed(e);
                // A shot whose state cannot be read counts as finished, so it leaves the list.
                finished = true;
            }
            if (!finished) continue;
            try { if (!shot.IsDisposed) shot.Dispose(); }
            catch (Exception e) when (IsPlayFailure(e)) { Failed("stop", e); }
            _shots.RemoveAt(i);
        }
    }

    // Output failures (too many sounds at once, a lost device) cost that sound, never the game.
    private static bool IsPlayFailure(Exception e) =>
        e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ObjectDisposedException;

    private static bool IsStateFailure(Exception e) => e is InvalidOperationException or ObjectDisposedException or NoAudioHardwareException;

    private void Failed(string what, Exception e) =>
        _backend.Report(what + ":" + e.GetType().Name, $"Audio: could not {what} a sound: {e.Message}");

    /// <summary>
    /// Returns false so that the getters can pass it straight on: an unreadable state means not
    /// playing.
    /// </summary>
    private bool StateFailed(Exception e)
    {
        _backend.Report("state:" + e.GetType().Name, $"Audio: could not read a sound's state: {e.Message}");
        return false;
    }
}
