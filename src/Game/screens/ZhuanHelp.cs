using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Screens;

/// <summary>The how-to-play page; any button closes it.</summary>
public sealed class ZhuanHelp : ZhuanViewBase
{
    private bool _setUp;

    protected override void Awake()
    {
        if (_setUp) return;
        _setUp = true;
        loadTxt();
        loadImg();
        LoadLocal();
        LoadButton();
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        base.OnZhuankauiClick(go);
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Help, false);
    }
}
