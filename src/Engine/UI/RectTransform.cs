using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>A rectangle in its parent's rectangle.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The transform of a UI object: anchors in the parent rectangle, a pivot, an anchored position and a
/// size delta, with the local position derived from them (y up, units of the canvas's reference pixels).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _recalculating;

    public RectTransform()
    {
        ParentChanged += _ => Recalculate();
    }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Recalculate(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Recalculate(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; Recalculate(); } }

    /// <summary>Position of the pivot relative to the anchors; follows direct changes of the local position too.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Recalculate(); } }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Recalculate(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Recalculate();
        }
    }

    /// <summary>Fixes the size along one axis, keeping anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == 0) _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        Recalculate();
    }

    /// <summary>The parent's rectangle in its own local space, or a rectangle of the size delta for a root.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.LocalRect : new Rect(0, 0, 0, 0);

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is not RectTransform) return _sizeDelta;
            var parent = ParentRect;
            return new Vector2(parent.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X,
                               parent.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Whether a point in world (canvas) space lies inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Derives the local position from the layout values, then lays out child rectangles.</summary>
    public void Recalculate()
    {
        if (_recalculating || Owner == null) return;
        _recalculating = true;
        try
        {
            if (Parent is RectTransform)
            {
                var p = AnchorReference() + _anchoredPosition;
                var lp = LocalPosition;
                if (lp.X != p.X || lp.Y != p.Y) LocalPosition = new Vector3(p.X, p.Y, lp.Z);
            }
            var children = Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rt) rt.Recalculate();
            LayoutChanged?.Invoke(this);
        }
        finally
        {
            _recalculating = false;
        }
    }

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return new Vector2(
            parent.X + parent.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            parent.Y + parent.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
    }

    /// <summary>
    /// Re-parented in place (world position not kept): anchors, pivot, anchored position and size stay as
    /// they are, and the local position follows them when the parent change is heard (see the constructor),
    /// instead of the old local position being read as an anchored position in the new parent.
    /// </summary>
    private protected override void OnReparented(bool worldPositionStays)
    {
        if (worldPositionStays || _recalculating)
        {
            base.OnReparented(worldPositionStays);
            return;
        }
        _recalculating = true;
        try
        {
            base.OnReparented(false);
        }
        finally
        {
            _recalculating = false;
        }
    }

    /// <summary>Game code that moves the local position directly moves the anchored position with it.</summary>
    protected override void OnChanged()
    {
        if (_recalculating || Owner == null || Parent is not RectTransform) return;
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    /// <summary>The rectangle in world (canvas pixel) space, axis-aligned; rotation is ignored.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
            return new Rect(x0, y0, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Raised after this rectangle's layout values or its parent's size changed.</summary>
    public event Action<RectTransform>? LayoutChanged;

    protected internal override void CopyStateFrom(Transform other)
    {
        base.CopyStateFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
    }
}
