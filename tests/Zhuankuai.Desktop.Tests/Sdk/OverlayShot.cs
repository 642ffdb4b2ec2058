using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>
/// Runs in a child process: opens the real window (over the platform demo) with the bridge and the stand-in, opens one of its
/// overlays (a rewarded video and a banner by default) and saves a screenshot of the frame after the given seconds.
/// </summary>
public static class OverlayShot
{
    public const string Command = "sdk-shot";

    /// <param name="args">the screenshot path, the data folder, the seconds to run, the language code, and optionally the
    /// overlay: "rewarded" (with the banner), "break", "buy", "leaderboard" or "rate"</param>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count < 4) return 2;
        var options = CommandLine.Parse(["--windowed", "--demo-balls", "0", "--data-dir", args[1], "--screenshot", args[0], "--exit-after", args[2], "--lang", args[3]], out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        using var game = new DesktopGame(options);
        bool built = false;
        // Over the platform demo, once the window runs: the game objects the stand-in answers.
        game.FrameDrawn += _ =>
        {
            if (built) return;
            built = true;
            SceneObject.CreateInScene("Profile").AddComponent<ZhuanKuaiData>().ZhuanKuaiLoadData();
            var local = SceneObject.CreateInScene("Local");
            local.SetActive(false);
            local.AddComponent<ZhuanLocalller>().localtext = AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal");
            local.SetActive(true);
            var prices = SceneObject.CreateInScene("Prices").AddComponent<ZhuankuaiPurchase>();
            prices.data = AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice");
            prices.LoadData();
            var bridge = SceneObject.CreateInScene("Bridge").AddComponent<ZhuankuaiDK>();
            switch (args.Count > 4 ? args[4] : "rewarded")
            {
                case "break":
                    bridge.ZhuanKuaiAdInterstitialAd();
                    break;
                case "buy":
                    bridge.ZhuanKuaiPay(prices.ZhuaGetPidByID("1"));
                    break;
                case "leaderboard":
                    bridge.ZhuanKuaiReportScore("dunvale_00", "120");
                    bridge.ZhuanKuaiReportScore("dunvale_00", "87");
                    bridge.ZhuanKuaiGameCenters();
                    break;
                case "rate":
                    bridge.ZhuanKuaiGuides();
                    break;
                default:
                    bridge.ZhuanKuaiAdIncentivizedAd();
                    bridge.StartRoutine(bridge.ZhuanKuaiShowBanner(0));
                    break;
            }
        };
        game.Run();
        return 0;
    }
}
