/*
 * Shows one panel in two layouts, a yes/no question or a plain notice, by switching its child
 * objects on and off. ZhuanShow stores the caller's callback along with the text, while
 * Show(string) sets only the text. A click first reports the answer and then asks ZhuankuaiView to
 * hide the box, which stays registered there for the next message.
 */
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

    // The offer's camera and the plain notice's info mark share the panel's top; one shows at a time.
    private SceneObject? offerIcon;
    private SceneObject? noticeIcon;

    protected override string[] ClickPaths => ["close", "yes", "no", "ok"];

    protected override void SetUpScreen()
    {
        txtContent = ScreenUtil.Child<Text>(this, "Panel/content");
        yes = ScreenUtil.Child(this, "yes");
        no = ScreenUtil.Child(this, "no");
        ok = ScreenUtil.Child(this, "ok");
        offerIcon = ScreenUtil.Child(this, "Panel/icon");
        noticeIcon = ScreenUtil.Child(this, "Panel/notice");
    }

    private void ShowButtons(bool choice)
    {
        ScreenUtil.SetActive(ok, !choice);
        ScreenUtil.SetActive(yes, choice);
        ScreenUtil.SetActive(no, choice);
        ScreenUtil.SetActive(offerIcon, choice);
        ScreenUtil.SetActive(noticeIcon, !choice);
    }

    public void ZhuanShow(string msg, Action<bool>? OnClick)
    {
        base.Show();
        SetUp();
        // SetUp has to come before this, because the buttons and the text are reached through
        // fields that SetUpScreen fills.
        ShowButtons(choice: true);
        OnClickCallBack = OnClick;
        ScreenUtil.SetText(txtContent, msg);
    }

    public void Show(string msg)
    {
        base.Show();
        SetUp();
        ShowButtons(choice: false);
        ScreenUtil.SetText(txtContent, msg);
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        // The close and ok buttons match no case, so the box goes away without calling back; a
        // caller must not count on getting an answer.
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
