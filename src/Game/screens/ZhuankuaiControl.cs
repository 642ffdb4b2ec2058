/*
 * Flips the aiming mode held in ZhuanKuaiData and shows it on the button. A click changes the
 * stored flag, then RefreshUI reads it back to set the label and the marker. OnEnable refreshes
 * too, so a mode changed while the component was disabled shows correctly on return.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Screens;

/// <summary>A toggle button that switches between the two aiming modes (drag down or drag up to shoot).</summary>
public sealed class ZhuankuaiControl : Component
{
    public Button? btnCont;
    public Text? txtFashe;
    public SceneObject? select;

    protected override void Start()
    {
        if (btnCont == null) return;
        var go = btnCont.SceneObject;
        btnCont.onClick.AddListener(() => OnClick(go));
    }

    protected override void OnEnable() => RefreshUI();

    public void OnClick(SceneObject go)
    {
        var data = ZhuanKuaiData.Instance;
        // Without a profile there is no mode to flip, so the click does nothing.
        if (data == null) return;
        data.ZhuanKuaiControlTypeDown = !data.ZhuanKuaiControlTypeDown;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var data = ZhuanKuaiData.Instance;
        if (data == null) return;
        bool down = data.ZhuanKuaiControlTypeDown;
        ScreenUtil.SetText(txtFashe, ScreenUtil.GetText(down ? "downfire" : "upfire"));
        ScreenUtil.SetActive(select, down);
    }
}
