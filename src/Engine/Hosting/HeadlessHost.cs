using System.Numerics;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// Runs the engine without a window or GPU: loads scenes from the content root, steps frames with a
/// fixed delta, scripts the primary pointer and drives a simulated clock. Tests and the headless
/// runner use it. Dispose it to shut the engine down.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private bool _pointerHeld;
    private Vector2 _pointer;
    private string _typed = string.Empty;
    private readonly List<Input.Key> _keys = new();
    private readonly List<Input.Key> _heldKeys = new();

    public HeadlessHost(string? dataFolder = null, int? seed = 1, DateTime? clockStart = null, string? language = "en",
        string? contentRoot = null, int screenWidth = 1080, int screenHeight = 1920, bool consoleLog = false,
        ApplicationInfo? application = null)
    {
        var app = application ?? Generic;
        OwnsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), app.FileStem + "-headless-" + Guid.NewGuid().ToString("N"));
        Clock = new SimulatedClock(clockStart ?? new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Local));
        EngineRuntime.Start(new EngineOptions
        {
            Application = app,
            DataFolder = DataFolder,
            ContentRoot = contentRoot ?? Assets.AssetStore.DefaultContentRoot(),
            Seed = seed,
            Clock = Clock,
            Language = language,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            LogSinks = [Log],
            ConsoleLog = consoleLog,
            ConsoleLevel = LogLevel.Warning,
        });
        FrameLoop.PollInput = () => Input.Input.Feed(_pointerHeld, _pointer, TakeTyped(), TakeKeys(), _heldKeys);
        // Headless runs never start a real browser; they record what would have opened.
        _previousBrowser = Browser.Launcher;
        Browser.Launcher = uri =>
        {
            OpenedUrls.Add(uri.AbsoluteUri);
            return true;
        };
    }

    private readonly Func<Uri, bool> _previousBrowser;

    /// <summary>The application of a run that names none: no component assemblies beyond those already loaded.</summary>
    public static ApplicationInfo Generic { get; } = new("headless", [], "headless/1.0");

    /// <summary>Addresses the game asked the browser to open, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    public string DataFolder { get; }

    public bool OwnsDataFolder { get; }

    public SimulatedClock Clock { get; }

    public CaptureLogSink Log { get; } = new();

    /// <summary>Frame length used by <see cref="Step"/>; 60 frames per second by default.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Whether the simulated clock moves with the frames (real time as the game would see it).</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public void LoadScene(int buildIndex)
    {
        SceneManager.LoadScene(buildIndex);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(FrameDelta);
            if (ClockFollowsFrames) Clock.Advance(FrameDelta);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    /// <summary>Steps until the condition holds; false if it did not within the given real seconds.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- the scripted pointer (pixels, y up, origin bottom-left) ----

    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _pointerHeld = true;
    }

    public void PointerMove(Vector2 position) => _pointer = position;

    public void PointerUp(Vector2? position = null)
    {
        if (position.HasValue) _pointer = position.Value;
        _pointerHeld = false;
    }

    /// <summary>Presses, holds for a frame and releases at a point.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Drags from one point to another over the given number of frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release)
        {
            PointerUp();
            Step();
        }
    }

    public void Type(string text) => _typed += text;

    public void PressKey(Input.Key key) => _keys.Add(key);

    /// <summary>Holds a key down from the next frame on (pressed in that frame) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Input.Key key)
    {
        if (_heldKeys.Contains(key)) return;
        _heldKeys.Add(key);
        _keys.Add(key);
    }

    public void ReleaseKey(Input.Key key) => _heldKeys.Remove(key);

    private string TakeTyped()
    {
        var t = _typed;
        _typed = string.Empty;
        return t;
    }

    private Input.Key[] TakeKeys()
    {
        if (_keys.Count == 0) return [];
        var k = _keys.ToArray();
        _keys.Clear();
        return k;
    }

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        Browser.Launcher = _previousBrowser;
        if (OwnsDataFolder)
        {
            try { Directory.Delete(DataFolder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
