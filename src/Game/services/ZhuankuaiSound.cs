using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Services;

/// <summary>
/// Plays the sound effects and the looping background music, each clip on an audio source of its own so
/// effects never cut each other off (a clip played again restarts). Follows the profile's music, sound
/// and master switches.
/// </summary>
public sealed class ZhuankuaiSound : Singler<ZhuankuaiSound>, IAdBreakAudio
{
    public AudioClip? button;
    public AudioClip? buttonPlay;
    public AudioClip? btnbuy;
    public AudioClip? ball;
    public AudioClip? block;
    public AudioClip? ballAdd;
    public AudioClip? destory;
    public AudioClip? random;
    public AudioClip? cutdown;
    public AudioClip? levelup;
    public AudioClip? coin;
    public AudioClip? BGM;

    // Two events the player hears that have no slot of their own above: a revive taken, and the game's end.
    public AudioClip? relife;
    public AudioClip? gameover;

    // Further slots that are kept for the scene but never get a source.
    public AudioClip? brandomq;
    public AudioClip? cutdownw;
    public AudioClip? levelupe;
    public AudioClip? coine;
    public AudioClip? BGMe;

    public Dictionary<AudioClip, AudioSource> dicAudioClip = new();

    private readonly HashSet<AudioClip> _reportedMissing = new();

    /// <summary>How the board's frequent sounds are voiced in a volley; made once, at <see cref="LoadFile"/>.</summary>
    private readonly Dictionary<AudioClip, VolleyVoicing> _volley = new();

    // The pitch of the board's sounds varies by itself, apart from the game's own random numbers.
    private uint _pitchState = 0x9E3779B9u;

    // While the board is busy (a volley: eight board sounds within half a second) the music steps back
    // 6 dB, so that the music and the board's sounds summed stay clear of full scale, and the volley is
    // heard; it comes back over a second and a half once the board is quiet.
    public const float DuckedMusicVolume = 0.5f;
    private const float DuckSeconds = 0.15f, ReturnSeconds = 1.5f;
    private readonly StartLimiter _boardStarts = new(8, 0.5);
    private float _musicVolume = 1f;

    /// <summary>The switches as the profile holds them; all on while no profile exists.</summary>
    private static bool MusicOn => ZhuanKuaiData.Instance?.music ?? true;

    private static bool SoundOn => ZhuanKuaiData.Instance?.sound ?? true;

    private static bool MasterOn => ZhuanKuaiData.Instance?.musicSound ?? true;

    /// <summary>Gives every assigned slot its own source, in slot order; a clip in two slots shares one.</summary>
    public void LoadFile()
    {
        AudioClip?[] slots = [button, buttonPlay, btnbuy, ball, block, ballAdd, destory, random, cutdown, levelup, coin, BGM, relife, gameover];
        foreach (var clip in slots)
        {
            if (clip == null || dicAudioClip.ContainsKey(clip)) continue;
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = clip;
            // The first hit of a volley plays a clip for the first time: its voice and buffer are made here instead.
            source.Prepare();
            dicAudioClip.Add(clip, source);
        }
        // In play a board sound restarts its clip at most once per interval (a hit once per 50 ms, 20 a
        // second), each start a little higher or lower, so a volley of hundreds of balls patters instead of
        // buzzing, and no restart cuts a sound at its loudest.
        Voice(ball, 1, 0.05, 0.6f);
        Voice(block, 1, 0.07, 0.4f);
        Voice(destory, 1, 0.12, 0.3f);
        Voice(random, 1, 0.1, 0.3f);
        Voice(ballAdd, 1, 0.05, 0f);
        Voice(coin, 1, 0.05, 0f);
    }

    private void Voice(AudioClip? clip, int starts, double seconds, float semitones)
    {
        if (clip != null && !_volley.ContainsKey(clip)) _volley.Add(clip, new VolleyVoicing(new StartLimiter(starts, seconds), semitones));
    }

    /// <summary>One effect, from its beginning; nothing when the clip is empty or sound or the master switch is off.</summary>
    public void ZhuanSound(AudioClip? name)
    {
        if (name == null || !SoundOn || !MasterOn) return;
        var source = Source(name);
        if (source == null) return;
        source.Pitch = 1f;
        source.Play();
    }

    /// <summary>
    /// A sound of the board in play (a hit, a break, a pick-up): as <see cref="ZhuanSound(AudioClip)"/>, but
    /// a clip started too often in a short time is left out, and its pitch varies slightly from one start to
    /// the next. Allocates nothing.
    /// </summary>
    public void ZhuanSoundOnBoard(AudioClip? name)
    {
        if (name == null || !SoundOn || !MasterOn) return;
        if (!_volley.TryGetValue(name, out var voicing))
        {
            ZhuanSound(name);
            return;
        }
        var source = Source(name);
        double now = Time.RealTimeExact;
        if (source == null || !voicing.Limiter.TryStart(now)) return;
        source.Pitch = voicing.Semitones > 0 ? MathF.Pow(2f, voicing.Semitones * NextSpread() / 12f) : 1f;
        source.Play();
        _boardStarts.Count(now);
    }

    /// <summary>True while the last eight board sounds all started within the last half second.</summary>
    public bool BoardBusy => _boardStarts.IsFull(Time.RealTimeExact);

    /// <summary>The music's volume follows the board: down quickly when it gets busy, back slowly.</summary>
    protected override void Update()
    {
        float target = BoardBusy ? DuckedMusicVolume : 1f;
        if (_musicVolume == target || BGM == null || !dicAudioClip.TryGetValue(BGM, out var music)) return;
        float delta = Time.UnscaledDeltaTime * (1f - DuckedMusicVolume);
        _musicVolume = target < _musicVolume
            ? Math.Max(target, _musicVolume - delta / DuckSeconds)
            : Math.Min(target, _musicVolume + delta / ReturnSeconds);
        music.Volume = _musicVolume;
    }

    /// <summary>From −1 to 1, evenly (xorshift).</summary>
    private float NextSpread()
    {
        uint x = _pitchState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _pitchState = x;
        return (x >> 8) / (float)(1 << 23) - 1f;
    }

    public void ZhuanPlayBg()
    {
        if (!MusicOn || !MasterOn || BGM == null) return;
        var source = Source(BGM);
        if (source == null) return;
        source.Loop = true;
        source.Play();
    }

    /// <summary>Stops the music; a paused music counts as sounding, so switching off never leaves it waiting to resume.</summary>
    public void ZhuanStopBg()
    {
        if (BGM == null || !dicAudioClip.TryGetValue(BGM, out var source)) return;
        if (source.IsPlaying || source.IsPaused) source.Stop();
    }

    public void ZhuanPauseBg()
    {
        if (BGM == null || !dicAudioClip.TryGetValue(BGM, out var source)) return;
        if (source.IsPlaying) source.Pause();
    }

    /// <summary>Resumes paused music; music that was stopped stays silent.</summary>
    public void ZhuanGoOnBg()
    {
        if (!MusicOn || !MasterOn || BGM == null || !dicAudioClip.TryGetValue(BGM, out var source)) return;
        source.UnPause();
    }

    /// <summary>Around video ads: true resumes the music if the player wants music, false pauses it.</summary>
    public void MusicSound(bool music)
    {
        if (music && MusicOn) ZhuanGoOnBg();
        else ZhuanPauseBg();
    }

    /// <summary>Toggles the music switch; switching it on in a paused game restarts the music at once.</summary>
    public void ZhuanMusic()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile == null)
        {
            Log.Warning("Music switch: there is no profile to store it in.");
            return;
        }
        profile.ZhuanKuaiMusic = !profile.ZhuanKuaiMusic;
        if (!profile.music || !profile.musicSound) ZhuanStopBg();
        else if (profile.mGameState == GameState.GamePause) ZhuanPlayBg();
    }

    /// <summary>Toggles the sound-effect switch.</summary>
    public void ZhuanSound()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile == null)
        {
            Log.Warning("Sound switch: there is no profile to store it in.");
            return;
        }
        profile.ZhuanKuaiSound = !profile.ZhuanKuaiSound;
    }

    public void ZhuanButtonDown() => ZhuanSound(button);

    public void PlayButtonStart() => ZhuanSound(buttonPlay);

    public void ZhuanBallCrash() => ZhuanSound(ball);

    public void ZhuanPlayBreake() => ZhuanSound(block);

    public void ZhuanPlayBallAdd() => ZhuanSound(ballAdd);

    public void ZhuanPlayMoneyAdd() => ZhuanSound(coin);

    public void ZhuanPlayDestoryXY() => ZhuanSound(destory);

    public void ZhuanPlayRandom() => ZhuanSound(random);

    public void ZhuanPlayCountDown() => ZhuanSound(cutdown);

    public void ZhuanPlayBuy() => ZhuanSound(btnbuy);

    public void ZhuanPlayLevelup() => ZhuanSound(levelup);

    public void ZhuanPlayRelife() => ZhuanSound(relife);

    public void ZhuanPlayGameOver() => ZhuanSound(gameover);

    /// <summary>The clip's source; a clip that never got one (not a slot, or before LoadFile) is logged once.</summary>
    private AudioSource? Source(AudioClip clip)
    {
        if (dicAudioClip.TryGetValue(clip, out var source)) return source;
        if (_reportedMissing.Add(clip)) Log.Warning("Sound \"" + clip.Name + "\" has no audio source; it is not played.");
        return null;
    }
}
