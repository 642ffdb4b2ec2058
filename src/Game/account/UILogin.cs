using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>Log in with an e-mail address and a password; leads to registration and the lost-password form.</summary>
public sealed class UILogin : UIPanel
{
    public InputField? zhanghao;
    public InputField? mima;

    public void OnClick_Login() => RegistManager.Instance?.Login(TextOf(zhanghao), TextOf(mima));

    public void OnClick_Regist() => RegistManager.Instance?.ShowRegist();

    public void OnClick_LostPassword() => RegistManager.Instance?.ShowLostPsd();

    public void OnClick_Close() => Hide();

    protected override void BindButtons()
    {
        Bind("panel/btnLogin", OnClick_Login);
        Bind("panel/btnRegist", OnClick_Regist);
        Bind("panel/btnLost", OnClick_LostPassword);
        Bind("panel/close", OnClick_Close);
    }

    protected override void OnDisable()
    {
        // The password never stays in a hidden form.
        mima?.SetTextWithoutNotify(string.Empty);
    }
}
