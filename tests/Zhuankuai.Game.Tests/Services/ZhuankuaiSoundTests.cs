/*
 * Tests the sound player through an audio output that records every play, pause, resume and stop.
 * The constructor swaps the static AudioSystem.Backend for the recorder and builds a profile and a
 * player with a clip in each listed slot, and Dispose puts the old output back. Tests normally
 * call LoadFile first, which creates the sources, and then play either through ZhuankuaiSound
 * directly or through GameSound, which adds limits for busy boards. Time advances only when the
 * host is stepped. The last test is different: it loads the shipped sound files and measures their
 * samples.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

public sealed class ZhuankuaiSoundTests : IDisposable
{
    /// <summary>
    /// These strings are used both as field names of ZhuankuaiSound, through reflection, and as
    /// asset names under "Sounds/". The spelling has to match both, including "destory".
    /// </summary>
    private static readonly string[] Slots =
        ["button", "buttonPlay", "btnbuy", "ball", "block", "ballAdd", "destory", "random", "cutdown", "levelup", "coin", "BGM", "relife", "gameover"];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the output that was active
    /// before the recorder replaced it.
    /// </summary>
    private readonly IAudioBackend _previous = AudioSystem.Backend;
    private readonly RecordingBackend _recorder = new();
    private readonly TestWorld _world = new();
    private readonly ZhuanKuaiData _profile;
    private readonly ZhuankuaiSound _sound;

    /// <summary>
    /// The recorder is installed before LoadFile can create a source, so what the sources play ends
    /// up in its lists. The profile is loaded before the player is added, as the player's switches
    /// live there.
    /// </summary>
    public ZhuankuaiSoundTests()
    {
        AudioSystem.Backend = _recorder;
        _profile = TestWorld.Add<ZhuanKuaiData>("Profile");
        _profile.ZhuanKuaiLoadData();
        _sound = TestWorld.Add<ZhuankuaiSound>("Sound");
        // GetField returns null for a name that is not a public field, so a renamed slot fails
        // here, in every test of the class.
        foreach (var slot in Slots) typeof(ZhuankuaiSound).GetField(slot)!.SetValue(_sound, Clip(slot));
    }

    /// <summary>
    /// The world with its sources goes first, while the recorder is still installed. The previous
    /// output is restored last, so that later tests do not play into this recorder.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        AudioSystem.Backend = _previous;
    }

    /// <summary>
    /// Makes a silent mono clip: 0.5 s at 22050 Hz is 11025 zero samples. Each call creates a new
    /// object, so two slots share a clip only when a test assigns the same one.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => new(name, new short[(int)(22050 * seconds)], 1, 22050);

    /// <summary>
    /// Looks the source up by its clip, so it works only after LoadFile has run.
    /// </summary>
    private AudioSource Music => _sound.dicAudioClip[_sound.BGM!];

    /// <summary>
    /// Of the 14 slots, one is emptied and one repeats another's clip, which leaves 12 sources. The
    /// clip put into coine does not raise that number, so the slot gets no source.
    /// </summary>
    [Fact]
    public void Every_assigned_slot_gets_its_own_source_and_empty_slots_none()
    {
        _sound.random = null;
        _sound.coine = Clip("never");
        _sound.coin = _sound.button; // one clip in two slots shares its source
        _sound.LoadFile();

        Assert.Equal(Slots.Length - 2, _sound.dicAudioClip.Count);
        Assert.Equal(Slots.Length - 2, _sound.SceneObject.GetComponents<AudioSource>().Length);
        Assert.All(_sound.dicAudioClip, pair => Assert.Same(pair.Key, pair.Value.Clip));
        // Playing the emptied slot must neither throw nor reach the output; the empty call list at
        // the end confirms it.
        _sound.ZhuanPlayRandom();
        _sound.LoadFile(); // a second call adds nothing
        Assert.Equal(Slots.Length - 2, _sound.SceneObject.GetComponents<AudioSource>().Length);
        Assert.Empty(_recorder.Calls);
    }

    /// <summary>
    /// The second call comes while the half-second clip is still running after one frame. Two
    /// recorded plays mean that the sound was restarted and not ignored.
    /// </summary>
    [Theory]
    [InlineData("ZhuanButtonDown", "button")]
    [InlineData("PlayButtonStart", "buttonPlay")]
    [InlineData("ZhuanBallCrash", "ball")]
    [InlineData("ZhuanPlayBreake", "block")]
    [InlineData("ZhuanPlayBallAdd", "ballAdd")]
    [InlineData("ZhuanPlayMoneyAdd", "coin")]
    [InlineData("ZhuanPlayDestoryXY", "destory")]
    [InlineData("ZhuanPlayRandom", "random")]
    [InlineData("ZhuanPlayCountDown", "cutdown")]
    [InlineData("ZhuanPlayBuy", "btnbuy")]
    [InlineData("ZhuanPlayLevelup", "levelup")]
    [InlineData("ZhuanPlayRelife", "relife")]
    [InlineData("ZhuanPlayGameOver", "gameover")]
    public void Each_effect_plays_its_slot_from_the_beginning(string method, string slot)
    {
        _sound.LoadFile();
        typeof(ZhuankuaiSound).GetMethod(method)!.Invoke(_sound, null);
        _world.Host.Step();
        typeof(ZhuankuaiSound).GetMethod(method)!.Invoke(_sound, null);

        Assert.Equal(["play " + slot, "play " + slot], _recorder.Calls);
        Assert.True(_sound.dicAudioClip[(AudioClip)typeof(ZhuankuaiSound).GetField(slot)!.GetValue(_sound)!].IsPlaying);
    }

    /// <summary>
    /// The same slots, reached through GameSound instead of the player's own methods. A first
    /// request must start at once; the rate limit only affects those that follow closely.
    /// </summary>
    [Theory]
    [InlineData(SoundSlot.Ball, "ball")]
    [InlineData(SoundSlot.Block, "block")]
    [InlineData(SoundSlot.BallAdd, "ballAdd")]
    [InlineData(SoundSlot.Coin, "coin")]
    [InlineData(SoundSlot.Destory, "destory")]
    [InlineData(SoundSlot.Random, "random")]
    [InlineData(SoundSlot.Levelup, "levelup")]
    [InlineData(SoundSlot.Relife, "relife")]
    [InlineData(SoundSlot.GameOver, "gameover")]
    public void Board_and_turn_loop_sounds_reach_their_slots(SoundSlot slot, string clip)
    {
        _sound.LoadFile();
        GameSound.Play(slot);
        Assert.Equal(["play " + clip], _recorder.Calls);
    }

    [Theory]
    // slot, most starts in one second of a volley that asks every frame, pitch spread in semitones either way
    [InlineData(SoundSlot.Ball, 20, 0.6)]
    [InlineData(SoundSlot.Block, 12, 0.4)]
    [InlineData(SoundSlot.Destory, 8, 0.3)]
    [InlineData(SoundSlot.Coin, 20, 0)]
    public void A_volley_restarts_a_board_sound_at_a_limited_rate_with_its_pitch_varied(SoundSlot slot, int most, double semitones)
    {
        // At 60 frames a second with eight requests in each, 480 requests arrive within one
        // second. For the ball, at most 20 of them may start a sound.
        _sound.LoadFile();
        _world.Host.FrameDelta = 1f / 60;
        for (int frame = 0; frame < 60; frame++)
        {
            for (int hit = 0; hit < 8; hit++) GameSound.Play(slot); // eight balls strike in this frame
            _world.Host.Step();
        }

        int starts = _recorder.Calls.Count;
        // One start fewer than the limit is accepted, because starts can only fall on frame
        // boundaries.
        Assert.InRange(starts, most - 1, most);
        // 12 * log2(p) turns a pitch factor into semitones: 1 gives 0 and 2 gives 12. A spread of
        // 0.6 semitones allows factors from about 0.966 to 1.035.
        Assert.All(_recorder.Pitches, p => Assert.InRange(12 * Math.Log2(p), -semitones - 1e-4, semitones + 1e-4));
        // Rounding to four places keeps tiny float differences from counting as separate pitches.
        // With 20 starts, more than 10 must differ; with a spread of 0 there must be exactly one.
        int distinct = _recorder.Pitches.Select(p => Math.Round(p, 4)).Distinct().Count();
        if (semitones > 0) Assert.True(distinct > starts / 2, $"{distinct} pitches in {starts} starts");
        else Assert.Equal(1, distinct);
    }

    /// <summary>
    /// Ball and block sounds in every frame count as a busy board. The music is only turned down,
    /// never stopped, and has to land exactly on DuckedMusicVolume by the end of the second.
    /// </summary>
    [Fact]
    public void The_music_steps_back_while_a_volley_keeps_the_board_busy_and_returns_after_it()
    {
        _sound.LoadFile();
        _world.Host.FrameDelta = 1f / 60;
        _sound.ZhuanPlayBg();
        for (int frame = 0; frame < 60; frame++)
        {
            GameSound.Play(SoundSlot.Ball);
            GameSound.Play(SoundSlot.Block);
            _world.Host.Step();
            // Down within a fifth of a second of the board getting busy.
            if (frame == 20) Assert.True(Music.Volume < 0.6f, $"music at {Music.Volume} after {frame} frames");
        }
        Assert.Equal(ZhuankuaiSound.DuckedMusicVolume, Music.Volume);
        Assert.True(Music.IsPlaying);

        // A ball now and then is not a busy board: the music comes back, gradually.
        for (int frame = 0; frame < 180; frame++)
        {
            // One ball every 30 frames is two a second, too few to hold the music down. After
            // about three quarters of a second it must be on its way up, between 0.6 and 0.95, and
            // after three seconds back at exactly 1.
            if (frame % 30 == 0) GameSound.Play(SoundSlot.Ball);
            _world.Host.Step();
            if (frame == 45) Assert.InRange(Music.Volume, 0.6f, 0.95f);
        }
        Assert.Equal(1f, Music.Volume);
    }

    /// <summary>
    /// Two requests through GameSound in the same frame give one start, while two direct calls give
    /// two, so three plays are recorded. The limit and the pitch change belong to GameSound, not to
    /// the player.
    /// </summary>
    [Fact]
    public void The_sound_player_called_directly_restarts_a_clip_every_time_at_its_own_pitch()
    {
        _sound.LoadFile();
        GameSound.Play(SoundSlot.Ball);
        GameSound.Play(SoundSlot.Ball);
        _sound.ZhuanBallCrash();
        _sound.ZhuanBallCrash();
        Assert.Equal(["play ball", "play ball", "play ball"], _recorder.Calls);
        // The first play came through GameSound and may have a varied pitch, so it is skipped. The
        // direct calls must be back at 1, which shows that the variation does not stick to the
        // source.
        Assert.Equal([1f, 1f], _recorder.Pitches.Skip(1));
    }

    [Fact]
    public void A_board_sound_in_a_volley_allocates_nothing()
    {
        // The recorder builds strings and grows lists on each play, which would count as
        // allocations. The silent output is set before LoadFile, so the sources are created with
        // it.
        AudioSystem.Backend = new SilentAudioBackend();
        _sound.LoadFile();
        _world.Host.FrameDelta = 1f / 60;
        // Measures the bytes allocated on this thread over two seconds of play at 60 frames a
        // second, including the host's frame steps.
        long Volley()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 120; frame++)
            {
                GameSound.Play(SoundSlot.Ball);
                GameSound.Play(SoundSlot.Block);
                GameSound.Play(SoundSlot.Ball);
                _world.Host.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Volley(); // the frame loop's own first-run work
        // The first run is not checked, as it pays for one-time work. The second must allocate
        // exactly nothing, so a single closure, boxed value or string on this path breaks the
        // test.
        Assert.Equal(0, Volley());
    }

    /// <summary>
    /// GameSound's music calls act on the same BGM source as the player's own. Looping matters
    /// because the track would otherwise fall silent when it reaches its end.
    /// </summary>
    [Fact]
    public void Turn_loop_music_starts_looped_and_stops()
    {
        _sound.LoadFile();
        GameSound.MusicOn();
        Assert.True(Music.IsPlaying && Music.Loop);
        GameSound.MusicOff();
        Assert.False(Music.IsPlaying);
    }

    /// <summary>
    /// Both sounds are still running without a frame step between them: each clip has its own
    /// source, so the second does not cut off the first.
    /// </summary>
    [Fact]
    public void Effects_overlap_on_their_own_sources()
    {
        _sound.LoadFile();
        _sound.ZhuanPlayBreake();
        _sound.ZhuanPlayMoneyAdd();
        Assert.True(_sound.dicAudioClip[_sound.block!].IsPlaying);
        Assert.True(_sound.dicAudioClip[_sound.coin!].IsPlaying);
    }

    /// <summary>
    /// ZhuanSound without an argument flips the effects switch and stores it, while the overload
    /// with a clip plays that clip. Music has a separate switch and still starts.
    /// </summary>
    [Fact]
    public void With_sound_off_no_effect_plays_but_music_follows_its_own_switch()
    {
        _sound.LoadFile();
        _sound.ZhuanSound();
        Assert.False(_profile.sound);
        // The default of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(0, Prefs.GetInt("sound", -1));

        _sound.ZhuanButtonDown();
        _sound.ZhuanSound(_sound.coin);
        _sound.ZhuanPlayBg();
        Assert.Equal(["play BGM looped"], _recorder.Calls);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
    }

    /// <summary>
    /// ZhuanKuaiMusicSound stands above the two separate switches: with it off, a button sound,
    /// starting the music and continuing it all leave the output untouched.
    /// </summary>
    [Fact]
    public void Master_switch_off_silences_effects_and_music()
    {
        _sound.LoadFile();
        _profile.ZhuanKuaiMusicSound = false;
        _sound.ZhuanButtonDown();
        _sound.ZhuanPlayBg();
        _sound.ZhuanGoOnBg();
        Assert.Empty(_recorder.Calls);
    }

    /// <summary>
    /// MusicSound(false) pauses for an ad and MusicSound(true) resumes, but only if the music was
    /// really paused and its switch is still on.
    /// </summary>
    [Fact]
    public void Ads_resume_only_paused_music_and_only_while_music_is_wanted()
    {
        _sound.LoadFile();
        _sound.MusicSound(true); // stopped, not paused: stays silent
        Assert.False(Music.IsPlaying);

        _sound.ZhuanPlayBg();
        _sound.MusicSound(false);
        Assert.True(Music.IsPaused);
        _sound.MusicSound(true);
        Assert.True(Music.IsPlaying);

        _sound.MusicSound(false);
        // The switch goes off during the ad. The end of the ad then leaves the music paused, and
        // so the recorded calls end with a pause and no second resume.
        _profile.ZhuanKuaiMusic = false;
        _sound.MusicSound(true);
        Assert.True(Music.IsPaused);
        Assert.Equal(["play BGM looped", "pause BGM", "resume BGM", "pause BGM"], _recorder.Calls);
    }

    /// <summary>
    /// ZhuanMusic flips the switch and stores it. What happens on switching on depends on the game
    /// state: nothing is heard in InGame, while in GamePause the track starts again with a new play
    /// and not a resume.
    /// </summary>
    [Fact]
    public void Music_switch_stops_during_play_and_restarts_from_the_beginning_in_a_paused_game()
    {
        _sound.LoadFile();
        _profile.ZhuanKuaiMGameState = GameState.InGame;
        _sound.ZhuanPlayBg();
        _sound.ZhuanMusic();
        Assert.False(Music.IsPlaying);
        Assert.Equal(0, Prefs.GetInt("music", -1));

        _sound.ZhuanMusic(); // on again while playing: silent until the next game starts
        Assert.False(Music.IsPlaying);
        Assert.Equal(1, Prefs.GetInt("music", -1));

        // Switches off for the second time. The music is already stopped, so the recorded calls
        // contain only one stop.
        _sound.ZhuanMusic();
        _profile.ZhuanKuaiMGameState = GameState.GamePause;
        _sound.ZhuanMusic();
        Assert.True(Music.IsPlaying);
        Assert.Equal(["play BGM looped", "stop BGM", "play BGM looped"], _recorder.Calls);
    }

    /// <summary>
    /// Switching off must turn the ad's pause into a stop. If the source stayed paused, the end of
    /// the ad could bring the music back.
    /// </summary>
    [Fact]
    public void Switching_music_off_while_an_ad_has_paused_it_stops_it_for_good()
    {
        _sound.LoadFile();
        _sound.ZhuanPlayBg();
        _sound.MusicSound(false);
        _sound.ZhuanMusic();
        Assert.False(Music.IsPaused);
        // The switch is set directly on the profile, so ZhuanMusic does not run. With music wanted
        // again, only the stopped source can keep MusicSound(true) silent.
        _profile.ZhuanKuaiMusic = true;
        _sound.MusicSound(true);
        Assert.False(Music.IsPlaying);
    }

    /// <summary>
    /// The bridge knows the player only by the interface IAdBreakAudio. The look-up must return
    /// this very player, since pausing through the interface has to act on its music source.
    /// </summary>
    [Fact]
    public void The_bridge_finds_the_sound_player_for_its_ad_breaks()
    {
        _sound.LoadFile();
        _sound.ZhuanPlayBg();
        var audio = ServiceSeams.Find<IAdBreakAudio>();
        Assert.Same(_sound, audio);
        audio!.MusicSound(false);
        Assert.True(Music.IsPaused);
    }

    /// <summary>
    /// LoadFile is left out on purpose, so the button clip has no source. Two attempts give one log
    /// line, which keeps a repeated sound from flooding the log, and a null clip is passed over
    /// without a line.
    /// </summary>
    [Fact]
    public void A_clip_without_a_source_is_logged_once_and_not_played()
    {
        _sound.ZhuanButtonDown();
        _sound.ZhuanButtonDown();
        _sound.ZhuanSound(null);
        Assert.Equal(1, _world.Log.Count("Sound \"button\" has no audio source"));
        Assert.Empty(_recorder.Calls);
    }

    /// <summary>
    /// Guards the shipped files against a bad export: format, headroom, length and clean edges are
    /// checked for each slot, and the music gets its own rules because it loops.
    /// </summary>
    [Fact]
    public void Shipped_sounds_load_and_start_and_end_in_silence()
    {
        foreach (var slot in Slots)
        {
            var clip = AssetStore.Load<AudioClip>("Sounds/" + slot);
            Assert.NotNull(clip);
            // Full-band stereo: 44.1 kHz carries what lies above 10 kHz (hi-hats, the strike of a hit).
            Assert.Equal(2, clip!.Channels);
            Assert.Equal(44100, clip.SampleRate);
            var samples = clip.Samples;
            // Nothing touches full scale: the mix needs the headroom when many sounds play at once.
            int top = 0;
            // The cast to int comes before Math.Abs because -32768 has no positive counterpart in
            // a short and would throw.
            foreach (var s in samples) top = Math.Max(top, Math.Abs((int)s));
            // The limit of 0.72 of full scale is about 23592, or roughly -2.9 dBFS. The message
            // gives the measured peak in the same unit.
            Assert.True(top < 32767 * 0.72, $"{slot} peaks at {20 * Math.Log10(top / 32767.0):F1} dBFS");
            if (slot == "BGM")
            {
                // A piece long enough not to be heard repeating within a few turns, short enough to load at once.
                Assert.InRange(clip.LengthSeconds, 60f, 180f);
                // The loop point is as smooth as the music itself, on each side: no jump from the last sample to the first.
                for (int side = 0; side < 2; side++)
                {
                    // Stereo samples are interleaved, left at even and right at odd positions, so
                    // the last sample of a side is at Length - 2 + side. The seam is the jump from
                    // there to that side's first sample.
                    int seam = Math.Abs(samples[side] - samples[samples.Length - 2 + side]);
                    double meanStep = 0;
                    for (int i = side + 2; i < samples.Length; i += 2) meanStep += Math.Abs(samples[i] - samples[i - 2]);
                    // Each side has Length / 2 samples and so one step fewer between them. The
                    // seam may be up to four times the average step, which compares it with the
                    // music's own movement and not with a fixed number.
                    meanStep /= samples.Length / 2 - 1;
                    Assert.True(seam < meanStep * 4, $"side {side}: seam {seam}, mean step {meanStep:F0}");
                }
            }
            else
            {
                Assert.True(clip.LengthSeconds is > 0.03f and < 30f, slot);
                for (int side = 0; side < 2; side++)
                {
                    // Effects must begin and end close to zero, within 200 of 32767 or about 0.6
                    // percent, since a jump at either end would be heard as a click.
                    Assert.InRange(Math.Abs((int)samples[side]), 0, 200);
                    Assert.InRange(Math.Abs((int)samples[samples.Length - 2 + side]), 0, 200);
                }
            }
        }
    }

    /// <summary>Records what the sources ask of the output, over the silent output's timing.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Supplies the voices that keep the playing state, so IsPlaying in the tests follows real
        /// voice behaviour without a sound device.
        /// </summary>
        private readonly SilentAudioBackend _silent = new();

        /// <summary>
        /// Shared by all voices of this output, so the entries show the order of calls across
        /// sources. Tests compare the texts literally, for example "play BGM looped".
        /// </summary>
        public List<string> Calls { get; } = new();

        /// <summary>The pitch each play started at.</summary>
        public List<float> Pitches { get; } = new();

        public string Name => "recording";

        public IAudioVoice CreateVoice() => new Voice(_silent.CreateVoice(), Calls, Pitches);

        /// <summary>
        /// Wraps one silent voice: it notes the call, then passes it on, so recording does not
        /// change the behaviour.
        /// </summary>
        private sealed class Voice(IAudioVoice inner, List<string> calls, List<float> pitches) : IAudioVoice
        {
            /// <summary>
            /// Pause, resume and stop carry no clip, so the name is kept from the last Play. "?"
            /// would show a call that came before any clip was played.
            /// </summary>
            private string _clip = "?";
            private float _pitch = 1f;

            public bool IsPlaying => inner.IsPlaying;

            public bool IsPlayingOneShot => inner.IsPlayingOneShot;

            public void Play(AudioClip clip, bool loop, float volume)
            {
                _clip = clip.Name;
                calls.Add("play " + clip.Name + (loop ? " looped" : ""));
                // Stores the pitch set before this start. A pitch set only afterwards would be
                // missing from the list, although the voice itself would receive it.
                pitches.Add(_pitch);
                inner.Play(clip, loop, volume);
            }

            public void PlayOneShot(AudioClip clip, float volume)
            {
                // A one-shot gets its own word and leaves the remembered clip and the pitch list
                // alone, so Pitches has one entry for each "play" and none for a "shot".
                calls.Add("shot " + clip.Name);
                inner.PlayOneShot(clip, volume);
            }

            public void Pause()
            {
                calls.Add("pause " + _clip);
                inner.Pause();
            }

            public void Resume()
            {
                calls.Add("resume " + _clip);
                inner.Resume();
            }

            public void Stop()
            {
                calls.Add("stop " + _clip);
                inner.Stop();
            }

            /// <summary>
            /// Volume changes are passed on without an entry. The music's ducking sets them often,
            /// and they would bury the calls that tests compare.
            /// </summary>
            public void SetVolume(float volume) => inner.SetVolume(volume);

            public void SetPitch(float pitch)
            {
                _pitch = pitch;
                inner.SetPitch(pitch);
            }

            public void SetLoop(bool loop)
            {
                inner.SetLoop(loop);
            }

            public void Dispose() => inner.Dispose();
        }
    }
}
