/*
 * Checks when an audio source counts as playing, by stepping a headless host in frames of 0.1 s
 * and reading `IsPlaying` and `IsPaused`. Time is therefore counted in frames: the 1 s clip given
 * to the source lasts ten at normal pitch. Tests that time an end look about a frame before and a
 * frame after it, so rounding in the summed frame times cannot tip the result. xUnit builds a new
 * instance for each case, so a case starts with its own host, scene, object and source, and
 * `Dispose` shuts the host down.
 */
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Audio;

/// <summary>Play state as game code sees it, on the silent output every headless run uses.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host is up before the
    /// backend, the scene and the source are set.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _object;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        AudioSystem.Backend = new SilentAudioBackend();
        _host.FrameDelta = 0.1f;
        SceneManager.CreateEmptyActive("Audio");
        _object = SceneObject.CreateInScene("Sound");
        _source = _object.AddComponent<AudioSource>();
        _source.Clip = Clip(1f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A clip of the given length (silence at 1 kHz is enough for the timing).</summary>
    private static AudioClip Clip(float seconds) => new("clip", new short[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looped_one_goes_on()
    {
        _source.Play();
        Assert.True(_source.IsPlaying);
        // 0.9 s of the 1 s clip; the two frames after it reach 1.1 s, past the end.
        _host.Step(9);
        Assert.True(_source.IsPlaying);
        _host.Step(2);
        Assert.False(_source.IsPlaying);

        _source.Loop = true;
        _source.Play();
        // 3.5 s, three and a half passes, so only looping can keep the source playing.
        _host.Step(35);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void Pausing_keeps_the_position_and_resuming_goes_on_from_it()
    {
        _source.Play();
        _host.Step(6); // 0.6 s in
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // 5 s of pause is five clip lengths; if time still counted while paused, nothing would be
        // left to resume.
        _host.Step(50);
        Assert.False(_source.IsPlaying);

        _source.UnPause();
        Assert.True(_source.IsPlaying);
        // 0.6 s before the pause plus 0.3 s gives 0.9 s, still inside the clip.
        _host.Step(3);
        Assert.True(_source.IsPlaying);
        _host.Step(2); // 1.1 s of sound in all
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// Frames are clip length over kept pitch over 0.1 s: pitch 2 gives 0.5 s, or 5 frames, and
    /// pitch 0.5 gives 2 s, or 20. Requests of 8 and 0.01 are clamped to the limits and last as
    /// long as those do, while NaN falls back to normal pitch.
    /// </summary>
    [Theory]
    // pitch asked, pitch kept, frames of 0.1 s the 1 s clip sounds
    [InlineData(2f, 2f, 5)]
    [InlineData(0.5f, 0.5f, 20)]
    [InlineData(8f, AudioSource.MaxPitch, 5)]
    [InlineData(0.01f, AudioSource.MinPitch, 20)]
    [InlineData(float.NaN, 1f, 10)]
    public void Pitch_is_kept_within_an_octave_and_a_faster_sound_ends_sooner(float asked, float kept, int frames)
    {
        _source.Pitch = asked;
        Assert.Equal(kept, _source.Pitch);
        _source.Play();
        _host.Step(frames - 1);
        Assert.True(_source.IsPlaying);
        _host.Step(2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning()
    {
        _source.Play();
        _host.Step(8);
        // Played 0.8 s in. Had the position been kept, the next 0.8 s would run past the end; from
        // zero the clip lasts until 1.0 s, between the two checks.
        _source.Play();
        _host.Step(8);
        Assert.True(_source.IsPlaying);
        _host.Step(3);
        Assert.False(_source.IsPlaying);
    }

    [Theory]
    [InlineData("never played")]
    [InlineData("stopped")]
    [InlineData("ended")]
    public void UnPause_does_not_start_a_source_that_was_not_paused(string state)
    {
        if (state != "never played") _source.Play();
        if (state == "stopped") _source.Stop();
        // 1.2 s, enough for the clip to run out by itself.
        if (state == "ended") _host.Step(12);
        _source.Pause(); // nothing to pause either
        _source.UnPause();
        Assert.False(_source.IsPlaying);
        Assert.False(_source.IsPaused);
    }

    [Fact]
    public void Stop_after_pause_clears_the_pause()
    {
        _source.Play();
        _source.Pause();
        _source.Stop();
        // `Stop` has already dropped the paused state, so there is nothing left to resume.
        _source.UnPause();
        Assert.False(_source.IsPlaying);
        Assert.False(_source.IsPaused);
    }

    [Fact]
    public void Sound_ignores_the_game_time_scale()
    {
        _source.Play();
        // With game time standing still, the clip can end after 1.1 s only if sound counts
        // unscaled time.
        Time.TimeScale = 0f;
        _host.Step(11);
        Assert.False(_source.IsPlaying);
    }

    [Theory]
    [InlineData("component disabled")]
    [InlineData("object hidden")]
    [InlineData("parent hidden")]
    [InlineData("object destroyed")]
    public void A_source_stops_with_its_component_or_object(string how)
    {
        var parent = SceneObject.CreateInScene("Parent");
        _object.Transform.SetParent(parent.Transform);
        // Looping rules out a natural end, so silence must come from the change made in the
        // switch.
        _source.Loop = true;
        _source.Play();
        switch (how)
        {
            case "component disabled": _source.Enabled = false; break;
            case "object hidden": _object.SetActive(false); break;
            case "parent hidden": parent.SetActive(false); break;
            case "object destroyed": SceneObject.Destroy(_object); break;
        }
        _host.Step();
        Assert.False(_source.IsPlaying);

        // Coming back does not bring the sound back, and an inactive source does not start.
        _source.Play();
        Assert.False(_source.IsPlaying);
        // A destroyed object cannot be switched on again, so the rest covers the other three
        // cases. They all restore the three flags, whichever one was cleared.
        if (how == "object destroyed") return;
        _source.Enabled = true;
        _object.SetActive(true);
        parent.SetActive(true);
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_without_cutting_it()
    {
        // The one-shot sounds from 0.5 s to 1.0 s; the check at 1.5 s still falls inside this 2 s
        // clip.
        _source.Clip = Clip(2f);
        _source.Play();
        _host.Step(5);
        _source.PlayOneShot(Clip(0.5f));
        _host.Step(10); // the one-shot ended; the clip goes on
        Assert.True(_source.IsPlaying);
        _source.Stop();
        _source.PlayOneShot(Clip(0.5f));
        // The clip is stopped here, so a one-shot alone is enough to make `IsPlaying` true.
        Assert.True(_source.IsPlaying);
        _host.Step(6);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_ends_the_old_one()
    {
        _source.Loop = true;
        _source.Play();
        _source.Clip = Clip(0.3f);
        // No frame is stepped in between, so the old loop must be over as soon as the clip is
        // replaced.
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Turning_looping_off_lets_the_current_pass_finish()
    {
        _source.Loop = true;
        _source.Play();
        _host.Step(25); // half way through the third pass
        _source.Loop = false;
        // 2.9 s in; the third pass ends at 3.0 s, and the next two frames go beyond it.
        _host.Step(4);
        Assert.True(_source.IsPlaying);
        _host.Step(2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void An_empty_source_does_nothing()
    {
        _source.Clip = null;
        _source.Play();
        _source.PlayOneShot(null);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Copies_carry_clip_loop_and_volume_but_not_play_state()
    {
        _source.Loop = true;
        _source.Volume = 0.25f;
        _source.Play();
        var copy = SceneObject.Instantiate(_object).GetComponent<AudioSource>()!;
        Assert.Same(_source.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.25f, copy.Volume);
        Assert.False(copy.IsPlaying);
        // Stopping the copy must leave the original playing: the two share the clip object but not
        // the play state.
        copy.Stop();
        Assert.True(_source.IsPlaying);
    }

    /// <summary>
    /// NaN becomes silence here, whereas a NaN pitch becomes normal pitch.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_silent_and_full(float set, float expected)
    {
        _source.Volume = set;
        Assert.Equal(expected, _source.Volume);
    }
}
