/*
 * Closes the help pop-up on any button click; BindsEveryButton makes the base class route them all
 * to the handler.
 */
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Screens;

/// <summary>The how-to-play page; any button closes it.</summary>
public sealed class ZhuanHelp : ZhuanViewBase
{
    protected override bool BindsEveryButton => true;

    public override void OnZhuankauiClick(SceneObject go)
    {
        base.OnZhuankauiClick(go);
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Help, false);
    }
}
