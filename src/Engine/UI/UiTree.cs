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
            var hit = RaycastNode(canvas.Transform, point, true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastNode(Transform t, Vector2 point, bool isRoot)
    {
        var obj = t.Owner;
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (!isRoot && c is Canvas { overrideSorting: true }) return null; // hit as a canvas of its own
            if (c is CanvasGroup { blocksRaycasts: false }) return null;
            if (c is RectMask2D && t is RectTransform mrt && !mrt.ContainsWorldPoint(point)) return null;
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], point, false);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { raycastTarget: true } g && g.Enabled && !g.IsDestroyed && g.HitTest(point)) return g;
        return null;
    }

    public static void Draw(UiPainter painter)
    {
        var canvases = Canvas.InDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsDrawRoot) continue;
            DrawNode(painter, canvas.Transform, GroupAlphaAbove(canvas.Transform), true);
        }
    }

    private static float GroupAlphaAbove(Transform t)
    {
        float a = 1f;
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.Owner.GetComponent<CanvasGroup>() is { } g && g.Enabled) a *= g.alpha;
        return a;
    }

    private static void DrawNode(UiPainter painter, Transform t, float alpha, bool isRoot)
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
        if (alpha <= 0) return;
        bool matrixSet = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var color = g.DrawColor(alpha);
            if (color.A <= 0) continue;
            if (!matrixSet)
            {
                painter.LocalToScreen = t.LocalToWorldMatrix;
                matrixSet = true;
            }
            try { g.Draw(painter, color); }
            catch (Exception e) { Platform.Log.Error($"Drawing {g} failed: {e}"); }
        }
        var children = t.Children;
        if (children.Count == 0) return;
        if (clip && t is RectTransform rt)
        {
            var r = rt.WorldRect;
            painter.PushClip(new ScreenRect(r.X, r.Y, r.Width, r.Height));
        }
        for (int i = 0; i < children.Count; i++) DrawNode(painter, children[i], alpha, false);
        if (clip && t is RectTransform) painter.PopClip();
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
            if (child.Owner.GetComponent<Canvas>() is { overrideSorting: true, Enabled: true }) continue; // laid out as its own root
            LayoutNode(child);
        }
        if (t is not RectTransform rt) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.SetLayout(rt);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Fit(rt);
    }
}
