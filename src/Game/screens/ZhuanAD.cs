using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Screens;

/// <summary>The stand-in page shown for an ad while the bridge runs in its debug mode; any button closes it.</summary>
public sealed class ZhuanAD : ZhuanViewBase
{
    protected override bool BindsEveryButton => true;

    public override void OnZhuankauiClick(SceneObject go)
    {
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_ADTest, false);
    }
}
