using System.Diagnostics;
using System.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zhuankuai.Desktop.Audio;
using Zhuankuai.Desktop.Rendering;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop;

/// <summary>
/// The desktop window. Every MonoGame update/draw pair runs exactly one engine frame
/// (<see cref="FrameLoop.RunFrame"/>), drawing in the frame's render step; the frame's length is the real
/// time since the previous one. The window is portrait, resizable, and shows the game in the largest
/// 9:16 area that fits (black bars elsewhere); that area is the game's screen.
/// </summary>
internal sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly Host.ExitSignals? _signals;
    private readonly InputFeeder _input = new();
    private readonly Stopwatch _clock = new();
    private readonly FrameStats _stats;
    private readonly WindowFocus _focus = new();
    private readonly DesktopWindow _windowPlace;
    private readonly string? _placementNote;
    private GlDrawSurface? _surface;
    private PicturesAhead? _picturesAhead;
    private Letterbox _box;
    private double _lastFrameSeconds;
    private double _runSeconds;
    private RenderCosts _render;
    private long _renderStart;
    private int _appliedFrameRate = int.MinValue;
    private bool _engineStarted;
    private bool _collectAfterDraw;
    private bool _exitRequested;
    private readonly Queue<string> _templatesToWarm = new();

    /// <summary>Folders of the templates that are loaded while the loading scene shows.</summary>
    private static readonly string[] WarmTemplateFolders = ["View", "Prefab"];

    /// <summary>Main-thread time per loading-scene frame given to loading templates ahead.</summary>
    private const double WarmMillisecondsPerFrame = 4;

    /// <summary>Main-thread time per loading-scene frame given to sending loaded pictures to the GPU ahead.</summary>
    private const double PicturesAheadMillisecondsPerFrame = 2;

    // Before the window library and the GL driver start their threads.
    static DesktopGame() => NativeHeap.LimitArenas();

    public DesktopGame(DesktopOptions options, Host.ExitSignals? signals = null)
    {
        _options = options;
        _signals = signals;
        _stats = new FrameStats { ListFramesOver = options.ListFramesOver };
        _graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,
            IsFullScreen = false,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = "Zhuankuai";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
        _windowPlace = new DesktopWindow(_graphics, Window, DesktopWindow.Load(options.DataDir, out _placementNote));
        IsMouseVisible = true;
        Content.RootDirectory = AssetStore.DefaultContentRoot();
    }

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Quads of the last drawn frame.</summary>
    public int LastQuads { get; private set; }

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => _surface?.Atlas.PageCount ?? 0;

    public int AtlasLastPageRowsUsed => _surface?.Atlas.LastPageRowsUsed ?? 0;

    public Letterbox Viewport => _box;

    public FrameStats Stats => _stats;

    /// <summary>Pixels of the last frame when a capture was asked for (see <see cref="CaptureNextFrame"/>).</summary>
    public byte[]? CapturedPixels { get; private set; }

    /// <summary>Asks for the next drawn frame's pixels to be kept in <see cref="CapturedPixels"/>.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>Called after every engine frame has been drawn (before it is shown).</summary>
    public event Action<DesktopGame>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        Host.HostInfo.Gl = Host.GlInfo.Read();
        Log.Info($"OpenGL: {Host.HostInfo.Gl ?? "(not readable)"}.");
        _windowPlace.Open();
        // The command line's choice, else the mode the last run ended in; the same switch as F11, once the window exists.
        if (_options.FullScreen ?? _windowPlace.StartsFullScreen) SetFullScreen(true);
        _surface = new GlDrawSurface(GraphicsDevice);
        _picturesAhead = new PicturesAhead(_surface);
        _box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        StartEngine();
        _clock.Start();
    }

    private void StartEngine()
    {
        EngineRuntime.Start(new EngineOptions
        {
            Application = ZhuankuaiApplication.Info,
            DataFolder = _options.DataDir,
            Language = _options.Language,
            Seed = _options.Seed,
            ScreenWidth = _box.Width,
            ScreenHeight = _box.Height,
            // The host opened the log before the window; the console shows warnings unless asked for more.
            KeepStartedLog = true,
            ConsoleLevel = _options.Verbose ? LogLevel.Info : LogLevel.Warning,
        });
        _engineStarted = true;
        if (_placementNote != null) Log.Warning(_placementNote);
        // The one place where the host installs its audio output (OpenAL, or silence without a device);
        // before the sounds are read ahead, since a silent output needs only their lengths.
        DesktopAudio.Install();
        // Pictures, sounds, tables and fonts are decoded on workers while the loading scene shows; what the
        // game scene has not taken by the time it has loaded is dropped.
        AssetPrefetch.Start(AssetStore.ContentRoot);
        _ = Engine.Rendering.Text.Fonts.Preload();
        foreach (var folder in WarmTemplateFolders)
            foreach (var path in AssetStore.TemplatePaths(folder))
                _templatesToWarm.Enqueue(path);
        int scenesLoaded = 0;
        if (_options.FrameRate is int fps) Time.TargetFrameRate = fps == 0 ? -1 : fps;
        // The UI registers its own pass (canvases, then immediate-mode labels) over the world when it installs.
        // The native SDK is replaced by the desktop stand-in behind the same wire format.
        Sdk.DesktopSdk.Install(_options.DataDir);
        FrameLoop.PollInput = () => _input.Poll(_box, IsActive);
        FrameLoop.Render = RenderFrame;
        // A pass between the world and the canvases marks where the world's drawing ended.
        RenderPipeline.Register(WorldDrawnMark, (RenderPipeline.WorldOrder + RenderPipeline.CanvasOrder) / 2, MarkWorldDrawn);
        SceneManager.SceneLoaded += scene =>
        {
            _stats.SceneLoaded(scene.Name);
            if (++scenesLoaded == 2) _collectAfterDraw = true;
        };
        Log.Info($"Screen {_box.Width} x {_box.Height}{(_windowPlace.IsFullScreen ? " (full screen)" : "")}, data folder \"{_options.DataDir}\".");

        if (_options.DemoBalls is int balls)
        {
            _stats.SceneLoaded("demo");
            PlatformDemo.Build(balls);
            return;
        }
        var build = SceneManager.BuildList;
        // The content was checked before the window opened; a build list gone since is a damaged install.
        if (build.Count == 0 || !AssetStore.Exists(build[0] + ".json"))
            throw new FileNotFoundException($"The first scene \"{(build.Count > 0 ? build[0] : "(none)")}\" is missing from the game's files.");
        SceneManager.LoadScene(0);
    }

    protected override void Update(GameTime gameTime)
    {
        // A signal (SIGTERM at log-out, Ctrl+C) closes the game as the window's close button does.
        if (_signals?.Asked is { } signal && !_exitRequested)
        {
            _exitRequested = true;
            Log.Info($"Closing on {signal}.");
            Exit();
        }
        ApplyFrameRate();
        FollowWindowState();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_engineStarted || _surface == null) return;
        double now = _clock.Elapsed.TotalSeconds;
        float delta = (float)(now - _lastFrameSeconds);
        // The first frame has nothing before it.
        if (_lastFrameSeconds == 0) delta = 0;
        _lastFrameSeconds = now;
        _runSeconds = now;

        _stats.BeginFrame();
        FrameLoop.RunFrame(_focus.FrameDelta(delta));
        WarmTemplates();
        if (_collectAfterDraw && SceneManager.ActiveScene?.BuildIndex != 0)
        {
            _collectAfterDraw = false;
            AfterGameSceneLoad();
        }
        _stats.EndFrame(LastDrawCalls, LastQuads, _render);
        if (_input.FullScreenToggled) ToggleFullScreen();
        if (_input.OverlayToggled) DebugScreenFps.Toggle();
        FrameDrawn?.Invoke(this);

        bool exitDue = _options.ExitAfterSeconds is double limit && _runSeconds >= limit;
        if (CaptureNextFrame || (exitDue && _options.ScreenshotPath != null))
        {
            CapturedPixels = Screenshot.Capture(GraphicsDevice, _box);
            CaptureNextFrame = false;
            if (exitDue && _options.ScreenshotPath != null)
            {
                Screenshot.SavePng(_options.ScreenshotPath, CapturedPixels, _box.Width, _box.Height);
                Log.Info($"Screenshot saved to \"{_options.ScreenshotPath}\".");
            }
        }
        base.Draw(gameTime);
        if (exitDue && !_exitRequested)
        {
            _exitRequested = true;
            Exit();
        }
    }

    private const string WorldDrawnMark = "host: world drawn";

    private void MarkWorldDrawn(IDrawSurface surface) => _render.WorldMs = Stopwatch.GetElapsedTime(_renderStart).TotalMilliseconds;

    protected override void EndDraw()
    {
        base.EndDraw();
        // The next frame's clear and the wait for the display, in the pause between frames (see ClearAhead).
        if (_engineStarted) _surface?.ClearAhead();
    }

    private void RenderFrame()
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(null);
        _surface!.Begin(_box);
        _render = default;
        _renderStart = Stopwatch.GetTimestamp();
        UploadGlyphPages();
        SendPicturesAhead();
        _render.GlyphPagesMs = Stopwatch.GetElapsedTime(_renderStart).TotalMilliseconds;
        _renderStart = Stopwatch.GetTimestamp();
        RenderPipeline.Render(_surface);
        long start = Stopwatch.GetTimestamp();
        _surface.End();
        _render.SubmitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _render.Uploads = _surface.Uploads;
        _render.UploadMs = _surface.UploadMilliseconds;
        _render.ClearMs = _surface.ClearMilliseconds;
        LastDrawCalls = _surface.DrawCalls;
        LastQuads = _surface.QuadsDrawn;
    }

    // While the first scene (the loading screen) shows, templates are parsed a few milliseconds a frame, so
    // the game scene and the first opening of each screen find them ready (templates belong to no scene).
    private void WarmTemplates()
    {
        if (_templatesToWarm.Count == 0 || SceneManager.ActiveScene?.BuildIndex != 0) return;
        // After the workers have decoded the pictures, so a template's sprites are taken, not decoded here.
        if (!AssetPrefetch.Completion.IsCompleted) return;
        long start = Stopwatch.GetTimestamp();
        while (_templatesToWarm.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < WarmMillisecondsPerFrame)
            AssetStore.Load<Engine.Scene.SceneObject>(_templatesToWarm.Dequeue());
    }

    // The game scene has taken what it needs: drop the rest of what was read ahead, and let the collector
    // and the C heap give back what loading used (in the load frame, which the player sees as part of the start). It runs
    // after the frame has drawn, so the pictures it uploaded have given up their pixels in memory too.
    private void AfterGameSceneLoad()
    {
        AssetPrefetch.Release();
        // Pictures loaded and not yet drawn go to the GPU now, so the collection below takes their pixels too.
        _picturesAhead?.SendAll();
        // And sounds to OpenAL, so the collection takes their samples.
        DesktopAudio.SoundsAhead();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFreePages();
    }

    // Once the templates are loaded (in the loading scene), the pictures they decoded are sent a few a frame.
    private void SendPicturesAhead()
    {
        if (_templatesToWarm.Count > 0 || !AssetPrefetch.Completion.IsCompleted || SceneManager.ActiveScene?.BuildIndex != 0) return;
        _picturesAhead?.Send(PicturesAheadMillisecondsPerFrame);
    }

    // Glyph pages go to the GPU as soon as they exist (the first is made while the loading scene shows),
    // so the first text drawn only uploads the rows its glyphs changed; unchanged pages cost a comparison.
    private void UploadGlyphPages()
    {
        if (!Engine.Rendering.Text.Fonts.IsLoaded) return;
        var pages = Engine.Rendering.Text.Fonts.AtlasPages;
        for (int i = 0; i < pages.Count; i++) _surface!.Upload(pages[i]);
    }

    private void ApplyFrameRate()
    {
        int fps = Time.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        if (fps > 0)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        }
        else
        {
            IsFixedTimeStep = false;
        }
    }

    private void ToggleFullScreen() => SetFullScreen(!_windowPlace.IsFullScreen);

    private void SetFullScreen(bool on)
    {
        _windowPlace.SetFullScreen(on);
        OnClientSizeChanged();
    }

    /// <summary>Focus, minimising and the window's place, once per frame (none of them raises an event of its own here).</summary>
    private void FollowWindowState()
    {
        if (!_engineStarted) return;
        _focus.SetFocused(IsActive);
        bool wasMuted = _focus.Muted;
        _focus.SetMinimised(NativeDisplay.IsMinimised(Window.Handle));
        if (_focus.Muted != wasMuted)
        {
            DesktopAudio.SetMuted(_focus.Muted);
            Log.Info(_focus.Muted ? "Window minimised: sound muted." : "Window restored: sound on.");
        }
        _windowPlace.Track();
    }

    private void OnClientSizeChanged()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        // In full screen the back buffer has the display's size (set when switching); a window follows its client area.
        if (!_graphics.IsFullScreen &&
            (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        Screen.SetSize(_box.Width, _box.Height);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_engineStarted)
        {
            if (_options.Stats) Log.Info(_stats.ToString());
            _windowPlace.Save();
            EngineRuntime.Shutdown();
            _engineStarted = false;
        }
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_engineStarted)
            {
                EngineRuntime.Shutdown();
                _engineStarted = false;
            }
            _surface?.Dispose();
            _surface = null;
        }
        base.Dispose(disposing);
    }
}
