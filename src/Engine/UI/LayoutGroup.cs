using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public int Horizontal => left + right;

    public int Vertical => top + bottom;
}

/// <summary>Keeps an object out of its parent's layout group when <see cref="ignoreLayout"/> is set.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
}

/// <summary>
/// Places the active children of its rectangle. Children are positioned by their top-left corner
/// (anchors and pivot are taken as they are), so a template may anchor them anyway it likes. Layout runs
/// every frame before events and before drawing; a child that is hidden takes no place.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private RectTransform[] _children = new RectTransform[16];

    /// <summary>Width and height the children need with padding (what a size fitter gives the group).</summary>
    public Vector2 PreferredSize { get; protected set; }

    internal abstract void SetLayout(RectTransform rect);

    /// <summary>The children that take part, in sibling order; valid until the next call.</summary>
    protected int CollectChildren(RectTransform rect, out RectTransform[] children)
    {
        int n = 0;
        var list = rect.Children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not RectTransform rt || !rt.Owner.ActiveSelf) continue;
            if (rt.Owner.GetComponent<LayoutElement>() is { ignoreLayout: true, Enabled: true }) continue;
            if (n == _children.Length) Array.Resize(ref _children, n * 2);
            _children[n++] = rt;
        }
        children = _children;
        return n;
    }

    /// <summary>Offset of a block of the given size inside the padded area, by the child alignment.</summary>
    protected Vector2 AlignOffset(Vector2 available, Vector2 block)
    {
        int row = (int)childAlignment / 3, column = (int)childAlignment % 3;
        float fx = column * 0.5f, fy = row * 0.5f;
        return new Vector2((available.X - block.X) * fx, (available.Y - block.Y) * fy);
    }

    /// <summary>Puts a child's top-left corner at (x, y below the top) of the parent rectangle; sets its size if asked.</summary>
    protected static void Place(RectTransform parent, RectTransform child, float x, float yFromTop, float? width, float? height)
    {
        if (width is { } w && MathF.Abs(child.Size.X - w) > 0.001f) child.SetSizeWithCurrentAnchors(0, w);
        if (height is { } h && MathF.Abs(child.Size.Y - h) > 0.001f) child.SetSizeWithCurrentAnchors(1, h);
        var pr = parent.LocalRect;
        var size = child.Size;
        var scale = child.LocalScale;
        // Where the child's pivot must be, in the parent's local space.
        var pivotPos = new Vector2(pr.X + x + size.X * child.Pivot.X * scale.X, pr.YMax - yFromTop - size.Y * (1 - child.Pivot.Y) * scale.Y);
        var lp = child.LocalPosition;
        if (MathF.Abs(lp.X - pivotPos.X) > 0.001f || MathF.Abs(lp.Y - pivotPos.Y) > 0.001f)
            child.LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, lp.Z);
    }
}

/// <summary>Shared part of the horizontal and vertical groups: one line of children with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract bool IsVertical { get; }

    internal override void SetLayout(RectTransform rect)
    {
        int n = CollectChildren(rect, out var children);
        var area = rect.Size - new Vector2(padding.Horizontal, padding.Vertical);
        bool vertical = IsVertical;
        int axis = vertical ? 1 : 0;
        bool controlMain = vertical ? childControlHeight : childControlWidth;
        bool controlCross = vertical ? childControlWidth : childControlHeight;
        bool expandMain = vertical ? childForceExpandHeight : childForceExpandWidth;
        bool expandCross = vertical ? childForceExpandWidth : childForceExpandHeight;
        float mainArea = area[axis], crossArea = area[1 - axis];

        float total = 0, cross = 0;
        for (int i = 0; i < n; i++)
        {
            var s = ScaledSize(children[i]);
            total += s[axis];
            cross = MathF.Max(cross, s[1 - axis]);
        }
        total += spacing * Math.Max(0, n - 1);
        float extraPerChild = 0;
        if (expandMain && n > 0 && total < mainArea)
        {
            extraPerChild = (mainArea - total) / n;
            total = mainArea;
        }
        PreferredSize = vertical
            ? new Vector2(cross + padding.Horizontal, total + padding.Vertical)
            : new Vector2(total + padding.Horizontal, cross + padding.Vertical);

        int row = (int)childAlignment / 3, column = (int)childAlignment % 3;
        float mainFactor = (vertical ? row : column) * 0.5f, crossFactor = (vertical ? column : row) * 0.5f;
        float pos = (mainArea - total) * mainFactor;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var s = ScaledSize(c);
            float mainSize = s[axis], crossSize = s[1 - axis];
            float? setMain = null, setCross = null;
            float slot = mainSize;
            if (expandMain)
            {
                slot += extraPerChild;
                if (controlMain)
                {
                    mainSize = slot;
                    setMain = mainSize;
                }
            }
            if (controlCross && expandCross)
            {
                crossSize = crossArea;
                setCross = crossSize;
            }
            float mainPos = pos + (slot - mainSize) * mainFactor;
            float crossPos = (crossArea - crossSize) * crossFactor;
            if (vertical) Place(rect, c, padding.left + crossPos, padding.top + mainPos, setCross, setMain);
            else Place(rect, c, padding.left + mainPos, padding.top + crossPos, setMain, setCross);
            pos += slot + spacing;
        }
    }

    private static Vector2 ScaledSize(RectTransform c)
    {
        var s = c.Size;
        var k = c.LocalScale;
        return new Vector2(s.X * k.X, s.Y * k.Y);
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
