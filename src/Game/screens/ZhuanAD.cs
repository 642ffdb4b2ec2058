using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Screens;

/// <summary>The stand-in page shown for an ad while the bridge runs in its debug mode; any button closes it.</summary>
public sealed class ZhuanAD : ZhuanViewBase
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
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_ADTest, false);
    }
}
