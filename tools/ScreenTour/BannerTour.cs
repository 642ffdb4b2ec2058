using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.ScreenTour;

/// <summary>
/// The screens with the stand-in's advert banner up (play with the volley buttons, a dialog over it, the
/// start screen), and the frame half a second after each way of reviving. Chosen with the --banner switch.
/// </summary>
internal static class BannerTour
{
    private static ControllerGameMain Controller => ControllerGameMain.Instance!;

    private static ZhuankuaiView Views => ZhuankuaiView.Instance!;

    private static ZhuankuaiRelife Relife => Views.ViewOf<ZhuankuaiRelife>(ViewType.v_Relife)!;

    // A press of a screen's button, as the screen's own click handler takes it.
    private static void Press(ZhuanViewBase view, string path) => view.OnZhuankauiClick(view.SceneObject.Find(path)!);

    // Into play with the revive offer open, ads on and the banner up.
    private static Program.Step OpenRevive() => new(null, 1.2f, () =>
    {
        ZhuanKuaiData.Instance!.ZhuanKuaiAds = true;
        // Today's video revive is used up by the first way; every way is offered again.
        ZhuanKuaiData.Instance!.ZhuanKuaiRelifeVedio = 0;
        Program.ShowBanner();
        Controller.ZhuanKuaiShowRelifeView();
    });

    public static List<Program.Step> Steps() =>
    [
        new(null, 6f, () => { }),
        new(null, 2.5f, () => ZhuankuaiGame.Instance!.StartGame()),
        new(null, 1f, () =>
        {
            Program.ShowBanner();
            ZhuankuaiMessage.Instance!.OnSpeed?.Invoke(true);
        }),
        new("banner-ingame", 0.2f, () => { }),
        // An unlock in play rises between the volley buttons, above the banner too.
        new("banner-unlock-in-play", 0.9f, () => Zhuankuai.Game.Achievements.ZhuankauiChengjiu.Instance!.ZHuankauiReportAchievement(2)),
        new(null, 3f, () => { }),
        new(null, 0.6f, () =>
        {
            ZhuankuaiMessage.Instance!.OnSpeed?.Invoke(false);
            Controller.ZhuanKuaimPauseGame(true);
            Views.ShowPop(ViewType.v_Pause, true);
        }),
        new("banner-under-pause", 0.2f, () => { }),
        new(null, 0.6f, () =>
        {
            Views.ShowPop(ViewType.v_Pause, false);
            Controller.ZhuanKuaimPauseGame(false);
            Views.ShowMessageBox(Zhuankuai.Game.Localisation.ZhuanLocalller.Instance!.GetText("movemoney") ?? "", _ => { });
        }),
        new("banner-under-messagebox", 0.2f, () => { }),
        new(null, 0.6f, () => Views.ShowPop(ViewType.v_Messagebox, false)),
        // Every way of reviving, and the frame half a second later.
        OpenRevive(),
        new("revive-with-banner", 0.2f, () => { }),
        new("revived-by-coins-0.5s", 0.5f, () => Press(Relife, "Image/btns/ButtonReLife_jinbi")),
        new(null, 2f, () => { }),
        OpenRevive(),
        new(null, 0.6f, () => Press(Relife, "Image/btns/ButtonReLife_shipin"), KeepOverlay: true),
        new("revive-sponsor-break", 0.2f, () => { }, KeepOverlay: true),
        new(null, DesktopSdkPlugin.RewardedSeconds + 0.3f, () => { }, KeepOverlay: true),
        new("revived-by-video-0.5s", 0.5f, () => Program.PressOverlayButton("close"), KeepOverlay: true),
        new(null, 2f, () => { }),
        OpenRevive(),
        new(null, 0.6f, () => Press(Relife, "Image/ButtonReLife_Free"), KeepOverlay: true),
        new("revive-noads-confirm", 0.2f, () => { }, KeepOverlay: true),
        new("revived-by-noads-0.5s", 0.5f, () => Program.PressOverlayButton("ok"), KeepOverlay: true),
        new(null, 2f, () => { }),
        // Ads now off (the product removes them): the video button revives at once.
        new(null, 1.2f, () => Controller.ZhuanKuaiShowRelifeView()),
        new("revived-by-video-ads-off-0.5s", 0.5f, () => Press(Relife, "Image/btns/ButtonReLife_shipin")),
        new(null, 1.5f, () =>
        {
            ZhuanKuaiData.Instance!.ZhuanKuaiAds = true;
            Program.ShowBanner();
            ZhuankuaiGame.Instance!.MainViewZhuan();
            Controller.ZhuanKuaiMainGameView();
        }),
        new("banner-start", 2f, () => { }),
        new(null, 0.6f, () => Views.ShowPop(ViewType.v_Set, true)),
        new("banner-under-settings", 0.2f, () => { }),
    ];
}
