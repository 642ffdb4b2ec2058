using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The switch "Drag up to shoot": on in the drag-up mode, off in the classic drag-down one. Its name stays
/// the same whatever the mode, and the switch's on and off looks (with the state in words) say which it
/// is; a label that named the current mode beside a tick shown only for the other read as off either way.
/// </summary>
public sealed class ZhuankuaiControl : Component
{
    public Button? btnCont;
    public Text? txtFashe;

    /// <summary>The switch's on look, shown in the drag-up mode.</summary>
    public SceneObject? select;

    /// <summary>The switch's off look, shown in the drag-down mode.</summary>
    public SceneObject? off;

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
        bool up = !data.ZhuanKuaiControlTypeDown;
        ScreenUtil.SetText(txtFashe, ScreenUtil.GetText("upfire"));
        ScreenUtil.SetActive(select, up);
        ScreenUtil.SetActive(off, !up);
    }
}
