/*
 * Moves a content rectangle inside a view rectangle in answer to drags, the wheel, scroll bars and
 * leftover speed. Input handlers and normalized-position setters write the content's anchored
 * position at once, while LateUpdate adds coasting and edge correction, measures drag speed,
 * refreshes the bars and raises onValueChanged. Edge handling rests on cached bounds: UpdateBounds
 * fills them and CalculateOffset reads them, so they must be refreshed after a move before an
 * offset is asked for. LateUpdate writes the bars without notifying, so they do not drive the
 * content in return.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging inside it moves <see cref="content"/> within the viewport (itself when none is
/// set), which clips the content. After a drag the content keeps its speed and slows down
/// (<see cref="decelerationRate"/> is the share of speed left after one second); at the edges it stops,
/// springs back or runs on by <see cref="movementType"/>. Runs in real time, so it works while the game
/// is paused.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Time in seconds an elastic edge takes to spring back, roughly.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public RectTransform? viewport;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    /// <summary>Clip the content to the viewport (adds a rectangle mask there).</summary>
    public bool clipContent = true;

    public UiEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    /// <summary>
    /// Edges in the view's local space as of the last UpdateBounds. The content's may be wider than
    /// its rectangle, since small content is padded to the view's size.
    /// </summary>
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    /// <summary>
    /// False until the first LateUpdate after enabling has stored a state to compare with; that
    /// pass fills the bars without raising onValueChanged.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// Kept in fields because removing a listener needs the same delegate that was added.
    /// </summary>
    private Action<float>? _onHorizontalBar, _onVerticalBar;
    private bool _settingFromBar;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Null when no viewport is set and the object's own transform is not a RectTransform; drags
    /// are then ignored and the bounds are zero.
    /// </summary>
    public RectTransform? ViewRect => viewport ?? Transform as RectTransform;

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>Stops the inertial motion at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void Awake()
    {
        if (clipContent && ViewRect is { } view && view.Owner.GetComponent<RectMask2D>() == null) view.Owner.AddComponent<RectMask2D>();
    }

    protected internal override void OnEnable()
    {
        _onHorizontalBar ??= v => OnBarChanged(v, 0);
        _onVerticalBar ??= v => OnBarChanged(v, 1);
        // Bars are subscribed as they stand now; one assigned while enabled is not heard until the
        // next enable.
        horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        verticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        if (_onHorizontalBar != null) horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
        if (_onVerticalBar != null) verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void OnBarChanged(float v, int axis)
    {
        // A bar event that arrives while another is being applied is dropped, which stops
        // recursion; both axes share the flag.
        if (_settingFromBar) return;
        _settingFromBar = true;
        try { SetNormalizedPosition(v, axis); }
        finally { _settingFromBar = false; }
    }

    /// <summary>
    /// Stops coasting before a drag begins. Content pulled past an elastic edge still springs back,
    /// as that depends on its offset and not on its speed.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content == null || ViewRect is not { } view) return;
        UpdateBounds();
        // From where the press was, so the content stays under the finger across the drag threshold.
        _pointerStartLocal = ToLocal(view, eventData.PressPosition);
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || content == null || ViewRect is not { } view) return;
        UpdateBounds();
        var delta = ToLocal(view, eventData.Position) - _pointerStartLocal;
        // Measured from the start of the drag, not added to the last position, so the edge
        // correction of one event does not build up in the next.
        var position = _contentStartPosition + delta;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            // The position now sits exactly on the edge; subtracting the damped stretch, which has
            // the sign of the offset, puts it partly past the edge again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The speed is left alone, so LateUpdate coasts on from the last measured drag speed.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta * scrollSensitivity;
        if (vertical && !horizontal && delta.Y == 0) delta.Y = delta.X;
        // Wheel away from the user shows what lies above: the content moves down.
        var position = content.AnchoredPosition + new Vector2(horizontal ? delta.X : 0, vertical ? -delta.Y : 0);
        // Elastic content is not corrected here: the wheel may push it past an edge, and
        // LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // An offset alone is enough to enter, so content left outside its edges by a resize is
        // brought back without any speed.
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    // The spring takes over the coasting speed, so content that runs past an edge
                    // slows and turns back smoothly. It works with inertia off as well.
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second and 135 after
                    // a full one.
                    _velocity[axis] *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    // Decay alone only approaches zero, so a small remainder is cut off to end the
                    // motion.
                    if (MathF.Abs(_velocity[axis]) < 1) _velocity[axis] = 0;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    _velocity[axis] = 0;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - content.AnchoredPosition);
                position += clampOffset;
                // Running into an edge ends the motion on that axis.
                if (clampOffset.X != 0) _velocity.X = 0;
                if (clampOffset.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // _prevPosition still holds the last recorded position here; it must be updated after
            // this step, or the speed would come out as zero.
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // At dt 0.016 the new sample weighs 0.16; from 0.1 seconds up it replaces the old
            // speed. Holding the pointer still lets the speed fade, so a release after a pause
            // does not throw the content.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            // The state is stored after this call, so a move a listener makes through this class
            // does not raise the event again next frame.
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            _prevViewMin = _viewMin;
            _prevViewMax = _viewMax;
            _prevContentMin = _contentMin;
            _prevContentMax = _contentMax;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    private void UpdateScrollbars()
    {
        var viewSize = _viewMax - _viewMin;
        var contentSize = _contentMax - _contentMin;
        if (horizontalScrollbar != null)
        {
            // The visible share of the content: 100 of 400 units gives 0.25, and with 20 units
            // pulled past an edge, 80 of 400 gives 0.2.
            horizontalScrollbar.size = contentSize.X > 0 ? Math.Clamp((viewSize.X - HiddenOverflow(0)) / contentSize.X, 0, 1) : 1;
            if (!_settingFromBar) horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = contentSize.Y > 0 ? Math.Clamp((viewSize.Y - HiddenOverflow(1)) / contentSize.Y, 0, 1) : 1;
            if (!_settingFromBar) verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>How far the content is pulled past an edge (shrinks the bar's handle while stretched).</summary>
    private float HiddenOverflow(int axis)
    {
        var o = CalculateOffset(Vector2.Zero);
        return MathF.Abs(o[axis]);
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = _contentMax[axis] - _contentMin[axis];
        float viewSize = _viewMax[axis] - _viewMin[axis];
        // Padded content that fits is as large as the view, which leaves no range to divide by.
        if (contentSize <= viewSize || content == null)
            return _viewMin[axis] > _contentMin[axis] ? 1 : 0;
        // 0 shows the left or bottom end, 1 the right or top. With the view at 0 to 100 and
        // content at -50 to 250, this is 50 / 200 = 0.25.
        return (_viewMin[axis] - _contentMin[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of NormalizedPosition. The value is not clamped, and the horizontal and vertical
    /// switches are not consulted.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = (_contentMax[axis] - _contentMin[axis]) - (_viewMax[axis] - _viewMin[axis]);
        float contentMinWanted = _viewMin[axis] - value * hidden;
        var position = content.AnchoredPosition;
        // The shift is found in view space but added to the anchored position, so the view and the
        // content's parent must share a scale.
        float next = position[axis] + contentMinWanted - _contentMin[axis];
        if (MathF.Abs(next - position[axis]) > 0.01f)
        {
            position[axis] = next;
            content.AnchoredPosition = position;
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        // Setting the anchored position recalculates the content's child rectangles, so an
        // unchanged position is skipped.
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move so its edges cover the view, after a proposed move by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            // Padding makes the content at least as large as the view, so just one of the two gaps
            // can be open. View 0 to 100 with content 20 to 220 gives -20.
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The view and the content's bounds in the view's local space; a content smaller than the view is pinned by its pivot.</summary>
    private void UpdateBounds()
    {
        if (ViewRect is not { } view)
        {
            _viewMin = _viewMax = _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var vr = view.LocalRect;
        _viewMin = vr.Min;
        _viewMax = vr.Max;
        if (content == null)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var cr = content.LocalRect;
        var toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(cr.X, cr.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(cr.XMax, cr.YMax, 0), toView);
        // Sorts the two corners, which swap under a negative scale. Two are enough as long as the
        // content is not rotated against the view.
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var size = max - min;
        var center = (min + max) * 0.5f;
        var viewSize = _viewMax - _viewMin;
        var pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - size[axis];
            if (excess > 0)
            {
                // Shares out the padding by the pivot. In a view of 0 to 100, content at 60 to 100
                // with pivot 1 has center 80 and excess 60; the center moves to 50 and the bounds
                // become 0 to 100, so content touching the top counts as in place.
                center[axis] -= excess * (pivot[axis] - 0.5f);
                size[axis] = viewSize[axis];
            }
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    private static Vector2 ToLocal(RectTransform rect, Vector2 screen)
    {
        var p = rect.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        // Grows ever more slowly and stays below viewSize: in a view of 100, a pull of 50 gives
        // about 21.6 and a pull of 200 about 52.4.
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Critically damped spring towards a target (the usual smooth-damp).</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // Keeps the division below finite when elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial approximation of e^-x. With elasticity 0.1 and dt 0.016, x is 0.32 and the
        // factor about 0.726.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            // Landing on the target also brings the speed to 0. The division needs dt above zero,
            // which LateUpdate checks before calling.
            output = target;
            speed = (output - target) / dt;
        }
        return output;
    }
}
