using System.Globalization;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>
/// A break's clock: counts real seconds (the game may be paused meanwhile), shows the seconds left and
/// says, once, when the time is up. The label changes only when the shown number does.
/// </summary>
internal sealed class SdkCountdown : Component
{
    public float Remaining = 5f;
    public Text? Label;
    public string Template = "{0}";
    public string DoneText = string.Empty;

    /// <summary>Called once, in the frame the time runs out.</summary>
    public Action? Finished;

    private int _shown = -1;

    public bool Done => Remaining <= 0f;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (Done) return;
        Remaining -= Time.UnscaledDeltaTime;
        Refresh();
        if (Done) Finished?.Invoke();
    }

    private void Refresh()
    {
        if (Label == null) return;
        int whole = Done ? 0 : (int)MathF.Ceiling(Remaining);
        if (whole == _shown) return;
        _shown = whole;
        Label.text = Done ? DoneText : string.Format(CultureInfo.InvariantCulture, Template, whole);
    }
}
