using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Localisation;

/// <summary>Replaces a label's text by the text table's text of its key (or of the label's own text).</summary>
public sealed class LocalText : Component
{
    /// <summary>The text table key; empty means the label's scene text is the key.</summary>
    public string key = string.Empty;

    public Text? text;

    private bool _started;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (string.IsNullOrEmpty(key) && text != null) key = text.text;
        _started = true;
        Local();
    }

    protected override void OnEnable()
    {
        if (_started) Local();
    }

    public void Local()
    {
        text ??= GetComponent<Text>();
        var table = ZhuanLocalller.Instance;
        if (text == null || table == null) return;
        if (ZhuanLocalller.NormaliseKey(key ?? string.Empty).Length == 0)
        {
            text.text = string.Empty;
            return;
        }
        text.text = table.GetText(key!) ?? string.Empty;
    }
}
