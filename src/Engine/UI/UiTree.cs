/*
 * Walks the active canvas trees depth first for three jobs: finding the graphic under a point,
 * drawing, and layout. The walks keep no state here; world matrix and alpha pass down as
 * arguments, and UiPainter holds the clip stack while drawing. A canvas with overrideSorting is
 * left out of its parent's walk and handled as a root, so it is neither drawn nor hit twice.
 * UiSystem runs layout before the event system processes input, and again after tweens advance and
 * before drawing, so both work from settled rectangles.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Walks canvas trees in drawing order (an object, then its children in sibling order) for drawing and
/// in the reverse order for pointer hits, so that what is drawn last is hit first. Inactive objects,
/// groups that block no rays and points outside a clipping rectangle are skipped with their subtrees.
/// </summary>
internal static class UiTree
{
    /// <summary>The top-most raycast-target graphic under a screen point, over all canvases.</summary>
    public static Graphic? Raycast(Vector2 point)
    {
        var canvases = Canvas.InDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsDrawRoot) continue;
            var t = canvas.Transform;
            // The walk starts from the parent's matrix because RaycastNode multiplies in the
            // node's own LocalMatrix; passing the canvas's world matrix would apply its transform
            // twice.
            var hit = RaycastNode(t, point, true, t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity);
            if (hit != null) return hit;
        }
        return null;
    }

    // World matrices are carried down the walk, so each node costs one multiplication, not a walk to the root.
    private static Graphic? RaycastNode(Transform t, Vector2 point, bool isRoot, in Matrix4x4 parentWorld)
    {
        var obj = t.Owner;
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var world = t.LocalMatrix * parentWorld;
        var comps = obj.Components;
        // These checks come before the children because one failure rejects the whole subtree,
        // including graphics that stick out of a mask.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            // The root is exempt, otherwise an overriding canvas would reject itself when walked
            // as its own root.
            if (!isRoot && c is Canvas { overrideSorting: true }) return null; // hit as a canvas of its own
            if (c is CanvasGroup { blocksRaycasts: false }) return null;
            if (c is RectMask2D && t is RectTransform mrt && !Contains(mrt, world, point)) return null;
        }
        // Children are drawn after their parent and later siblings over earlier ones, so the
        // search runs children first, last to first, and tries the node's own graphics only
        // afterwards.
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], point, false, world);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { raycastTarget: true } g && g.Enabled && !g.IsDestroyed && g.HitTest(point, world)) return g;
        return null;
    }

    internal static bool Contains(RectTransform rt, in Matrix4x4 world, Vector2 point)
    {
        // A matrix with a scale of 0 on any axis has no inverse; such a rectangle contains no
        // point.
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        return rt.LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    public static void Draw(UiPainter painter)
    {
        var canvases = Canvas.InDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsDrawRoot) continue;
            var t = canvas.Transform;
            DrawNode(painter, t, GroupAlphaAbove(t), true, t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity);
        }
    }

    /// <summary>
    /// Starts at the parent because DrawNode multiplies in the canvas's own group. Two enabled
    /// groups of 0.5 above the canvas give 0.25.
    /// </summary>
    private static float GroupAlphaAbove(Transform t)
    {
        float a = 1f;
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.Owner.GetComponent<CanvasGroup>() is { } g && g.Enabled) a *= g.alpha;
        return a;
    }

    private static void DrawNode(UiPainter painter, Transform t, float alpha, bool isRoot, in Matrix4x4 parentWorld)
    {
        var obj = t.Owner;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (!isRoot && c is Canvas { overrideSorting: true }) return;
            if (c is CanvasGroup g) alpha *= g.alpha;
            else if (c is RectMask2D) clip = true;
        }
        // Alpha only multiplies down the tree, so a group at 0 hides its whole subtree and the
        // walk can stop.
        if (alpha <= 0) return;
        var world = t.LocalMatrix * parentWorld;
        bool matrixSet = false;
        // Covers only this node's own graphics. Children are still walked, since they may lie
        // outside their parent's rectangle.
        bool visible = t is not RectTransform own || MayShow(painter, own, world);
        for (int i = 0; i < comps.Count && visible; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var color = g.DrawColor(alpha);
            if (color.A <= 0) continue;
            if (!matrixSet)
            {
                painter.LocalToScreen = world;
                matrixSet = true;
            }
            // Catching here lets the remaining graphics draw and keeps the clip pushes and pops of
            // the enclosing nodes paired.
            try { g.Draw(painter, color); }
            catch (Exception e) { Platform.Log.Error($"Drawing {g} failed: {e}"); }
        }
        var children = t.Children;
        if (children.Count == 0) return;
        // Pushed after the node's own graphics, so a mask clips its children but not itself.
        if (clip && t is RectTransform rt)
        {
            var r = rt.LocalRect;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), world);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), world);
            // A negative scale swaps the corners: a.X = 300 and b.X = 100 still give x 100 and
            // width 200.
            painter.PushClip(new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        }
        for (int i = 0; i < children.Count; i++) DrawNode(painter, children[i], alpha, false, world);
        if (clip && t is RectTransform) painter.PopClip();
    }

    /// <summary>
    /// Takes the bounds of all four corners because rotation can collapse a diagonal. A square from
    /// -50 to 50 turned by 45 degrees puts a and b both at x = 0, while c and d reach about -71 and
    /// 71.
    /// </summary>
    private static bool MayShow(UiPainter painter, RectTransform rt, in Matrix4x4 world)
    {
        var r = rt.LocalRect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), world);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), world);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), world);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), world);
        return painter.MayShow(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Runs layout groups and size fitters over every canvas: children first, so sizes are known.</summary>
    public static void Layout()
    {
        var canvases = Canvas.InDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.FitScreen();
            if (canvas.IsDrawRoot) LayoutNode(canvas.Transform);
        }
    }

    private static void LayoutNode(Transform t)
    {
        var obj = t.Owner;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A disabled overriding canvas stays in this walk, as it does when drawing and hit
            // testing.
            if (child.Owner.GetComponent<Canvas>() is { overrideSorting: true, Enabled: true }) continue; // laid out as its own root
            LayoutNode(child);
        }
        if (t is not RectTransform rt) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.SetLayout(rt);
        // Fitters run in a second pass, after every layout group on this object, whatever the
        // component order.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Fit(rt);
    }
}
