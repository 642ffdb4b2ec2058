using Microsoft.Xna.Framework;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Desktop;

/// <summary>
/// The window's place and mode: opens it where it was last closed, switches full screen (the desktop's own
/// full screen where a window manager provides it, a borderless window of the display's size where none
/// does), and writes its windowed place and mode back when the game closes.
/// </summary>
internal sealed class DesktopWindow
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private WindowPlacement _windowed;
    private bool _borderless;
    private Point _lastRawPosition = new(int.MinValue, int.MinValue);

    // Frames in which the window manager's frame is still looked for: it is told only once the window is
    // mapped and decorated, a few frames after it opened (never where no window manager runs).
    private int _frameLooks = 240;

    public DesktopWindow(GraphicsDeviceManager graphics, GameWindow window, WindowPlacement start)
    {
        _graphics = graphics;
        _window = window;
        _windowed = start;
        StartsFullScreen = start.FullScreen;
        graphics.PreferredBackBufferWidth = start.Width;
        graphics.PreferredBackBufferHeight = start.Height;
    }

    public bool IsFullScreen => _graphics.IsFullScreen || _borderless;

    /// <summary>Whether the last run ended full screen.</summary>
    public bool StartsFullScreen { get; }

    /// <summary>The placement to keep: the windowed place and size, and the current mode.</summary>
    public WindowPlacement Placement => _windowed with { FullScreen = IsFullScreen };

    /// <summary>
    /// The saved placement in a data folder, fitted to the displays; the default one when there is none.
    /// It is read before the engine (and its log) starts, so what was wrong with the file comes back in a note.
    /// </summary>
    public static WindowPlacement Load(string dataFolder, out string? note)
    {
        note = null;
        byte[]? bytes = null;
        var path = Path.Combine(dataFolder, WindowPlacement.FileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > WindowPlacement.MaxFileBytes)
                note = $"Window placement \"{path}\" is {info.Length} bytes; the window opens at its default place.";
            else if (info.Exists)
                bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"Window placement \"{path}\" could not be read: {e.Message}";
        }
        var saved = WindowPlacement.Parse(bytes, out var problem);
        if (problem != null) note = $"Window placement \"{path}\" is not used: {problem}.";
        // A remembered size wins; a first window takes the size that fits the display.
        return (saved ?? WindowPlacement.FirstWindow(NativeDisplay.Displays())).FitTo(NativeDisplay.UsableDisplays(), NativeDisplay.PositionIsFrame);
    }

    /// <summary>
    /// Moves the new window to its saved place (the size was set before it opened). Where the window manager
    /// already tells the frame, the place is bounded again with it, so the frame stays on the display too.
    /// </summary>
    public void Open()
    {
        var frame = NativeDisplay.FrameOf(_window.Handle);
        if (frame != WindowFrame.None && frame != _windowed.Frame)
        {
            var fitted = (_windowed with { Frame = frame }).FitTo(NativeDisplay.UsableDisplays(), NativeDisplay.PositionIsFrame);
            if (fitted.Width != _windowed.Width || fitted.Height != _windowed.Height)
            {
                _graphics.PreferredBackBufferWidth = fitted.Width;
                _graphics.PreferredBackBufferHeight = fitted.Height;
                _graphics.ApplyChanges();
            }
            _windowed = fitted;
        }
        if (_windowed.X is int x && _windowed.Y is int y)
        {
            // SDL counts the frame itself once the window manager has told it: the client area goes where asked then.
            bool clientAsked = frame != WindowFrame.None && NativeDisplay.PositionIsFrame;
            _window.Position = clientAsked ? new Point(x + frame.Left, y + frame.Top) : new Point(x, y);
        }
    }

    /// <summary>Follows the player's moving and resizing of the window, for the next start.</summary>
    public void Track()
    {
        if (_frameLooks > 0) LookForFrame();
        // A minimised window's place is the system's parking spot (far off screen on Windows), not the player's.
        if (IsFullScreen || NativeDisplay.IsMinimised(_window.Handle)) return;
        var bounds = _window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var raw = _window.Position;
        // The frame is asked of the window system only when something moved: not a call per frame.
        if (raw == _lastRawPosition && _windowed.Width == bounds.Width && _windowed.Height == bounds.Height) return;
        _lastRawPosition = raw;
        var (x, y) = NativeDisplay.FrameOrigin(_window.Handle, raw.X, raw.Y);
        var frame = NativeDisplay.FrameOf(_window.Handle);
        _windowed = _windowed with { X = x, Y = y, Width = bounds.Width, Height = bounds.Height, Frame = frame == WindowFrame.None ? _windowed.Frame : frame };
    }

    // Once the frame is known, a place bounded without it (a first start, an older file) is bounded again with it.
    private void LookForFrame()
    {
        _frameLooks--;
        if (IsFullScreen) return;
        var frame = NativeDisplay.FrameOf(_window.Handle);
        if (frame == WindowFrame.None) return;
        _frameLooks = 0;
        if (frame != _windowed.Frame) Open();
    }

    public void SetFullScreen(bool on)
    {
        if (on == IsFullScreen) return;
        if (on) Track();
        var display = NativeDisplay.DisplayOf(_window.Handle) ?? FirstDisplay();
        if (on && !X11WindowManager.IsRunning() && IsX11())
        {
            // Nobody would grow the window: make it cover the display without a frame.
            _borderless = true;
            _window.IsBorderless = true;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
            _graphics.ApplyChanges();
            _window.Position = new Point(display.X, display.Y);
            Log.Info($"Full screen without a window manager: a borderless window of {display.Width} x {display.Height}.");
            return;
        }
        if (!on && _borderless)
        {
            _borderless = false;
            _window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
            _graphics.ApplyChanges();
            Open();
            return;
        }
        // The back buffer must have the display's size, or the drawing lands in a corner of the screen.
        _graphics.IsFullScreen = on;
        _graphics.PreferredBackBufferWidth = on ? display.Width : _windowed.Width;
        _graphics.PreferredBackBufferHeight = on ? display.Height : _windowed.Height;
        _graphics.ApplyChanges();
        if (!on) Open();
    }

    /// <summary>Writes the placement into the data folder (the engine must still run).</summary>
    public void Save()
    {
        Track();
        DataFiles.WriteBytes(DataFiles.DataPath(WindowPlacement.FileName), Placement.ToJson());
    }

    private static DisplayArea FirstDisplay()
    {
        var displays = NativeDisplay.Displays();
        if (displays.Count > 0) return displays[0];
        var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new DisplayArea(0, 0, mode.Width, mode.Height);
    }

    private static bool IsX11() => OperatingSystem.IsLinux() && string.Equals(NativeDisplay.VideoDriver(), "x11", StringComparison.Ordinal);
}
