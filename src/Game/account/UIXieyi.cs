using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>The user agreement: it can be accepted only once it has been scrolled to its end.</summary>
public sealed class UIXieyi : UIPanel
{
    /// <summary>Scroll bar value at or below which the agreement counts as read to the end.</summary>
    public const float ReadToEnd = 0.02f;

    public Scrollbar? sb;

    public void OnClick_Accept()
    {
        // The bar's value comes back from the text's position, so it carries float noise around the limit.
        if (sb != null && sb.value <= ReadToEnd + 1e-4f)
        {
            Hide();
            SetAgreement(true);
            return;
        }
        UIManagers.Instance?.ShowMessage("请读完协议");
    }

    public void OnClick_Reject()
    {
        Hide();
        SetAgreement(false);
    }

    protected override void BindButtons()
    {
        Bind("panel/btnAccept", OnClick_Accept);
        Bind("panel/btnReject", OnClick_Reject);
    }

    protected override void OnEnable()
    {
        // Every reading starts at the top.
        if (sb != null) sb.value = 1f;
    }

    private static void SetAgreement(bool on)
    {
        var toggle = UIManagers.Instance?.regist?.TogYonghuxieyi;
        if (toggle != null) toggle.isOn = on;
    }
}
