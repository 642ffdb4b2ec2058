using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Desktop back key: Esc closes the top pop-up the way its own close button would, or pauses a
/// running game. Screens that must be answered (revive, game over) ignore it, and so does every screen
/// while a dialog of the platform is drawn over them.
/// </summary>
public sealed class ZhuanBackKey : Component
{
    public ZhuaChengjiuView? achievements;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Acts on the top-most open screen; returns the name of the button it pressed, or null.</summary>
    public string? Back()
    {
        var view = ZhuankuaiView.Instance;
        if (CoveredFromAbove(view)) return null;
        // The account panels lie over every screen: they close first.
        if (UIManagers.Instance is { } account && account.Back()) return "account";
        if (XPush.Instance?.pushPage is { pushgo.ActiveSelf: true } page)
        {
            page.OnClose();
            return "close";
        }
        if (view == null || view.showUI) return null;
        ZhuanViewBase? top = null;
        ZhuankuaiView.ViewType topType = ZhuankuaiView.ViewType.Default;
        int topIndex = -1;
        foreach (var (type, v) in view.dicUI)
        {
            if (!v.Active || v.IsDestroyed) continue;
            int index = v.Transform.GetSiblingIndex();
            if (index > topIndex)
            {
                topIndex = index;
                top = v;
                topType = type;
            }
        }
        if (achievements != null && achievements.SceneObject.ActiveSelf
            && (top == null || achievements.Transform.Parent != top.Transform.Parent || achievements.Transform.GetSiblingIndex() > topIndex))
        {
            achievements.Close();
            return "backbg";
        }
        if (top == null) return null;
        string? button = topType switch
        {
            ZhuankuaiView.ViewType.v_Pause => "continue",
            ZhuankuaiView.ViewType.v_Set => "close",
            ZhuankuaiView.ViewType.v_Honor => "close",
            ZhuankuaiView.ViewType.v_Help => "close",
            ZhuankuaiView.ViewType.v_ADTest => "close",
            // "no" answers the offer so a paused game is resumed; "close" would leave it paused.
            ZhuankuaiView.ViewType.v_Messagebox => "no",
            ZhuankuaiView.ViewType.v_Shop => "back",
            ZhuankuaiView.ViewType.v_Purchase => "back",
            ZhuankuaiView.ViewType.v_GameMain => ZhuanKuaiData.Instance?.mGameState == GameState.InGame ? "pause" : null,
            _ => null,
        };
        if (button == null) return null;
        var target = FindNamed(top.SceneObject, button);
        if (target == null) return null;
        top.OnZhuankauiClick(target);
        return button;
    }

    /// <summary>
    /// Whether a dialog drawn above the screens (the platform's store confirmation or an ad) takes the
    /// pointer in the middle of the screen: the key is then that dialog's to answer, and a screen closed
    /// under it would miss the answer (a purchase paid for and never granted).
    /// </summary>
    internal static bool CoveredFromAbove(ZhuankuaiView? view)
    {
        var hit = EventSystem.RaycastAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        var above = hit?.SceneObject.GetComponentInParent<Canvas>();
        if (above == null) return false;
        int highest = int.MinValue;
        if (view != null)
            foreach (var screen in view.dicUI.Values)
                if (!Highest(screen, above, ref highest)) return false;
        if (!Highest(UIManagers.Instance, above, ref highest) || !Highest(XPush.Instance, above, ref highest)) return false;
        return highest != int.MinValue && above.sortingOrder > highest;
    }

    /// <summary>Raises the highest sorting order of the game's canvases by a part's; false when the part is on the hit canvas itself.</summary>
    private static bool Highest(Component? part, Canvas hit, ref int highest)
    {
        if (part == null || part.IsDestroyed) return true;
        var canvas = part.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == hit) return false;
        if (canvas != null) highest = Math.Max(highest, canvas.sortingOrder);
        return true;
    }

    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.Owner.Name == name && child.Owner.ActiveInHierarchy) return child.Owner;
            var found = FindNamed(child.Owner, name);
            if (found != null) return found;
        }
        return null;
    }
}
