using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>The pause menu: continue, restart, home, sound and music switches, remove-ads and the shop.</summary>
public sealed class ZhuanPause : ZhuanViewBase
{
    public SceneObject? ads;
    public HorizontalLayoutGroup? horizon;

    private bool _setUp;

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        BindChildren("center/continue", "center/home", "center/restart", "bottom/sound", "bottom/music", "bottom/noads", "bottom/shop");
        ads = ScreenUtil.Child(this, "bottom/noads");
        horizon = ScreenUtil.Child<HorizontalLayoutGroup>(this, "bottom");
        loadTxt();
        loadImg();
        LoadLocal();
    }

    protected override void OnEnable()
    {
        SetUp();
        var hub = Subscribe();
        if (hub != null) hub.OnPurchaseSucc += OnZhuankauiPurchase;
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds && Data.ShowNoAdBtn);
    }

    protected override void OnDisable()
    {
        var hub = Unsubscribe();
        if (hub != null) hub.OnPurchaseSucc -= OnZhuankauiPurchase;
    }

    public override void ZhuanKuaiRefreshUI()
    {
        SetSoundsZhuankaui();
        SetMusicsZhuankaui();
    }

    public void SetSoundsZhuankaui() => ScreenUtil.ShowSwitch(SceneObject, "bottom/sound", Data.ZhuanKuaiSound);

    public void SetMusicsZhuankaui() => ScreenUtil.ShowSwitch(SceneObject, "bottom/music", Data.ZhuanKuaiMusic);

    public override void OnZhuankauiClick(SceneObject go)
    {
        var view = ZhuankuaiView.Instance;
        switch (go.Name)
        {
            case "continue":
                Resume();
                view?.ShowPop(ZhuankuaiView.ViewType.v_Pause, false);
                break;
            case "sound":
                ZhuankuaiSound.Instance?.ZhuanSound(); // ext:ZhuankuaiSound
                SetSoundsZhuankaui();
                break;
            case "music":
                ZhuankuaiSound.Instance?.ZhuanMusic(); // ext:ZhuankuaiSound
                SetMusicsZhuankaui();
                break;
            case "restart":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Pause, false);
                Resume();
                ControllerGameMain.Instance?.ReGame(); // ext:ControllerGameMain
                break;
            case "home":
                ZhuankuaiGame.Instance?.MainViewZhuan(); // ext:ZhuankuaiGame
                Resume();
                ControllerGameMain.Instance?.ZhuanKuaiMainGameView(); // ext:ControllerGameMain
                ZhuankuaiSound.Instance?.ZhuanStopBg(); // ext:ZhuankuaiSound
                break;
            case "noads":
                ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID("1") ?? string.Empty); // ext:ZhuankuaiDK
                break;
            case "shop":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Shop, true);
                break;
        }
        ZhuanKuaiRefreshUI();
        base.OnZhuankauiClick(go);
    }

    private static void Resume()
    {
        ControllerGameMain.Instance?.ZhuanKuaimPauseGame(false); // ext:ControllerGameMain
    }

    public void OnZhuankauiPurchase(string pid)
    {
        if (ZhuankuaiPurchase.Instance?.ZhuanGetIDbyPid(pid) != "1") return; // ext:ZhuankuaiPurchase
        Data.ZhuanKuaiAds = false;
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds);
        ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide(); // ext:ZhuankuaiDK
        if (horizon != null) horizon.spacing = 150;
    }
}
