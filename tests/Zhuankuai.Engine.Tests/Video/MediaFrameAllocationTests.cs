/*
 * Verifies that a looping video, looping music and a sound effect restarted every frame allocate
 * nothing on the thread that steps the host. The class fixture makes the video files once, and the
 * test lets the video loop twice before it measures three more loops. EveryFrameEffect supplies
 * the steady load of sound calls while the host runs.
 */
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Video;

namespace Zhuankuai.Engine.Tests.Video;

/// <summary>Playing media costs the main thread no allocations per frame once warmed up.</summary>
public sealed class MediaFrameAllocationTests : IDisposable, IClassFixture<TestVideo>
{
    private readonly TestVideo _video;
    private readonly HeadlessHost _host = new();

    public MediaFrameAllocationTests(TestVideo video)
    {
        _video = video;
        // Set before any audio source is created, so the sounds run through the silent backend and
        // need no sound device.
        AudioSystem.Backend = new SilentAudioBackend();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_looping_video_and_sounds_played_every_frame_allocate_nothing_on_the_main_thread()
    {
        SceneManager.CreateEmptyActive("Media");
        _host.FrameDelta = 1f / 240f; // keeps video time near real time so the decoder never falls behind
        var screen = SceneObject.CreateInScene("Screen");
        var player = screen.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        player.Url = _video.FilePath;
        player.Play();
        var music = screen.AddComponent<AudioSource>();
        music.Clip = new AudioClip("music", new short[4000], 1, 1000);
        // The music has to last through warm-up and measurement, since it is checked for still
        // playing at the end.
        music.Loop = true;
        music.Play();
        var effects = SceneObject.CreateInScene("Effects").AddComponent<EveryFrameEffect>();
        effects.Clip = new AudioClip("hit", new short[50], 1, 1000);
        int loops = 0;
        player.LoopPointReached += _ => loops++;

        // Two complete passes come first, so that whatever starting over allocates once is already
        // there when counting begins.
        Assert.True(RealTime.StepUntil(_host, () => loops >= 2), "the video did not loop");
        int shownBefore = player.Texture!.Version;
        int loopsBefore = loops;
        Func<bool> threeMoreLoops = () => loops >= loopsBefore + 3; // made before counting
        // The counter covers the current thread only, so work done on other threads does not enter
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RealTime.StepUntil(_host, threeMoreLoops);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three loops of ten frames bring about 30 new texture versions. Half of that is demanded,
        // so a stalled video cannot pass by doing nothing.
        Assert.True(player.Texture.Version - shownBefore >= 15, "too few frames were shown to count");
        Assert.True(music.IsPlaying);
        // Compares the whole total instead of an average, so a single allocation anywhere in the
        // three loops fails the test.
        Assert.Equal(0, allocated);
    }

    private sealed class EveryFrameEffect : Component
    {
        public AudioClip? Clip;
        private AudioSource? _source;

        protected internal override void Awake() => _source = SceneObject.AddComponent<AudioSource>();

        protected internal override void Update()
        {
            // The clip is read anew each frame because it is assigned only after AddComponent has
            // returned.
            _source!.Clip = Clip;
            _source.Play();
            _source.PlayOneShot(Clip);
            _ = _source.IsPlaying;
        }
    }
}
