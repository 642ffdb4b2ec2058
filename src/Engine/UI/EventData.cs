using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>What every UI event carries: the event system and whether a handler used it up.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem.Current?.CurrentSelectedGameObject;

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>The pointer as the UI sees it during one press, drag or hover (one reused instance per pointer).</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Pointer position in screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the widget hit, not necessarily the handler).</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the hover handlers were given (enter/exit).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (receives up and click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Scroll wheel movement this frame, in notches.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Whether the pointer is pressed this frame.</summary>
    public bool IsPressed { get; internal set; }
}
