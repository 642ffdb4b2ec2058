/*
 * Checks only the agreement toggle itself and hands the raw field texts to RegistManager, which
 * validates them and sends the request; the form stays open until code "2" or the close button
 * hides it, so a refused entry can be corrected.
 */
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>Registration with the real-name check: account, password twice, name, identity card and mobile number.</summary>
public sealed class UIRegist : UIPanel
{
    public InputField? zhanghao;
    public InputField? mima;
    public InputField? querenmima;
    public InputField? xingming;
    public InputField? shengfengzheng;
    public InputField? inputphone;
    /// <summary>
    /// UIXieyi turns this on when the agreement is accepted and off when it is rejected.
    /// </summary>
    public Toggle? TogYonghuxieyi;

    public void OnClick_Submit()
    {
        // A missing toggle counts as not agreed, so nothing is submitted.
        if (TogYonghuxieyi == null || !TogYonghuxieyi.isOn)
        {
            UIManagers.Instance?.ShowMessage("请阅读用户协议");
            return;
        }
        RegistManager.Instance?.SubmitRegist(TextOf(zhanghao), TextOf(mima), TextOf(querenmima), TextOf(xingming),
            TextOf(shengfengzheng), TextOf(inputphone));
    }

    public void OnClick_SeeXieyi() => RegistManager.Instance?.ShowXieYi();

    public void OnClick_Exit() => Hide();

    protected override void BindButtons()
    {
        Bind("panel/btnSubmit", OnClick_Submit);
        Bind("panel/btnXieyi", OnClick_SeeXieyi);
        Bind("panel/close", OnClick_Exit);
    }

    protected override void OnDisable()
    {
        mima?.SetTextWithoutNotify(string.Empty);
        querenmima?.SetTextWithoutNotify(string.Empty);
    }
}
