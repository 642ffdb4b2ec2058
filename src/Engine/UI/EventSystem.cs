using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events once per frame, right after input is read and before any
/// game update: hover enter and exit, press, release and click, drag (begin, drag, end, after the
/// pointer moved <see cref="DragThreshold"/> pixels), the wheel, and the selection with its per-frame
/// update. Game code asks <see cref="IsPointerOverGameObject"/> whether this frame's pointer is over a
/// widget that catches it.
/// </summary>
public sealed class EventSystem
{
    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _baseData = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private bool _pointerOver;
    private SceneObject? _selected;

    internal EventSystem() { }

    /// <summary>The event system of the running engine (installed at start-up).</summary>
    public static EventSystem? Current { get; internal set; }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public SceneObject? CurrentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>The pointer's state as the UI last saw it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The pointer is the mouse or touch the UI follows, not a memory address.")]
    public PointerEventData Pointer => _pointer;

    /// <summary>Whether the pointer is over a raycast-target widget this frame.</summary>
    public bool IsPointerOverGameObject() => _pointerOver;

    /// <summary>The widget graphic the pointer was over when events were last processed.</summary>
    public Graphic? PointerTarget { get; private set; }

    /// <summary>Hit test of an arbitrary screen point against the canvases as they stand now.</summary>
    public static Graphic? RaycastAt(Vector2 screenPoint) => UiTree.Raycast(screenPoint);

    public void SetSelectedGameObject(SceneObject? obj) => SetSelectedGameObject(obj, _baseData);

    public void SetSelectedGameObject(SceneObject? obj, BaseEventData data)
    {
        if (obj == _selected) return;
        var old = _selected;
        _selected = obj;
        if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        if (obj != null && _selected == obj) ExecuteEvents.Execute(obj, data, ExecuteEvents.Select);
    }

    internal void Process()
    {
        var pos = Input.Input.MousePosition;
        var p = _pointer;
        p.Reset();
        p.Delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        p.Position = pos;
        p.IsPressed = Input.Input.GetMouseButton(0);
        p.ScrollDelta = new Vector2(0, Input.Input.ScrollDelta);

        var graphic = UiTree.Raycast(pos);
        PointerTarget = graphic;
        var hit = graphic?.SceneObject;
        _pointerOver = hit != null;
        p.PointerCurrentRaycast = hit;

        bool pressed = Input.Input.GetMouseButtonDown(0);
        bool released = Input.Input.GetMouseButtonUp(0);
        if (pressed) Press(hit);
        HandleEnterExit(hit);
        Drag();
        if (released) Release(hit);

        if (hit != null && p.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.Scroll);

        var selected = CurrentSelectedGameObject;
        if (selected != null && !selected.ActiveInHierarchy) SetSelectedGameObject(null);
        else if (selected != null) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelected);
    }

    private void Press(SceneObject? hit)
    {
        var p = _pointer;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.Delta = Vector2.Zero;

        // Pressing anywhere that cannot take the selection clears it (an input field loses focus).
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectHandler != CurrentSelectedGameObject) SetSelectedGameObject(null, p);

        HandleEnterExit(hit);
        var pressTarget = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.ClickCount = 1;
        p.PointerPress = pressTarget;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag()
    {
        var p = _pointer;
        if (p.PointerDrag == null) return;
        if (p.PointerDrag.IsDestroyed || !p.PointerDrag.ActiveInHierarchy)
        {
            p.PointerDrag = null;
            p.Dragging = false;
            return;
        }
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        // Once a drag starts the press no longer ends in a click (a button inside a scroll list).
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
        }
        if (p.Delta != Vector2.Zero) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    private void Release(SceneObject? hit)
    {
        var p = _pointer;
        var press = p.PointerPress;
        if (press != null) ExecuteEvents.Execute(press, p, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerClick);
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.PointerPress = null;
        p.PointerDrag = null;
        p.EligibleForClick = false;
        p.Dragging = false;
    }

    /// <summary>Exit to the old hovered branch and enter to the new one, up to their common ancestor.</summary>
    private void HandleEnterExit(SceneObject? hit)
    {
        var p = _pointer;
        var old = p.PointerEnter;
        if (old == hit && (old == null || !old.IsDestroyed)) return;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.Owner, p, ExecuteEvents.PointerExit);
        p.PointerEnter = hit;
        for (var t = hit?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.Owner, p, ExecuteEvents.PointerEnter);
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null || a.IsDestroyed) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }
}
