using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>Covers the account panels while a request is under way.</summary>
public sealed class UILoading : UIPanel
{
    public Text? txtMsg;

    protected override void BindButtons() { }
}
