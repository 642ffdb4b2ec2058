using System.Globalization;
using Zhuankuai.Desktop;
using Zhuankuai.Desktop.Rendering;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.ScreenTour;

/// <summary>
/// Opens the real window, walks through every screen of the game and saves a picture of each, for
/// looking at the screens as a player sees them. Usage (under a display, for example xvfb-run):
/// ScreenTour OUTPUT_FOLDER [en|zh|zh-Hant] [--play]
/// </summary>
public static class Program
{
    internal sealed record Step(string? Shot, float WaitSeconds, Action Act, bool KeepOverlay = false);

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: ScreenTour OUTPUT_FOLDER [en|zh|zh-Hant] [--play]");
            return 2;
        }
        string folder = args[0];
        string language = args.Length > 1 && args[1] != "--play" ? args[1] : "en";
        // --play: pictures of real play instead of the tour of every screen.
        bool play = args.Contains("--play");
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "zhuankuai-tour-" + Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions { DataDir = data, Language = language, Seed = 3 };
        var steps = play ? PlayTour.Steps() : Tour();
        int index = -1;
        double due = 0;
        string? pending = null;
        using var game = new DesktopGame(options);
        game.FrameDrawn += g =>
        {
            if (pending != null && g.CapturedPixels != null)
            {
                Screenshot.SavePng(Path.Combine(folder, pending + "-" + language + ".png"), g.CapturedPixels, g.Viewport.Width, g.Viewport.Height);
                Console.WriteLine("saved " + pending);
                pending = null;
            }
            double now = Time.RealtimeSinceStartup;
            if (now < due) return;
            if (index >= 0 && steps[index].Shot is { } shot && pending == null && g.CapturedPixels == null)
            {
                pending = shot;
                g.CaptureNextFrame = true;
                return;
            }
            index++;
            if (index >= steps.Count)
            {
                g.Exit();
                return;
            }
            ClearCapture(g);
            // An overlay of the stand-in left open (a break after a game over, say) would sit over every
            // later picture; only the steps that show one on purpose keep it.
            if (!steps[index].KeepOverlay) DismissOverlays();
            try { steps[index].Act(); }
            catch (Exception e) { Console.Error.WriteLine("step " + index + " failed: " + e); }
            due = now + steps[index].WaitSeconds;
        };
        game.Run();
        try { Directory.Delete(data, true); }
        catch (IOException) { }
        return 0;
    }

    // The window keeps its last capture; a step must not take the previous step's picture for its own.
    private static void ClearCapture(DesktopGame g) => typeof(DesktopGame).GetProperty("CapturedPixels")!.SetValue(g, null);

    private static ZhuankuaiView Views => ZhuankuaiView.Instance!;

    // Closes the stand-in's open overlays the way a player does, with their own close or cancel button,
    // so the game gets its answer.
    private static void DismissOverlays()
    {
        var host = SceneObject.FindObjectOfType<SdkOverlayHost>(includeInactive: true);
        for (int i = 0; host != null && host.Modal != null && i < 8; i++)
        {
            if (!PressOverlayButton("cancel") && !PressOverlayButton("close")) host.CloseModal();
        }
    }

    // Presses a button of the open overlay by its name; false when there is none.
    private static bool PressOverlayButton(string name)
    {
        var modal = SceneObject.FindObjectOfType<SdkOverlayHost>(includeInactive: true)?.Modal;
        if (modal == null) return false;
        foreach (var button in modal.GetComponentsInChildren<Button>())
        {
            if (button.SceneObject.Name != name) continue;
            button.onClick.Invoke();
            return true;
        }
        return false;
    }

    private static ZHuanPurchase CoinStore => Views.ViewOf<ZHuanPurchase>(ViewType.v_Purchase)!;

    private static List<Step> Tour() =>
    [
        new(null, 6f, () => { }),
        new("start", 0.5f, () => { }),
        new(null, 2.5f, () => ZhuankuaiGame.Instance!.StartGame()),
        new("ingame", 0.2f, () => { }),
        new(null, 0.6f, () =>
        {
            ZhuankuaiMessage.Instance!.OnMoneyA?.Invoke(new System.Numerics.Vector3(3, 5, 0), 1);
            ZhuankuaiMessage.Instance!.OnSpeed?.Invoke(true);
        }),
        new("ingame-volley", 0.2f, () => { }),
        new(null, 0.5f, () => ZhuankuaiMessage.Instance!.OnClear?.Invoke()),
        new("cleared", 0.2f, () => { }),
        new(null, 2.5f, () => ZhuankuaiMessage.Instance!.OnSpeed?.Invoke(false)),
        new(null, 0.5f, () =>
        {
            ControllerGameMain.Instance!.ZhuanKuaimPauseGame(true);
            Views.ShowPop(ViewType.v_Pause, true);
        }),
        new("pause", 0.2f, () => { }),
        new(null, 0.5f, () => Views.ShowPop(ViewType.v_Set, true)),
        new("settings", 0.2f, () => { }),
        new(null, 0.5f, () =>
        {
            Views.ShowPop(ViewType.v_Set, false);
            Views.ShowPop(ViewType.v_Pause, false);
            ControllerGameMain.Instance!.ZhuanKuaimPauseGame(false);
            ControllerGameMain.Instance!.ZhuanKuaiShowRelifeView();
        }),
        new("revive", 0.2f, () => { }),
        // With ads on, the game over would bring the stand-in's interstitial over the next pictures.
        new(null, 6.5f, () => Zhuankuai.Game.Profile.ZhuanKuaiData.Instance!.ZhuanKuaiAds = false),
        new("gameover", 0.2f, () => { }),
        new(null, 0.8f, () => Views.ShowPop(ViewType.v_Shop, true)),
        new("shop", 0.2f, () => { }),
        new(null, 0.6f, () =>
        {
            var shop = Views.ViewOf<ZhuangkuaiShangdian>(ViewType.v_Shop)!;
            var ball = shop.dicItem.Values.Skip(4).First()._ballInfo!;
            shop.ZhuanKuaiOnAboutClick(null, ball);
        }),
        new("detail", 0.2f, () => { }),
        new(null, 0.8f, () =>
        {
            var shop = Views.ViewOf<ZhuangkuaiShangdian>(ViewType.v_Shop)!;
            shop.MainSingle!.SetActive(false);
            Views.ShowPop(ViewType.v_Purchase, true);
        }),
        new("store", 0.2f, () => { }),
        // The free coins row: a sponsor break of the stand-in, then the row's cooldown clock.
        // Ads were switched off for the game over above; without them a rewarded video is granted unseen.
        new(null, 1.5f, () =>
        {
            Zhuankuai.Game.Profile.ZhuanKuaiData.Instance!.ZhuanKuaiAds = true;
            CoinStore.OnZhuankauiClick(CoinStore.SceneObject.Find("TOOL/ScrollRect/Grid/AdsMoney")!);
        }),
        new("rewarded", 0.2f, () => { }, KeepOverlay: true),
        new(null, DesktopSdkPlugin.RewardedSeconds + 0.5f, () => { }, KeepOverlay: true),
        new("rewarded-done", 0.2f, () => { }, KeepOverlay: true),
        new(null, 1.2f, () => PressOverlayButton("close"), KeepOverlay: true),
        new("store-cooldown", 0.2f, () => Zhuankuai.Game.Profile.ZhuanKuaiData.Instance!.ZhuanKuaiAds = false),
        // A coin pack: the stand-in's store asks to confirm.
        new(null, 1f, () =>
        {
            var row = CoinStore.SceneObject.GetComponentsInChildren<ZhuankuaiPurchaseItem>().Skip(1).First();
            row.OnZhuankauiClick(row.SceneObject);
        }),
        new("store-confirm", 0.2f, () => { }, KeepOverlay: true),
        new(null, 0.8f, () =>
        {
            Views.ShowPop(ViewType.v_Purchase, false);
            Views.ShowPop(ViewType.v_Shop, false);
            Views.ShowMessageBox(Zhuankuai.Game.Localisation.ZhuanLocalller.Instance!.GetText("movemoney") ?? "", _ => { });
        }),
        new("messagebox", 0.2f, () => { }),
        new(null, 0.8f, () =>
        {
            Views.ShowPop(ViewType.v_Messagebox, false);
            ZhuankauiChengjiu.Instance!.ShowAchie();
        }),
        new("achievements", 0.2f, () => { }),
        new(null, 1.2f, () =>
        {
            // The first of the list (still locked: the board cleared above already unlocked another one).
            ZhuankauiChengjiu.Instance!.ZHuankauiReportAchievement(1);
        }),
        new("banner", 0.2f, () => { }),
        new(null, 3f, () => { }),
        new("achievements-after", 0.2f, () =>
            Engine.Scene.SceneObject.FindObjectOfType<ZhuaChengjiuView>(includeInactive: true)?.ChengjiuShow()),
        new(null, 0.5f, () => { }),
        new(null, 0.5f, () => Views.ShowPop(ViewType.v_Help, true)),
        new("help", 0.2f, () => { }),
        new(null, 0.5f, () =>
        {
            Views.ShowPop(ViewType.v_Help, false);
            UIManagers.Instance!.ShowUser();
        }),
        new("account", 0.2f, () => { }),
        new(null, 0.5f, () => UIManagers.Instance!.ShowLogin()),
        new("login", 0.2f, () => { }),
        new(null, 0.5f, () => RegistManager.Instance!.ShowRegist()),
        new("register", 0.2f, () => { }),
        new(null, 0.5f, () => RegistManager.Instance!.ShowXieYi()),
        new("agreement", 0.2f, () => { }),
        new(null, 0.5f, () => RegistManager.Instance!.ShowLostPsd()),
        new("lostpassword", 0.2f, () => { }),
        new(null, 0.5f, () => RegistManager.Instance!.SubmitRegist("a", "1", "2", "", "", "")),
        new("accountmessage", 0.2f, () => { }),
    ];
}
