using System.Numerics;

namespace Zhuankuai.Engine.Input;

public enum Key
{
    Escape,
    F3,
    F11,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    Space,
    Up,
    Down,
    /// <summary>Either shift key (or a gamepad shoulder button): the modifier for fine steps.</summary>
    Shift,
}

/// <summary>
/// The primary pointer (mouse or first touch), keys and typed text as of the current frame.
/// Positions are in screen pixels with y up and the origin at the bottom-left, as the game assumes.
/// The host feeds a new state at the start of every frame through <see cref="Feed"/>.
/// </summary>
public static class Input
{
    private static bool _held;
    private static bool _down;
    private static bool _up;
    private static readonly HashSet<Key> KeysDown = new();
    private static readonly HashSet<Key> KeysHeld = new();

    public static Vector2 MousePosition { get; private set; }

    /// <summary>The first gamepad's left stick, each axis -1 to 1 with y up; zero inside its dead zone or without a pad.</summary>
    public static Vector2 Stick { get; private set; }

    /// <summary>Scroll wheel movement this frame, in notches (positive away from the user).</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (already composed, so Chinese input arrives as characters).</summary>
    public static string TypedText { get; private set; } = string.Empty;

    public static bool GetMouseButton(int button) => button == 0 && _held;

    public static bool GetMouseButtonDown(int button) => button == 0 && _down;

    public static bool GetMouseButtonUp(int button) => button == 0 && _up;

    public static bool GetKeyDown(Key key) => KeysDown.Contains(key);

    public static bool GetKey(Key key) => KeysHeld.Contains(key);

    /// <summary>Sets this frame's state from whether the pointer is held now and where it is.</summary>
    /// <remarks>Lists rather than sequences, so a host that feeds the same list every frame allocates nothing.</remarks>
    public static void Feed(bool pointerHeld, Vector2 position, string typedText = "", IReadOnlyList<Key>? keysPressed = null,
        IReadOnlyList<Key>? keysHeld = null, float scroll = 0, Vector2 stick = default)
    {
        Stick = stick;
        _down = pointerHeld && !_held;
        _up = !pointerHeld && _held;
        _held = pointerHeld;
        MousePosition = position;
        TypedText = typedText;
        ScrollDelta = scroll;
        KeysDown.Clear();
        if (keysPressed != null)
            for (int i = 0; i < keysPressed.Count; i++) KeysDown.Add(keysPressed[i]);
        KeysHeld.Clear();
        if (keysHeld != null)
            for (int i = 0; i < keysHeld.Count; i++) KeysHeld.Add(keysHeld[i]);
    }

    /// <summary>Feeds a frame in which the pointer both went down and came back up (a very fast click).</summary>
    public static void FeedTap(Vector2 position)
    {
        _down = true;
        _up = true;
        _held = false;
        MousePosition = position;
        TypedText = string.Empty;
        KeysDown.Clear();
    }

    public static void Reset()
    {
        _held = _down = _up = false;
        MousePosition = Vector2.Zero;
        Stick = Vector2.Zero;
        TypedText = string.Empty;
        ScrollDelta = 0;
        KeysDown.Clear();
        KeysHeld.Clear();
    }
}
