using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zhuankuai.Engine.Input;
using EngineKey = Zhuankuai.Engine.Input.Key;

namespace Zhuankuai.Desktop;

/// <summary>
/// Turns the window's mouse, first touch, keys and typed text into the engine's input state once per
/// frame. Pointer positions are in game screen pixels: origin at the bottom-left of the letterboxed
/// area, y up. Nothing is allocated in a frame without typing.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (Keys Native, EngineKey Engine)[] KeyMap =
    [
        (Keys.Escape, EngineKey.Escape),
        (Keys.F3, EngineKey.F3),
        (Keys.F11, EngineKey.F11),
        (Keys.Enter, EngineKey.Enter),
        (Keys.Back, EngineKey.Backspace),
        (Keys.Delete, EngineKey.Delete),
        (Keys.Left, EngineKey.Left),
        (Keys.Right, EngineKey.Right),
        (Keys.Home, EngineKey.Home),
        (Keys.End, EngineKey.End),
        (Keys.Tab, EngineKey.Tab),
        (Keys.Space, EngineKey.Space),
        (Keys.Up, EngineKey.Up),
        (Keys.Down, EngineKey.Down),
        (Keys.LeftShift, EngineKey.Shift),
        (Keys.RightShift, EngineKey.Shift),
    ];

    // The first gamepad plays like the keyboard: the pad's arrows are the arrow keys, A confirms and
    // fires (Enter), B is the back key (Esc), a shoulder button is the fine-step modifier.
    private static readonly (Buttons Native, EngineKey Engine)[] PadMap =
    [
        (Buttons.DPadLeft, EngineKey.Left),
        (Buttons.DPadRight, EngineKey.Right),
        (Buttons.DPadUp, EngineKey.Up),
        (Buttons.DPadDown, EngineKey.Down),
        (Buttons.A, EngineKey.Enter),
        (Buttons.B, EngineKey.Escape),
        (Buttons.LeftShoulder, EngineKey.Shift),
        (Buttons.RightShoulder, EngineKey.Shift),
    ];

    /// <summary>Stick travel below this counts as the stick at rest (worn sticks drift).</summary>
    private const float StickDeadZone = 0.2f;

    private readonly StringBuilder _typed = new();
    private readonly List<EngineKey> _pressed = new();
    private readonly List<EngineKey> _held = new();
    private readonly List<EngineKey> _pressedSinceLastFrame = new();
    private readonly List<EngineKey> _newlyDown = new();
    private KeyboardState _previousKeys;
    private GamePadState _previousPad;
    private int _previousWheel;
    private bool _wheelKnown;

    /// <summary>The host's own keys, which the help text names too.</summary>
    internal const EngineKey FullScreenKey = EngineKey.F11, OverlayKey = EngineKey.F3;

    /// <summary>Whether the full-screen key went down this frame (the host toggles full screen).</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>Whether the overlay key went down this frame (the host shows or hides the frame-rate overlay).</summary>
    public bool OverlayToggled { get; private set; }

    /// <summary>The engine key a keyboard key stands for, or null for keys the engine does not know.</summary>
    internal static EngineKey? EngineKeyFor(Keys native)
    {
        foreach (var (n, engine) in KeyMap)
            if (n == native) return engine;
        return null;
    }

    /// <summary>The engine key a gamepad button plays as, or null for buttons the game does not use.</summary>
    internal static EngineKey? EngineKeyFor(Buttons button)
    {
        foreach (var (n, engine) in PadMap)
            if (n == button) return engine;
        return null;
    }

    /// <summary>Called from the window's text event: composed characters, so Chinese arrives whole.</summary>
    public void OnTextInput(char character)
    {
        // Enter, backspace and the like come as keys; keep only printable text.
        if (char.IsControl(character)) return;
        _typed.Append(character);
    }

    /// <summary>
    /// Called from the window's key event. A key pressed and released between two frames would be
    /// missed by looking at the keyboard once per frame, so presses are collected as they come.
    /// </summary>
    public void OnKeyDown(Keys key)
    {
        foreach (var (native, engine) in KeyMap)
            if (native == key && !_pressedSinceLastFrame.Contains(engine))
                _pressedSinceLastFrame.Add(engine);
    }

    public void Poll(Letterbox box, bool windowActive)
    {
        var mouse = Mouse.GetState();
        bool held = windowActive && mouse.LeftButton == ButtonState.Pressed;
        var position = box.WindowToScreen(mouse.X, mouse.Y);

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var first = touches[0];
            held = first.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            position = box.WindowToScreen(first.Position.X, first.Position.Y);
        }

        float scroll = 0;
        if (_wheelKnown) scroll = (mouse.ScrollWheelValue - _previousWheel) / 120f;
        _previousWheel = mouse.ScrollWheelValue;
        _wheelKnown = true;

        var keys = windowActive ? Keyboard.GetState() : default;
        var pad = windowActive ? GamePad.GetState(PlayerIndex.One) : default;
        _pressed.Clear();
        _held.Clear();
        _newlyDown.Clear();
        foreach (var (native, engine) in KeyMap)
        {
            bool down = keys.IsKeyDown(native), wasDown = _previousKeys.IsKeyDown(native);
            if (down && !_held.Contains(engine)) _held.Add(engine);
            if (((down && !wasDown) || _pressedSinceLastFrame.Contains(engine)) && !_pressed.Contains(engine))
                _pressed.Add(engine);
            // A held key repeats its key-down (the text field's backspace wants that); a toggle must not.
            if (_pressed.Contains(engine) && !wasDown && !_newlyDown.Contains(engine)) _newlyDown.Add(engine);
        }
        if (pad.IsConnected)
        {
            foreach (var (native, engine) in PadMap)
            {
                bool down = pad.IsButtonDown(native);
                if (down && !_held.Contains(engine)) _held.Add(engine);
                if (down && !_previousPad.IsButtonDown(native) && !_pressed.Contains(engine)) _pressed.Add(engine);
            }
        }
        _pressedSinceLastFrame.Clear();
        _previousKeys = keys;
        _previousPad = pad;
        var stick = pad.IsConnected ? pad.ThumbSticks.Left : Vector2.Zero;
        var engineStick = stick.Length() < StickDeadZone ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(stick.X, stick.Y);
        FullScreenToggled = _newlyDown.Contains(FullScreenKey);
        OverlayToggled = _newlyDown.Contains(OverlayKey);

        string typed = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
        Input.Feed(held, position, typed, _pressed.Count == 0 ? null : _pressed, _held.Count == 0 ? null : _held, scroll, engineStick);
    }
}
