using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>The account message panel: one line of text and an OK button.</summary>
public sealed class UIMessage : UIPanel
{
    public Text? txtMessage;

    public void ShowMessage(string msg)
    {
        if (txtMessage != null) txtMessage.text = msg ?? string.Empty;
        Show();
    }

    public void OnClick_OK() => Hide();

    protected override void BindButtons() => Bind("panel/ok", OnClick_OK);
}
