using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>Shows the account that is logged in (empty when nobody is) and leads to the login panel.</summary>
public sealed class UIUserInfo : UIPanel
{
    public Text? userEmail;

    public void ShowUser(string account)
    {
        BindOnce();
        if (userEmail != null) userEmail.text = account ?? string.Empty;
        // Logging in is offered only while nobody is logged in.
        SceneObject.Find("login")?.SetActive(string.IsNullOrEmpty(account));
        Show();
    }

    public void OnClick_Close() => Hide();

    public void OnClick_Login() => UIManagers.Instance?.ShowLogin();

    protected override void BindButtons()
    {
        Bind("close", OnClick_Close);
        Bind("login", OnClick_Login);
    }
}
