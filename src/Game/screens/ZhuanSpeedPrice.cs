using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The price tag on the speed-up button: shown while the next press is the paid one (to the top
/// speed), with that price, so no coins are taken without the button saying so.
/// </summary>
public sealed class ZhuanSpeedPrice : Component
{
    public SceneObject? tag;
    public Text? price;

    private int _shownCost = -1;
    private bool _shown;

    protected override void OnEnable() => Refresh(force: true);

    protected override void LateUpdate() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var data = ZhuanKuaiData.Instance;
        if (data == null) return;
        bool paidNext = data.speedLevel + 1 == data.speedLevelMax;
        if (force || paidNext != _shown)
        {
            _shown = paidNext;
            ScreenUtil.SetActive(tag, paidNext);
        }
        if (force || data.speed4Cost != _shownCost)
        {
            _shownCost = data.speed4Cost;
            ScreenUtil.SetText(price, ScreenUtil.Int(data.speed4Cost));
        }
    }
}
