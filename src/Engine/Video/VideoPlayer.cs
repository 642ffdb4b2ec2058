using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Video;

/// <summary>
/// Plays a local video file into <see cref="Texture"/>, and its sound track through an audio source
/// when <see cref="PlaySound"/> is on. Decoding runs in the background with the ffmpeg program; each frame is shown on the main
/// thread once real (unscaled) playing time reaches it, late frames are skipped. The player stops when
/// its component is disabled or its object hidden or destroyed.
/// The player owns its decoder (and through it the ffmpeg process): it disposes it on every stop, on
/// disable and on destroy; <see cref="Dispose"/> does the same for code that drops a player outside the scene.
/// </summary>
public sealed class VideoPlayer : Component, IDisposable
{
    /// <summary>The ffmpeg program (a name on the search path or a full path).</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>The ffprobe program that comes with ffmpeg.</summary>
    public static string FfprobePath { get; set; } = "ffprobe";

    private static bool _missingReported;

    [SerializeField] private string _url = string.Empty;

    /// <summary>Start playing when the player becomes active with an address set.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Start over at the end instead of stopping.</summary>
    public bool IsLooping;

    /// <summary>Play the file's sound track too (through <see cref="TargetAudioSource"/>, or a source added to this object).</summary>
    public bool PlaySound;

    /// <summary>Where the sound track plays; when empty, the player adds its own source to its object.</summary>
    public AudioSource? TargetAudioSource;

    private AudioClip? _soundTrack;

    private FfmpegVideoDecoder? _decoder;
    private DecoderMessage? _waiting;
    private bool _playing;
    private bool _playWhenPrepared;
    private double _passTime;
    private Texture2D? _texture;

    /// <summary>A local file path, or a file:/// address of one.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (value == _url) return;
            Stop();
            _url = value;
        }
    }

    /// <summary>The picture frames are shown in; made when the video is prepared (or given beforehand).</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying => _playing;

    public bool IsPaused { get; private set; }

    /// <summary>Size of the decoded frames; 0 until prepared.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    /// <summary>Index of the frame on show within the current pass; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Playing time within the current pass, in seconds.</summary>
    public double Time => _passTime;

    /// <summary>The video is ready and its first frame is in <see cref="Texture"/>.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>The end of the video was reached (each time round when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The video cannot play: no such file, not a video, no ffmpeg.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts decoding so the first frame is ready; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (_decoder != null || !IsActiveAndEnabled) return;
        var path = LocalPath(_url, out var why);
        if (path == null)
        {
            Fail(why);
            return;
        }
        _soundTrack = null;
        _decoder = new FfmpegVideoDecoder(path, FfmpegPath, FfprobePath, PlaySound) { Loop = IsLooping };
        _decoder.Start();
    }

    /// <summary>Plays from where it is (the beginning after <see cref="Stop"/>), preparing first when needed.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        bool wasPaused = IsPaused;
        IsPaused = false;
        if (IsPrepared)
        {
            if (_playing) return;
            _playing = true;
            if (wasPaused && SoundSource() is { IsPaused: true } sound) sound.UnPause();
            else StartSound();
        }
        else
        {
            _playWhenPrepared = true;
            Prepare();
        }
    }

    public void Pause()
    {
        if (!_playing && !_playWhenPrepared) return;
        _playing = false;
        _playWhenPrepared = false;
        IsPaused = true;
        SoundSource()?.Pause();
    }

    /// <summary>Stops decoding; the last frame stays in the texture and the next play starts at the beginning.</summary>
    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
        _waiting = null;
        _playing = false;
        _playWhenPrepared = false;
        IsPaused = false;
        IsPrepared = false;
        _passTime = 0;
        Frame = -1;
        StopSound();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(_url)) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Ends decoding and the ffmpeg process; the player can still be prepared again afterwards.</summary>
    public void Dispose() => Stop();

    protected internal override void Update()
    {
        var decoder = _decoder;
        if (decoder == null) return;
        decoder.Loop = IsLooping;
        if (_playing) _passTime += Timing.Time.UnscaledDeltaTime;

        byte[]? show = null;
        long showIndex = -1;
        while (_decoder == decoder)
        {
            if (_waiting == null)
            {
                if (!decoder.TryTake(out var next)) break;
                _waiting = next;
            }
            var message = _waiting.Value;
            if (message.Kind == DecoderMessageKind.Frame)
            {
                // The first frame is shown at once (it makes the player prepared); the rest at their time.
                bool due = !IsPrepared || (_playing && message.Index / FrameRate <= _passTime + 1e-6);
                if (!due) break;
                _waiting = null;
                if (show != null) decoder.Recycle(show); // a later frame is also due: skip this one
                show = message.Pixels;
                showIndex = message.Index;
                if (!IsPrepared)
                {
                    ShowFrame(decoder, show!, showIndex);
                    show = null;
                    MarkPrepared();
                }
                continue;
            }
            if (message.Kind == DecoderMessageKind.EndOfPass)
            {
                // The end comes once the last frame has had its time on screen.
                long last = show != null ? showIndex : Frame;
                if (!_playing || (last + 1) / FrameRate > _passTime + 1e-6) break;
            }
            _waiting = null;
            switch (message.Kind)
            {
                case DecoderMessageKind.SoundTrack:
                    _soundTrack = message.Sound;
                    break;
                case DecoderMessageKind.Prepared:
                    Width = message.Info.Width;
                    Height = message.Info.Height;
                    FrameRate = message.Info.FrameRate;
                    break;
                case DecoderMessageKind.EndOfPass:
                    if (show != null)
                    {
                        ShowFrame(decoder, show, showIndex);
                        show = null;
                    }
                    EndOfPass(decoder);
                    break;
                case DecoderMessageKind.Failed:
                    Fail(message.Text ?? "the video could not be decoded");
                    break;
                case DecoderMessageKind.ProgramMissing:
                    if (!_missingReported)
                    {
                        _missingReported = true;
                        Log.Error($"Video: the program \"{message.Text}\" was not found; videos cannot play. Install ffmpeg.");
                    }
                    Fail($"{message.Text} not found");
                    break;
            }
        }
        if (show != null && _decoder == decoder) ShowFrame(decoder, show, showIndex);
    }

    private void ShowFrame(FfmpegVideoDecoder decoder, byte[] pixels, long index)
    {
        if (_texture == null)
        {
            _texture = new Texture2D(Width, Height, pixels) { Name = "video" };
            _texture.Apply();
        }
        else
        {
            var old = _texture.Pixels;
            _texture.SetPixels(Width, Height, pixels);
            decoder.Recycle(old);
        }
        Frame = index;
    }

    private void MarkPrepared()
    {
        IsPrepared = true;
        _passTime = 0;
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            _playing = true;
            StartSound();
        }
        Prepared?.Invoke(this);
    }

    private void EndOfPass(FfmpegVideoDecoder decoder)
    {
        // The pass lasted as long as its frames; time beyond that carries into the next pass.
        double length = (Frame + 1) / FrameRate;
        if (IsLooping)
        {
            _passTime = Math.Max(0, _passTime - length);
            Frame = -1;
            StartSound();
            LoopPointReached?.Invoke(this);
            return;
        }
        _playing = false;
        StopSound();
        LoopPointReached?.Invoke(this);
        if (_decoder == decoder)
        {
            decoder.Dispose();
            _decoder = null;
            IsPrepared = false;
        }
    }

    private void Fail(string why)
    {
        Log.Warning($"Video \"{System.IO.Path.GetFileName(_url)}\" cannot play: {why}");
        _decoder?.Dispose();
        _decoder = null;
        _waiting = null;
        _playing = false;
        _playWhenPrepared = false;
        IsPrepared = false;
        StopSound();
        ErrorReceived?.Invoke(this, why);
    }

    /// <summary>The source the sound track plays through; null when there is no sound to play.</summary>
    private AudioSource? SoundSource()
    {
        if (!PlaySound || _soundTrack == null || IsDestroyed) return null;
        if (TargetAudioSource == null || TargetAudioSource.IsDestroyed)
            TargetAudioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        return TargetAudioSource;
    }

    /// <summary>Starts the sound track from its beginning, with the picture's first frame.</summary>
    private void StartSound()
    {
        var source = SoundSource();
        if (source == null) return;
        source.Loop = false;
        source.Clip = _soundTrack;
        source.Play();
    }

    private void StopSound()
    {
        if (TargetAudioSource != null && !TargetAudioSource.IsDestroyed && _soundTrack != null && ReferenceEquals(TargetAudioSource.Clip, _soundTrack))
            TargetAudioSource.Stop();
    }

    /// <summary>The local file an address names; null (with the reason) when it is not a local file that exists.</summary>
    internal static string? LocalPath(string url, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "no file given";
            return null;
        }
        string path = url;
        if (url.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                why = "only local files play";
                return null;
            }
            path = uri.LocalPath;
        }
        if (!File.Exists(path))
        {
            why = "no such file";
            return null;
        }
        return path;
    }
}
