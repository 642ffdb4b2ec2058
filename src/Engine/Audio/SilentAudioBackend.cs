using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time as a real output would: a sound "plays" for its clip's length in real
/// (unscaled) seconds, so game code that waits for a sound to end behaves the same without a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public IAudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        private readonly List<Tracker> _shots = new();
        private Tracker? _main;

        private static double Now => Time.RealTimeExact;

        public bool IsPlaying => _main != null && _main.IsSounding(Now);

        public bool IsPlayingOneShot
        {
            get
            {
                double now = Now;
                for (int i = 0; i < _shots.Count; i++)
                    if (_shots[i].IsSounding(now)) return true;
                return false;
            }
        }

        public void Play(AudioClip clip, bool loop, float volume) => _main = new Tracker(clip.LengthSeconds, loop, Now);

        public void PlayOneShot(AudioClip clip, float volume)
        {
            double now = Now;
            _shots.RemoveAll(s => !s.IsSounding(now) && !s.Paused);
            _shots.Add(new Tracker(clip.LengthSeconds, false, now));
        }

        public void Pause()
        {
            double now = Now;
            _main?.Pause(now);
            foreach (var s in _shots) s.Pause(now);
        }

        public void Resume()
        {
            double now = Now;
            _main?.Resume(now);
            foreach (var s in _shots) s.Resume(now);
        }

        public void Stop()
        {
            _main = null;
            _shots.Clear();
        }

        public void SetVolume(float volume) { }

        public void SetLoop(bool loop)
        {
            _main?.SetLoop(loop, Now);
        }

        public void Dispose() => Stop();
    }

    /// <summary>Where a sound would be: start time, pause point, length.</summary>
    private sealed class Tracker(double length, bool loop, double startedAt)
    {
        private double _startedAt = startedAt;
        private double _pausedAt;

        private bool Loop { get; set; } = loop;

        /// <summary>Turning looping off lets the current pass finish, as a real output does.</summary>
        public void SetLoop(bool value, double now)
        {
            if (Loop && !value && length > 0)
            {
                double reference = Paused ? _pausedAt : now;
                _startedAt = reference - (reference - _startedAt) % length;
            }
            Loop = value;
        }

        public bool Paused { get; private set; }

        public bool IsSounding(double now) => !Paused && length > 0 && (Loop || now - _startedAt < length);

        public void Pause(double now)
        {
            if (Paused || !IsSounding(now)) return;
            Paused = true;
            _pausedAt = now;
        }

        public void Resume(double now)
        {
            if (!Paused) return;
            Paused = false;
            _startedAt += now - _pausedAt;
        }
    }
}
