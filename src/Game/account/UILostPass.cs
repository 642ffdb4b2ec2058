using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>Asks the service to mail a new password to an account.</summary>
public sealed class UILostPass : UIPanel
{
    public InputField? inputEmail;

    public void OnClick_Send()
    {
        var account = TextOf(inputEmail);
        Hide();
        RegistManager.Instance?.SendEmail(account);
    }

    public void OnClick_Cancel() => Hide();

    protected override void BindButtons()
    {
        Bind("panel/btnSend", OnClick_Send);
        Bind("panel/btnCancel", OnClick_Cancel);
    }
}
