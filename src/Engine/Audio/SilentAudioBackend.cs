using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time as a real output would: a sound "plays" for its clip's length in real
/// (unscaled) seconds, so game code that waits for a sound to end behaves the same without a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public bool PlaysSamples => false;

    public IAudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        private readonly List<Tracker> _shots = new();
        // Made with the voice (a tracker that never started sounds nothing), so the first play allocates nothing.
        private readonly Tracker _main = new();
        private float _pitch = 1f;

        private static double Now => Time.RealTimeExact;

        public bool IsPlaying => _main.IsSounding(Now);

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

        // A sound played faster ends sooner.
        public void Play(AudioClip clip, bool loop, float volume) => _main.Start(clip.LengthSeconds / _pitch, loop, Now);

        public void PlayOneShot(AudioClip clip, float volume)
        {
            double now = Now;
            // Reuse a finished one-shot's tracker: sounds played every frame allocate nothing.
            Tracker? free = null;
            for (int i = 0; i < _shots.Count && free == null; i++)
                if (!_shots[i].Paused && !_shots[i].IsSounding(now)) free = _shots[i];
            if (free == null) _shots.Add(free = new Tracker());
            free.Start(clip.LengthSeconds / _pitch, false, now);
        }

        public void Pause()
        {
            double now = Now;
            _main.Pause(now);
            foreach (var s in _shots) s.Pause(now);
        }

        public void Resume()
        {
            double now = Now;
            _main.Resume(now);
            foreach (var s in _shots) s.Resume(now);
        }

        public void Stop()
        {
            _main.Clear();
            foreach (var shot in _shots) shot.Clear();
        }

        public void SetVolume(float volume) { }

        public void SetPitch(float pitch) => _pitch = pitch > 0 && float.IsFinite(pitch) ? pitch : 1f;

        public void SetLoop(bool loop)
        {
            _main.SetLoop(loop, Now);
        }

        public void Dispose() => Stop();
    }

    /// <summary>Where a sound would be: start time, pause point, length.</summary>
    private sealed class Tracker
    {
        private double _length;
        private double _startedAt;
        private double _pausedAt;

        private bool Loop { get; set; }

        public void Start(double length, bool loop, double now)
        {
            _length = length;
            Loop = loop;
            _startedAt = now;
            Paused = false;
        }

        public void Clear() => Start(0, false, 0);

        /// <summary>Turning looping off lets the current pass finish, as a real output does.</summary>
        public void SetLoop(bool value, double now)
        {
            if (Loop && !value && _length > 0)
            {
                double reference = Paused ? _pausedAt : now;
                _startedAt = reference - (reference - _startedAt) % _length;
            }
            Loop = value;
        }

        public bool Paused { get; private set; }

        public bool IsSounding(double now) => !Paused && _length > 0 && (Loop || now - _startedAt < _length);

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
