/*
 * Turns pointer presses and drags into a value from 0 to 1 and shows it by moving the handle's
 * anchors within its parent, the track. Pointer and property changes to the value go through Set,
 * which limits and snaps it, moves the handle and may raise onValueChanged. A press comes before a
 * drag: it records where the handle was grabbed, and OnDrag relies on that offset.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar with a handle whose position is <see cref="value"/> (0..1) and whose length is <see cref="size"/>
/// (the visible part of a scroll list). Dragging the handle or pressing the track beside it changes the value.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;

    public RectTransform? handleRect;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;

    /// <summary>0 for a continuous bar; otherwise the value snaps to that many steps.</summary>
    public int numberOfSteps;

    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Pointer position relative to the handle's centre at the press, so a drag does not make the
    /// handle jump to centre itself under the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        // Snaps to evenly spaced stops including both ends: with 5 steps, 0.3 becomes Round(1.2) /
        // 4 = 0.25. Requiring more than one step also avoids dividing by zero.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        // An unchanged value raises no event, but the handle is still placed again because
        // direction and handleRect are plain fields that can change without a refresh.
        if (v == _value)
        {
            UpdateHandle();
            return;
        }
        _value = v;
        UpdateHandle();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    private void UpdateHandle()
    {
        if (handleRect == null) return;
        int axis = Axis;
        float movement = Reversed ? 1f - _value : _value;
        // Only the part of the track not covered by the handle is travel: value 0.5 with size 0.2
        // gives anchors 0.4 to 0.6.
        float min = movement * (1f - _size);
        var aMin = handleRect.AnchorMin;
        var aMax = handleRect.AnchorMax;
        aMin[axis] = min;
        aMax[axis] = min + _size;
        aMin[1 - axis] = 0;
        aMax[1 - axis] = 1;
        if (aMin != handleRect.AnchorMin) handleRect.AnchorMin = aMin;
        if (aMax != handleRect.AnchorMax) handleRect.AnchorMax = aMax;
    }

    private RectTransform? Track => handleRect?.Parent as RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || handleRect == null) return;
        if (handleRect.ContainsWorldPoint(eventData.Position))
        {
            var local = handleRect.InverseTransformPoint(new Vector3(eventData.Position, 0));
            var center = handleRect.LocalRect.Center;
            _grabOffset = new Vector2(local.X, local.Y) - center;
            return;
        }
        _grabOffset = Vector2.Zero;
        // Pressing the track beside the handle moves one page towards the pointer.
        var h = handleRect.InverseTransformPoint(new Vector3(eventData.Position, 0));
        float along = Axis == 0 ? h.X : h.Y;
        float towards = along > 0 ? 1f : -1f;
        // The offset is measured in screen direction, so reversed bars flip it to get the change
        // in value.
        if (Reversed) towards = -towards;
        value = _value + towards * (_size > 0 ? _size : 0.1f);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || Track is not { } track || handleRect == null) return;
        var local3 = track.InverseTransformPoint(new Vector3(eventData.Position, 0));
        var local = new Vector2(local3.X, local3.Y) - _grabOffset;
        var r = track.LocalRect;
        int axis = Axis;
        float length = (axis == 0 ? r.Width : r.Height) * (1f - _size);
        // A handle filling the track leaves no travel, and dividing by it would be meaningless.
        if (length <= 0) return;
        float handleHalf = (axis == 0 ? r.Width : r.Height) * _size * 0.5f;
        // Distance of the handle's near edge from the track's start: on a 100-wide track with size
        // 0.2, a centre at 50 gives (50 - 10) / 80 = 0.5.
        float pos = (axis == 0 ? local.X - r.X : local.Y - r.Y) - handleHalf;
        float v = pos / length;
        value = Reversed ? 1f - v : v;
    }
}
