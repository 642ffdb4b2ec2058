using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Promotion;

/// <summary>
/// Marks the screen that hosts the promotion video: the video comes and goes with it, and steps aside
/// while another screen lies over it.
/// </summary>
public sealed class XPushShow : Component
{
    protected override void OnEnable() => XPush.Instance?.LoadPush();

    protected override void OnDisable()
    {
        XPush.Instance?.pushMove?.SetCovered(false);
        XPush.Instance?.HidePush();
    }

    protected override void LateUpdate()
    {
        var move = XPush.Instance?.pushMove;
        if (move == null || !move.Wanted) return;
        move.SetCovered(IsCovered());
    }

    /// <summary>Whether a later sibling of the hosting screen that takes the pointer is showing.</summary>
    private bool IsCovered()
    {
        var parent = Transform.Parent;
        if (parent == null) return false;
        var siblings = parent.Children;
        for (int i = Transform.GetSiblingIndex() + 1; i < siblings.Count; i++)
            if (TakesPointer(siblings[i], 2)) return true;
        return false;
    }

    // A screen takes the pointer through its own picture or a scrim just below it; indexed loops keep
    // this per-frame check free of allocations.
    private static bool TakesPointer(Transform t, int depth)
    {
        var obj = t.Owner;
        if (!obj.ActiveSelf) return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { raycastTarget: true, Enabled: true }) return true;
        if (depth == 0) return false;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (TakesPointer(children[i], depth - 1)) return true;
        return false;
    }
}
