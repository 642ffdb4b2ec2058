/*
 * Plays the game headless through the purchase of ad removal, then checks that the start, pause,
 * revive and game-over screens show neither ads nor the offer to remove them. The test first sees
 * a banner and a break with ads on, buys the product, and makes the same tour of the screens in
 * that run and again in a second one. Both runs use one data folder, which carries the purchase
 * across the restart and is deleted only after both are disposed.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>The ad-removal product bought through the stand-in, from the start screen to the next launch.</summary>
public sealed class AdFreeFlowTests
{
    /// <summary>
    /// Expects the start screen to be showing and leaves the run on the game over. The closing
    /// checks read the whole log, so a caller that has already seen ads must clear it first.
    /// </summary>
    private static void AssertAdFree(GameRun run, string when)
    {
        var start = run.View<ZhuanKuaiStart>(ViewType.v_Start);
        Assert.False(GameRun.Showing(start, "BG/bot/bottom/noads"), when + ": the start screen still offers ad removal");
        Assert.True(GameRun.Showing(start, "BG/bot/bottom/GameCenter"), when + ": the leaderboard button went with it");

        run.StartGame();
        // With ads on the banner comes after 25 s, so 30 s is long enough for its absence to
        // count.
        run.Host.StepSeconds(30);
        Assert.Null(run.Banner);
        Assert.Null(run.Modal);

        var hud = run.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
        run.Click(hud, "Image/pause");
        Assert.True(run.Shows(ViewType.v_Pause));
        Assert.Null(run.Modal);
        var pause = run.View<ZhuanPause>(ViewType.v_Pause);
        Assert.False(GameRun.Showing(pause, "bottom/noads"), when + ": the pause screen still offers ad removal");
        run.Click(pause, "center/continue");

        run.LoseTurn();
        var relife = run.View<ZhuankuaiRelife>(ViewType.v_Relife);
        Assert.False(GameRun.Showing(relife, "Image/ButtonReLife_Free"), when + ": the revive still offers ad removal");
        // Kept to show that the revive continues the same game at the same level.
        int level = ZhuakuaiStaticData.Level;
        run.Click(relife, "Image/btns/ButtonReLife_shipin");
        Assert.Null(run.Modal);
        // Shorter than the 5 s countdown of a rewarded break, so the revive cannot have waited for
        // one.
        run.Host.StepSeconds(1.5f);
        Assert.True(run.Shows(ViewType.v_GameMain), when + ": the video button did not revive at once");
        Assert.Equal(GameState.InGame, run.Profile.mGameState);
        Assert.Equal(level, ZhuakuaiStaticData.Level);

        // The day's video revive is used: the next loss runs down to the game over, which shows no break.
        run.LoseTurn();
        Assert.False(GameRun.Showing(relife, "Image/btns/ButtonReLife_shipin"));
        Assert.True(run.Host.StepUntil(() => run.Shows(ViewType.v_GameOver), 7), when + ": the countdown never ended the game");
        // A break would need a frame or more to open, so the check for none waits a little.
        run.Host.Step(3);
        Assert.Null(run.Modal);
        var over = run.View<ZhuankuaiOver>(ViewType.v_GameOver);
        Assert.False(GameRun.Showing(over, "Image/bottom/noads"), when + ": the game over still offers ad removal");
        // This button stays, which shows that the screen is up and the offer is not merely hidden
        // along with it.
        Assert.True(GameRun.Showing(over, "Image/btnAds"));

        // The log also catches an ad that came and went between the checks on Banner and Modal
        // above.
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Message.StartsWith("adsBanner:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Message.StartsWith("adsInterstitialAd:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Message.StartsWith("Restore:", StringComparison.Ordinal));
    }

    [Fact]
    public void Buying_ad_removal_on_the_start_screen_stops_every_ad_and_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-adfree-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(folder))
            {
                // With ads on: the banner comes 25 s into a game and the pause brings a break.
                Assert.True(run.Profile.ZhuanKuaiAds);
                run.StartGame();
                run.Host.StepSeconds(26);
                Assert.NotNull(run.Banner);
                run.Click(run.View<ZhuankuaiMainGame>(ViewType.v_GameMain), "Image/pause");
                Assert.Equal("InterstitialBreak", run.Modal?.Name);
                run.PressOverlay("close");
                Assert.Null(run.Modal);
                run.Click(run.View<ZhuanPause>(ViewType.v_Pause), "center/home");
                run.Host.StepSeconds(2.5f);
                Assert.True(run.Shows(ViewType.v_Start));

                var start = run.View<ZhuanKuaiStart>(ViewType.v_Start);
                Assert.True(GameRun.Showing(start, "BG/bot/bottom/noads"));
                run.Click(start, "BG/bot/bottom/noads");
                Assert.Equal("Prompt", run.Modal?.Name);
                run.PressOverlay("ok");

                Assert.Null(run.Modal);
                Assert.False(run.Profile.ZhuanKuaiAds);
                Assert.Null(run.Banner);
                Assert.False(GameRun.Showing(start, "BG/bot/bottom/noads"));
                Assert.Contains("购买：zk_android_noads _完成", run.Events());

                // The part played with ads on has logged a banner and a break, which would fail
                // the log checks at the end of the tour.
                run.Host.Log.Clear();
                AssertAdFree(run, "after the purchase");
            }

            // The first run has been disposed by now, so this one starts from what the folder
            // holds.
            using (var run = new GameRun(folder))
            {
                Assert.False(run.Profile.ZhuanKuaiAds);
                Assert.DoesNotContain(run.Host.Log.Lines, l => l.Message.StartsWith("initAD:", StringComparison.Ordinal));
                AssertAdFree(run, "after a restart");
                Assert.DoesNotContain(run.Host.Log.Lines, l => l.Level >= LogLevel.Error);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
