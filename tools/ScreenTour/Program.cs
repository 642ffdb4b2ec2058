using System.Globalization;
using Zhuankuai.Desktop;
using Zhuankuai.Desktop.Rendering;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Services;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.ScreenTour;

/// <summary>
/// Opens the real window, walks through every screen of the game and saves a picture of each, for
/// looking at the screens as a player sees them. Usage (under a display, for example xvfb-run):
/// ScreenTour OUTPUT_FOLDER [en|zh|zh-Hant] [large] [--play | --banner]
/// ("large" fills the screen, for looking at the screens in a big window; --play takes pictures of real play).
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
        string language = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) && args[1] != "large" ? args[1] : "en";
        bool large = args.Contains("large");
        // --play: pictures of real play instead of the tour of every screen; --banner: the screens with the
        // advert banner up, and the frame half a second after each way of reviving.
        bool play = args.Contains("--play");
        bool banner = args.Contains("--banner");
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "zhuankuai-tour-" + Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions { DataDir = data, Language = language, Seed = 3 };
        var steps = play ? PlayTour.Steps() : banner ? BannerTour.Steps() : Tour();
        int index = -1;
        double due = 0;
        string? pending = null;
        using var game = new DesktopGame(options);
        bool resized = !large;
        game.FrameDrawn += g =>
        {
            if (!resized)
            {
                resized = true;
                Resize(g, 1080, 1920);
            }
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

    // A window of a size the player could drag it to (the window has no size option of its own).
    private static void Resize(DesktopGame g, int width, int height)
    {
        var graphics = (Microsoft.Xna.Framework.GraphicsDeviceManager)typeof(DesktopGame)
            .GetField("_graphics", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(g)!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        // A resize by code raises no size event; the window's own handler refits the picture.
        typeof(DesktopGame).GetMethod("OnClientSizeChanged", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(g, null);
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
    internal static bool PressOverlayButton(string name)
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

    // Scrolls a screen's list to its end, as a player dragging it up would.
    private static void ScrollToEnd(ZhuanViewBase view)
    {
        foreach (var list in view.SceneObject.GetComponentsInChildren<ScrollRect>())
            list.verticalNormalizedPosition = 0;
    }

    // The platform banner, as a game in play shows it, so the lists can be seen to end above it.
    internal static void ShowBanner()
    {
        var bridge = ZhuankuaiDK.Instance!;
        bridge.StartRoutine(bridge.ZhuanKuaiShowBanner(0));
    }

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
        new(null, 1.2f, () =>
        {
            Zhuankuai.Game.Profile.ZhuanKuaiData.Instance!.ZhuanKuaiAds = true;
            ShowBanner();
            ScrollToEnd(Views.ViewOf<ZhuangkuaiShangdian>(ViewType.v_Shop)!);
        }),
        new("shop-end", 0.2f, () => { }),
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
        new(null, 1.2f, () => ScrollToEnd(CoinStore)),
        new("store-end", 0.2f, () => { }),
        new(null, 0.2f, () =>
        {
            ZhuankuaiDK.Instance!.ZhuanKuaiAdBannerHide();
            CoinStore.SceneObject.GetComponentInChildren<ScrollRect>()!.verticalNormalizedPosition = 1;
        }),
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
        // The platform's own lists, as the stand-in shows them after some play.
        new(null, 0.8f, () =>
        {
            Views.ShowPop(ViewType.v_Messagebox, false);
            var bridge = ZhuankuaiDK.Instance!;
            foreach (var level in new[] { 12, 31, 57 }) bridge.ZhuanKuaiReportScore("dunvale_00", level.ToString(CultureInfo.InvariantCulture));
            bridge.ZhuanKuaiGameCenters();
        }, KeepOverlay: true),
        new("standin-leaderboard", 0.2f, () => { }, KeepOverlay: true),
        new(null, 0.8f, () =>
        {
            PressOverlayButton("close");
            var bridge = ZhuankuaiDK.Instance!;
            bridge.ZhuanKuaiAchievementsScore("zk_ach_level20", "100");
            bridge.ZhuanKuaiAchievementsScore("zk_ach_clear1", "100");
            bridge.ZhuanKuaiAchievementsScore("zk_ach_level50", "60");
            bridge.ZhuanKuaiAchievement();
        }, KeepOverlay: true),
        new("standin-achievements", 0.2f, () => { }, KeepOverlay: true),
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
        // Credits as a player opens them: over the settings, which must not show under them.
        new(null, 0.5f, () =>
        {
            Views.ShowPop(ViewType.v_Help, false);
            Views.ShowPop(ViewType.v_Set, true);
            Views.ShowPop(ViewType.v_Honor, true);
        }),
        new("credits", 0.2f, () => { }),
        new(null, 0.5f, () =>
        {
            Views.ShowPop(ViewType.v_Honor, false);
            Views.ShowPop(ViewType.v_Set, false);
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
