/*
 * Finds the child named "close" during setup and wires it to hide the page through ZhuankuaiView;
 * without that child no listener is added.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Screens;

/// <summary>The credits page; its close button hides it.</summary>
public sealed class ZhuankuaiHonor : ZhuanViewBase
{
    public Button? btnBack;

    protected override void SetUpScreen()
    {
        btnBack = ScreenUtil.Child<Button>(this, "close");
        if (btnBack != null)
        {
            var go = btnBack.SceneObject;
            btnBack.onClick.AddListener(() => OnZhuankauiClick(go));
        }
    }

    /// <summary>
    /// The clicked object is not examined, so any click routed here closes the page.
    /// </summary>
    public override void OnZhuankauiClick(SceneObject go)
    {
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Honor, false);
    }
}
