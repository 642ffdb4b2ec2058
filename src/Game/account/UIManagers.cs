using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Account;

/// <summary>Holds the account panels and offers the message and loading panels to the account client.</summary>
public sealed class UIManagers : Component
{
    public static UIManagers? Instance;

    public UIMessage? messagebox;
    public UILogin? login;
    public UIRegist? regist;
    public UILostPass? lostpass;
    public UIXieyi? xieyi;
    public UIUserInfo? userInfo;
    public UILoading? loading;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows an account message, in the player's language.</summary>
    public void ShowMessage(string msg) => messagebox?.ShowMessage(AccountText.For(msg ?? string.Empty));

    public void ShowLoad(string msg)
    {
        if (loading == null) return;
        if (loading.txtMsg != null) loading.txtMsg.text = AccountText.For(msg ?? string.Empty);
        loading.Show();
    }

    public void CloseLoad() => loading?.Hide();

    public void ShowUser() => userInfo?.ShowUser(RegistManager.Instance?.userAccount ?? string.Empty);

    public void ShowLogin() => login?.Show();

    /// <summary>Brings an open user-info panel up to date (after a login).</summary>
    public void RefreshUser()
    {
        if (userInfo != null && userInfo.IsShowing) ShowUser();
    }

    /// <summary>Whether any account panel is open (the game's back key asks first).</summary>
    public bool AnyShowing
    {
        get
        {
            foreach (var panel in Panels())
                if (panel != null && panel.IsShowing) return true;
            return false;
        }
    }

    /// <summary>
    /// The back key: closes the top-most open panel the way its own button would; true when it acted
    /// or a panel must be answered first (a request under way).
    /// </summary>
    public bool Back()
    {
        if (loading != null && loading.IsShowing) return true;
        if (messagebox != null && messagebox.IsShowing) { messagebox.OnClick_OK(); return true; }
        if (xieyi != null && xieyi.IsShowing) { xieyi.OnClick_Reject(); return true; }
        if (lostpass != null && lostpass.IsShowing) { lostpass.OnClick_Cancel(); return true; }
        if (regist != null && regist.IsShowing) { regist.OnClick_Exit(); return true; }
        if (login != null && login.IsShowing) { login.OnClick_Close(); return true; }
        if (userInfo != null && userInfo.IsShowing) { userInfo.OnClick_Close(); return true; }
        return false;
    }

    private UIPanel?[] Panels() => [messagebox, login, regist, lostpass, xieyi, userInfo, loading];
}
