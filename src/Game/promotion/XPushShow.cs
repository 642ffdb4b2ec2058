using Zhuankuai.Engine.Scene;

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
        {
            var other = siblings[i].Owner;
            if (!other.ActiveSelf) continue;
            var graphic = other.GetComponentInChildren<Engine.UI.Graphic>();
            if (graphic != null && graphic.raycastTarget) return true;
        }
        return false;
    }
}
