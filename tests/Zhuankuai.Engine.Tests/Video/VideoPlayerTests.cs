/*
 * Plays real clips through VideoPlayer and checks frames, events, sound and errors as the host
 * steps. TestVideo supplies the files, whose switch from red to blue shows which half is on
 * screen. Because decoding takes real time, the tests step the host through RealTime until a
 * condition holds, and assert that it came true. VideoPlayerTests covers picture, state and
 * failures; VideoSoundTests covers the audio source that the player creates for itself.
 */
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Video;

namespace Zhuankuai.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable, IClassFixture<TestVideo>
{
    private readonly TestVideo _video;
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _object;
    private readonly VideoPlayer _player;
    /// <summary>
    /// Holds the player's events in the order they arrive, so the tests can check order and number
    /// as well as occurrence.
    /// </summary>
    private readonly List<string> _events = new();

    public VideoPlayerTests(TestVideo video)
    {
        _video = video;
        _host.FrameDelta = 1f / 240f; // video time near real time: the decoder keeps up and no frame is skipped
        // The scene has to be active before the object is created in it, and the handlers are
        // attached before a test can start playback, so no event is missed.
        SceneManager.CreateEmptyActive("Video");
        _object = SceneObject.CreateInScene("Screen");
        _player = _object.AddComponent<VideoPlayer>();
        _player.Prepared += p => _events.Add("prepared");
        _player.LoopPointReached += p => _events.Add("end");
        _player.ErrorReceived += (p, why) => _events.Add("error: " + why);
    }

    /// <summary>
    /// The program paths are static and one test points them at missing files, so they are put back
    /// for the tests that run afterwards.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        VideoPlayer.FfmpegPath = "ffmpeg";
        VideoPlayer.FfprobePath = "ffprobe";
    }

    /// <summary>
    /// Classifies the centre pixel with wide limits, because the lossy encoding does not keep pure
    /// red or blue exactly. Another colour is returned with its value, which then shows up in the
    /// failed assertion.
    /// </summary>
    private static string Colour(Texture2D texture)
    {
        var c = texture.GetPixel(texture.Width / 2, texture.Height / 2);
        if (c.R > 0.8f && c.G < 0.2f && c.B < 0.2f) return "red";
        if (c.B > 0.8f && c.R < 0.2f && c.G < 0.2f) return "blue";
        return $"other {c}";
    }

    [Fact]
    public void A_file_plays_its_frames_at_their_time_into_the_texture_and_ends()
    {
        _player.Url = _video.FilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPrepared));
        Assert.Equal(["prepared"], _events);
        Assert.Equal((TestVideo.Width, TestVideo.Height), (_player.Width, _player.Height));
        Assert.Equal(TestVideo.FramesPerSecond, _player.FrameRate, 3);
        // The texture is fetched once and read throughout, so the test also requires that later
        // frames go into this same object.
        var texture = _player.Texture!;
        Assert.Equal((TestVideo.Width, TestVideo.Height), (texture.Width, texture.Height));
        Assert.Equal("red", Colour(texture));

        var seen = new List<string>();
        Assert.True(RealTime.StepUntil(_host, () =>
        {
            // A frame never shows before its time: the blue half starts at 0.5 s.
            var colour = Colour(texture);
            // The small tolerance absorbs floating-point rounding at exactly 0.5 s.
            if (colour == "blue") Assert.True(_player.Time >= 0.5 - 1e-6, $"blue at {_player.Time:0.000} s");
            // Adds a colour only when it differs from the last one, so the ten frames shrink to
            // "red", "blue" and a flicker back would add a third entry.
            if (seen.Count == 0 || seen[^1] != colour) seen.Add(colour);
            return !_player.IsPlaying;
        }));
        Assert.Equal(["red", "blue"], seen);
        Assert.Equal(["prepared", "end"], _events);
        Assert.Equal("blue", Colour(texture)); // the last frame stays
    }

    [Fact]
    public void A_looping_video_starts_over_at_each_end()
    {
        _player.IsLooping = true;
        _player.Url = _video.FilePath;
        _player.Play();
        var seen = new List<string>();
        Assert.True(RealTime.StepUntil(_host, () =>
        {
            // Playback has only been requested at this point, so there may be no texture during
            // the first steps.
            if (_player.Texture != null)
            {
                var colour = Colour(_player.Texture);
                if (seen.Count == 0 || seen[^1] != colour) seen.Add(colour);
            }
            // Five runs of colour are red, blue, red, blue, red: the fifth appears only after the
            // second end, which proves that the picture really started over twice.
            return _events.Count(e => e == "end") >= 2 && seen.Count >= 5;
        }));
        Assert.True(_player.IsPlaying);
        Assert.Equal(["red", "blue", "red", "blue", "red"], seen.Take(5));
        Assert.DoesNotContain(_events, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_holds_the_frame_and_play_goes_on_from_it()
    {
        _player.Url = _video.FilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.Frame >= 2));
        _player.Pause();
        long held = _player.Frame;
        // At 10 frames a second, 0.3 s would bring about three more frames if the pause did not
        // hold.
        RealTime.StepFor(_host, 0.3);
        Assert.Equal(held, _player.Frame);
        Assert.False(_player.IsPlaying);
        Assert.True(_player.IsPaused);
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.Frame > held));
        Assert.True(RealTime.StepUntil(_host, () => !_player.IsPlaying));
        // Frames count from 0, so the last of ten is 9; resuming must go through to the end.
        Assert.Equal(TestVideo.FrameCount - 1, _player.Frame);
    }

    [Fact]
    public void Stop_ends_decoding_and_the_next_play_starts_at_the_beginning()
    {
        _player.Url = _video.FilePath;
        _player.Play();
        // Waits for the blue half, so that red after the restart can only come from the beginning.
        Assert.True(RealTime.StepUntil(_host, () => _player.Texture != null && Colour(_player.Texture) == "blue"));
        _player.Stop();
        Assert.False(_player.IsPlaying);
        Assert.False(_player.IsPrepared);
        // Stop clears the prepared state but keeps the texture, and its version must not rise
        // during 0.2 s, the time of two frames.
        int version = _player.Texture!.Version;
        RealTime.StepFor(_host, 0.2);
        Assert.Equal(version, _player.Texture.Version);

        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPrepared));
        Assert.Equal("red", Colour(_player.Texture));
        Assert.Equal(0, _player.Frame);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    public void The_player_stops_with_its_component_or_object(string how)
    {
        _player.Url = _video.FilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPlaying));
        switch (how)
        {
            case "disabled": _player.Enabled = false; break;
            case "hidden": _object.SetActive(false); break;
            case "destroyed": SceneObject.Destroy(_object); break;
        }
        // One step is run before checking, so that the change to the component or object can take
        // effect.
        _host.Step();
        Assert.False(_player.IsPlaying);
        Assert.False(_player.IsPrepared);
    }

    [Fact]
    public void Showing_the_object_plays_a_video_given_while_it_was_hidden()
    {
        _object.SetActive(false);
        // AbsoluteUri escapes the spaces in the file name as %20, so the player has to turn the
        // address back into a path.
        _player.Url = new Uri(_video.FilePath).AbsoluteUri; // a file:/// address, as the download cache hands over
        // Play is never called here: becoming active with an address set must start playback by
        // itself.
        _object.SetActive(true);
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPlaying));
        Assert.Equal("red", Colour(_player.Texture!));
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("text", "")]
    [InlineData("web", "only local files play")]
    [InlineData("empty", "no file given")]
    public void A_video_that_cannot_play_reports_an_error(string kind, string reason)
    {
        var text = Path.Combine(_video.Folder, "not a video.mp4");
        File.WriteAllText(text, "this is not a video");
        _player.Url = kind switch
        {
            "missing" => Path.Combine(_video.Folder, "nothing.mp4"),
            "text" => text,
            "web" => "https://example.com/promo.mp4",
            _ => "",
        };
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _events.Count > 0));
        // Exactly one event may arrive, so neither "prepared" nor a second error is allowed.
        var error = Assert.Single(_events);
        Assert.StartsWith("error: " + reason, error);
        Assert.False(_player.IsPlaying);
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("cannot play", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_ffmpeg_players_report_an_error_and_the_log_says_so_once()
    {
        // Both paths must be changed before Play is called; Dispose restores them.
        VideoPlayer.FfprobePath = Path.Combine(_video.Folder, "no-ffprobe");
        VideoPlayer.FfmpegPath = Path.Combine(_video.Folder, "no-ffmpeg");
        var second = SceneObject.CreateInScene("Second").AddComponent<VideoPlayer>();
        var secondErrors = new List<string>();
        second.ErrorReceived += (p, why) => secondErrors.Add(why);
        _player.Url = _video.FilePath;
        second.Url = _video.FilePath;
        _player.Play();
        second.Play();
        Assert.True(RealTime.StepUntil(_host, () => _events.Count > 0 && secondErrors.Count > 0));
        Assert.Contains("not found", _events[0]);
        Assert.Contains("not found", secondErrors[0]);
        // Each player raises its own error, but the two failures share a single log entry.
        Assert.Equal(1, _host.Log.Count("was not found; videos cannot play"));
    }

    [Fact]
    public void A_playlist_saved_under_a_video_name_is_refused_before_ffmpeg_opens_it()
    {
        // Were the format guessed, ffmpeg's playlist reader would open and play the local file it names.
        var playlist = System.IO.Path.Combine(_video.Folder, "clip.mp4.m3u8.mp4");
        // The playlist points at a clip that plays, so opening it would produce a texture. The
        // missing texture below therefore shows that it was refused.
        File.WriteAllText(playlist, "#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\n" + new Uri(_video.FilePath).AbsoluteUri + "\n#EXT-X-ENDLIST\n");
        _player.Url = playlist;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _events.Count > 0));
        Assert.Equal(["error: the file is not an MP4 or WebM video"], _events);
        Assert.False(_player.IsPrepared);
        Assert.Null(_player.Texture);
    }

    [Fact]
    public void A_matroska_video_plays_through_its_own_demuxer()
    {
        var mkv = System.IO.Path.Combine(_video.Folder, "copy.mkv");
        // "-c copy" puts the encoded picture into another container without encoding it again, so
        // the same red start is expected.
        TestVideo.Ffmpeg(["-i", _video.FilePath, "-c", "copy", mkv]);
        _player.Url = mkv;
        _player.Play();
        // The message is built after the stepping has finished, so it includes an error that
        // arrived meanwhile.
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPrepared), string.Join("; ", _events));
        Assert.Equal("red", Colour(_player.Texture!));
        // Disposing the player directly must end playback too, without the host being stepped
        // again.
        _player.Dispose();
        Assert.False(_player.IsPrepared);
        Assert.False(_player.IsPlaying);
    }
}

/// <summary>
/// Sound runs through the silent backend, so these tests inspect the state and samples of the audio
/// source instead of listening.
/// </summary>
public sealed class VideoSoundTests : IDisposable, IClassFixture<TestVideo>
{
    private readonly TestVideo _video;
    private readonly HeadlessHost _host = new();
    private readonly VideoPlayer _player;

    public VideoSoundTests(TestVideo video)
    {
        _video = video;
        Zhuankuai.Engine.Audio.AudioSystem.Backend = new Zhuankuai.Engine.Audio.SilentAudioBackend();
        _host.FrameDelta = 1f / 240f;
        SceneManager.CreateEmptyActive("Video");
        _player = SceneObject.CreateInScene("Screen").AddComponent<VideoPlayer>();
        // Switched on for all tests here; the test of the opposite case switches it off again
        // before it plays.
        _player.PlaySound = true;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sound_track_plays_pauses_and_stops_with_the_picture()
    {
        _player.Url = _video.SoundFilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPlaying));
        // The test never assigns a source: the player has to provide one by the time it is
        // playing.
        var sound = _player.TargetAudioSource;
        Assert.NotNull(sound);
        Assert.True(sound.IsPlaying);
        var track = sound.Clip!;
        // The track may be slightly off one second, because AAC stores sound in whole blocks.
        Assert.InRange(track.LengthSeconds, 0.95f, 1.1f);
        int crossings = 0;
        // Measures the pitch by counting rises through zero, one for each cycle, so the 440 Hz
        // tone gives about 440 a second. The step of two stays on one channel when two are
        // interleaved.
        for (int i = 2; i < track.Samples.Length; i += 2)
            if (track.Samples[i - 2] < 0 && track.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings / track.LengthSeconds, TestVideo.SoundHertz - 15, TestVideo.SoundHertz + 15);

        _player.Pause();
        Assert.False(sound.IsPlaying);
        Assert.True(sound.IsPaused);
        _player.Play();
        Assert.True(sound.IsPlaying);
        _player.Stop();
        Assert.False(sound.IsPlaying);
        // Stop must leave the source neither playing nor paused, unlike Pause, which keeps it
        // ready to go on.
        Assert.False(sound.IsPaused);
    }

    [Fact]
    public void A_video_without_a_sound_track_plays_its_picture_alone()
    {
        _player.Url = _video.FilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPlaying));
        // Sound was asked for, yet a file without a track must leave the source null and still
        // play up to frame 9.
        Assert.Null(_player.TargetAudioSource);
        Assert.True(RealTime.StepUntil(_host, () => !_player.IsPlaying));
        Assert.Equal(TestVideo.FrameCount - 1, _player.Frame);
    }

    [Fact]
    public void Sound_is_off_unless_asked_for()
    {
        _player.PlaySound = false;
        _player.Url = _video.SoundFilePath;
        _player.Play();
        Assert.True(RealTime.StepUntil(_host, () => _player.IsPlaying));
        Assert.Null(_player.TargetAudioSource);
        // No audio source may be added to the object either, even though the file has a sound
        // track.
        Assert.Null(_player.SceneObject.GetComponent<Zhuankuai.Engine.Audio.AudioSource>());
    }

}
