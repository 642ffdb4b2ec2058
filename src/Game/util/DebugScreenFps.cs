using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Rect = Zhuankuai.Engine.UI.Rect;

namespace Zhuankuai.Game.Util;

/// <summary>
/// Development read-out: frames counted in the last whole second and a smoothed frame time with its frame
/// rate, on one line on one dark plate, coloured by quality. It sits at the left under the game's top bar
/// and its play clock, so it covers neither the bar's counters and buttons nor the clock, and it is sized with the window, so it is
/// as readable at 540 × 960 as full screen. Texts are rebuilt only when what they show changes, so a steady
/// frame rate costs no allocation.
/// </summary>
public sealed class DebugScreenFps : Component, IOnGui
{
    public const string DISPLAY_TEXT_FORMAT = "{0} msf\n({1} FPS)";
    private static readonly CompositeFormat DisplayText = CompositeFormat.Parse(DISPLAY_TEXT_FORMAT);
    public const string MSF_FORMAT = "#.#";
    public const float MS_PER_SEC = 1000f;

    private static readonly Color Good = new(0, 1, 0);
    private static readonly Color Fair = new(1, 1, 0);
    private static readonly Color Poor = new(1, 0, 0);

    public static long mLastFps;

    public long mFrameCount;
    public long mLastFrameTime;
    public string textField = string.Empty;
    public float fps = 60f;
    public GuiStyle style = new();

    // Where the read-out's top sits (under the top bar and the play clock below it) and its text size, in
    // units of the 1920-high reference canvas.
    public const float UnderTopBar = 315f;
    private const float ReferenceTextSize = 46f;
    private static readonly Color Plate = new(0.04f, 0.06f, 0.13f, 0.82f);

    private readonly GuiStyle _lineStyle = new() { wordWrap = false, alignment = TextAnchor.MiddleLeft };
    private string _countText = "fps: 0";
    private string _line = string.Empty;
    private string? _lineCount;
    private string? _lineField;
    private long _countShown;
    private int _msfShown = int.MinValue;
    private int _fpsShown = int.MinValue;

    public static long TickToMilliSec(long tick) => tick / TimeSpan.TicksPerMillisecond;

    /// <summary>Green above 50, yellow from 41 to 50, red at 40 or less.</summary>
    public static Color ColorFor(long framesPerSecond) => framesPerSecond > 50 ? Good : framesPerSecond > 40 ? Fair : Poor;

    /// <summary>
    /// Shows the overlay, or hides it when it is shown (the desktop's F3). It is made on first use and kept
    /// across scene loads. True when it is shown afterwards.
    /// </summary>
    public static bool Toggle()
    {
        var overlay = SceneObject.FindObjectOfType<DebugScreenFps>(includeInactive: true);
        if (overlay != null)
        {
            var obj = overlay.SceneObject;
            obj.SetActive(!obj.ActiveSelf);
            return obj.ActiveSelf;
        }
        var created = SceneObject.CreateInScene(nameof(DebugScreenFps));
        created.AddComponent<DebugScreenFps>();
        SceneObject.DontDestroyOnLoad(created);
        return true;
    }

    // Shown again after a while hidden: the measuring second starts afresh, or the first read-out would
    // average over the hidden time.
    protected override void OnEnable()
    {
        mLastFps = 0;
        mFrameCount = 0;
        mLastFrameTime = 0;
    }

    protected override void Update() => UpdateTick();

    public void UpdateTick()
    {
        mFrameCount += 1;
        long now = TickToMilliSec(Clock.Now.Ticks);
        if (mLastFrameTime == 0) mLastFrameTime = now;
        if (now - mLastFrameTime < MS_PER_SEC) return;
        mLastFps = (long)(mFrameCount / ((now - mLastFrameTime) / MS_PER_SEC));
        mFrameCount = 0;
        mLastFrameTime = now;
    }

    protected override void LateUpdate()
    {
        // Real frame time: a paused game (time scale 0) still draws frames, and 1 / 0 would poison the average.
        float dt = Time.UnscaledDeltaTime;
        if (!(dt > 0)) return;
        fps += (1f / dt - fps) * Math.Clamp(dt / (dt + 0.5f), 0f, 1f);
        float msf = MS_PER_SEC / fps;
        int msfKey = (int)MathF.Round(msf * 10f);
        int fpsRounded = (int)MathF.Round(fps);
        if (msfKey == _msfShown && fpsRounded == _fpsShown) return;
        _msfShown = msfKey;
        _fpsShown = fpsRounded;
        textField = string.Format(CultureInfo.InvariantCulture, DisplayText, msf.ToString(MSF_FORMAT, CultureInfo.InvariantCulture), fpsRounded);
    }

    public void OnGUI() => DrawFps();

    public void DrawFps()
    {
        var color = ColorFor(mLastFps);
        if (_countShown != mLastFps || _countText.Length == 0)
        {
            _countShown = mLastFps;
            _countText = "fps: " + mLastFps.ToString(CultureInfo.InvariantCulture);
        }
        // One line: the smoothed read-out's line break becomes a gap.
        if (!ReferenceEquals(_lineCount, _countText) || !ReferenceEquals(_lineField, textField))
        {
            _lineCount = _countText;
            _lineField = textField;
            _line = textField.Length == 0 ? _countText : _countText + "   " + textField.Replace('\n', ' ');
        }
        float unit = Engine.Platform.Screen.Height / 1920f;
        int size = Math.Max(12, (int)MathF.Round(ReferenceTextSize * unit));
        _lineStyle.fontSize = size;
        _lineStyle.textColor = color;
        _lineStyle.background = Plate;
        float pad = size * 0.4f;
        _lineStyle.padding = pad;
        float width = (Fonts.Get(_lineStyle.font) ?? Fonts.Default).MeasureWidth(_line, size) + 2 * pad;
        ImmediateGui.Label(new Rect(0, UnderTopBar * unit, width, size * 1.5f), _line, _lineStyle);
    }
}
