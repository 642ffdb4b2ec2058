using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Screens;

/// <summary>A message with yes/no buttons (or one ok button) that reports the choice to a callback.</summary>
public sealed class ZhuankuaiMessagebox : ZhuanViewBase
{
    public Action<bool>? OnClickCallBack;
    public Text? txtContent;
    public SceneObject? yes;
    public SceneObject? no;
    public SceneObject? ok;

    protected override string[] ClickPaths => ["close", "yes", "no", "ok"];

    protected override void SetUpScreen()
    {
        txtContent = ScreenUtil.Child<Text>(this, "Panel/content");
        yes = ScreenUtil.Child(this, "yes");
        no = ScreenUtil.Child(this, "no");
        ok = ScreenUtil.Child(this, "ok");
    }

    public void ZhuanShow(string msg, Action<bool>? OnClick)
    {
        base.Show();
        SetUp();
        ScreenUtil.SetActive(ok, false);
        ScreenUtil.SetActive(yes, true);
        ScreenUtil.SetActive(no, true);
        OnClickCallBack = OnClick;
        ScreenUtil.SetText(txtContent, msg);
    }

    public void Show(string msg)
    {
        base.Show();
        SetUp();
        ScreenUtil.SetActive(ok, true);
        ScreenUtil.SetActive(yes, false);
        ScreenUtil.SetActive(no, false);
        ScreenUtil.SetText(txtContent, msg);
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        switch (go.Name)
        {
            case "yes":
                OnClickCallBack?.Invoke(true);
                break;
            case "no":
                OnClickCallBack?.Invoke(false);
                break;
        }
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Messagebox, false);
        base.OnZhuankauiClick(go);
    }
}
