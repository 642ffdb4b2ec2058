/*
 * Runs the pause menu over a stopped game. Continue, restart and home each lift the pause through
 * Resume, while the sound, music, remove-ads and shop buttons leave the game paused. The two
 * switches are drawn from the stored settings, both when the base class shows the view and after
 * each click. While enabled, the menu listens on the message hub for a remove-ads purchase.
 */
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

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override string[] ClickPaths =>
        ["center/continue", "center/home", "center/restart", "bottom/sound", "bottom/music", "bottom/noads", "bottom/shop"];

    protected override void SetUpScreen()
    {
        ads = ScreenUtil.Child(this, "bottom/noads");
        horizon = ScreenUtil.Child<HorizontalLayoutGroup>(this, "bottom");
    }

    protected override void OnEnable()
    {
        // Runs the one-time set-up if it is still due, so ads is looked up before it is used
        // below.
        base.OnEnable();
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

    /// <summary>
    /// Reads the stored setting rather than tracking its own, so call it after ZhuanSound has
    /// changed the value.
    /// </summary>
    public void SetSoundsZhuankaui() => ScreenUtil.ShowSwitch(SceneObject, "bottom/sound", Data.ZhuanKuaiSound);

    public void SetMusicsZhuankaui() => ScreenUtil.ShowSwitch(SceneObject, "bottom/music", Data.ZhuanKuaiMusic);

    public override void OnZhuankauiClick(SceneObject go)
    {
        var view = ZhuankuaiView.Instance;
        // These names are the last parts of ClickPaths; a button whose name matches no case only
        // refreshes the switches and plays the click.
        switch (go.Name)
        {
            case "continue":
                Resume();
                view?.ShowPop(ZhuankuaiView.ViewType.v_Pause, false);
                break;
            case "sound":
                ZhuankuaiSound.Instance?.ZhuanSound();
                SetSoundsZhuankaui();
                break;
            case "music":
                ZhuankuaiSound.Instance?.ZhuanMusic();
                SetMusicsZhuankaui();
                break;
            case "restart":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Pause, false);
                // The pause is lifted before ReGame, so the new round does not begin under the old
                // pause.
                Resume();
                ControllerGameMain.Instance?.ReGame();
                break;
            case "home":
                ZhuankuaiGame.Instance?.MainViewZhuan();
                Resume();
                ControllerGameMain.Instance?.ZhuanKuaiMainGameView();
                ZhuankuaiSound.Instance?.ZhuanStopBg();
                break;
            case "noads":
                ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID("1") ?? string.Empty);
                break;
            case "shop":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Shop, true);
                break;
        }
        ZhuanKuaiRefreshUI();
        // Called last, so when the sound button is pressed ZhuanSound has already run before the
        // click sound is requested.
        base.OnZhuankauiClick(go);
    }

    private static void Resume()
    {
        ControllerGameMain.Instance?.ZhuanKuaimPauseGame(false);
    }

    public void OnZhuankauiPurchase(string pid)
    {
        // Only product "1", remove-ads, matters here; any other pid, or no purchase object, ends
        // the call.
        if (ZhuankuaiPurchase.Instance?.ZhuanGetIDbyPid(pid) != "1") return;
        Data.ZhuanKuaiAds = false;
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds);
        ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide();
        // The remove-ads button has just left the row, so the spacing is reset for the buttons
        // that remain.
        if (horizon != null) horizon.spacing = 150;
    }
}
