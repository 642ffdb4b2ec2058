using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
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

    // Further slots that are kept for the scene but never get a source.
    public AudioClip? brandomq;
    public AudioClip? cutdownw;
    public AudioClip? levelupe;
    public AudioClip? coine;
    public AudioClip? BGMe;

    public Dictionary<AudioClip, AudioSource> dicAudioClip = new();

    private readonly HashSet<AudioClip> _reportedMissing = new();

    /// <summary>The switches as the profile holds them; all on while no profile exists.</summary>
    private static bool MusicOn => ZhuanKuaiData.Instance?.music ?? true;

    private static bool SoundOn => ZhuanKuaiData.Instance?.sound ?? true;

    private static bool MasterOn => ZhuanKuaiData.Instance?.musicSound ?? true;

    /// <summary>Gives every assigned slot its own source, in slot order; a clip in two slots shares one.</summary>
    public void LoadFile()
    {
        AudioClip?[] slots = [button, buttonPlay, btnbuy, ball, block, ballAdd, destory, random, cutdown, levelup, coin, BGM];
        foreach (var clip in slots)
        {
            if (clip == null || dicAudioClip.ContainsKey(clip)) continue;
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = clip;
            // The first hit of a volley plays a clip for the first time: its voice is made here instead.
            source.Prepare();
            dicAudioClip.Add(clip, source);
        }
    }

    /// <summary>One effect, from its beginning; nothing when the clip is empty or sound or the master switch is off.</summary>
    public void ZhuanSound(AudioClip? name)
    {
        if (name == null || !SoundOn || !MasterOn) return;
        Source(name)?.Play();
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

    /// <summary>The clip's source; a clip that never got one (not a slot, or before LoadFile) is logged once.</summary>
    private AudioSource? Source(AudioClip clip)
    {
        if (dicAudioClip.TryGetValue(clip, out var source)) return source;
        if (_reportedMissing.Add(clip)) Log.Warning("Sound \"" + clip.Name + "\" has no audio source; it is not played.");
        return null;
    }
}
