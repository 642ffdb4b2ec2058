/*
 * Opens the revive screen in a running game, revives in one of four ways and looks at the scene
 * half a second later. The video and product ways need a plug-in answer after the click; coins and
 * the video with ads off finish on the click alone.
 */
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>
/// A revive goes straight back to the board that lay under the revive screen: no fade to black, whichever
/// way the player revived.
/// </summary>
public sealed class ReviveFrameTests
{
    /// <summary>
    /// Each string selects a branch of the switch and labels a failure. The last one has no case of
    /// its own and lands in default, so a new way needs its own case.
    /// </summary>
    public static TheoryData<string> WaysToRevive => new() { "coins", "video", "video, ads off", "no-ads product" };

    [Theory]
    [MemberData(nameof(WaysToRevive))]
    public void Half_a_second_after_reviving_the_board_is_on_screen(string way)
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        if (way == "video, ads off") s.Profile.ZhuanKuaiAds = false;
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        s.Controller.ZhuanKuaiShowRelifeView();
        var relife = s.View<ZhuankuaiRelife>(ViewType.v_Relife);
        s.Host.Step();
        switch (way)
        {
            case "coins":
                s.Click(relife, "Image/btns/ButtonReLife_jinbi");
                break;
            case "video":
                s.Click(relife.btnrelife!);
                s.Plugin.CallBack("adsIncentivizedAd|1");
                break;
            case "video, ads off":
                s.Click(relife.btnrelife!);
                break;
            default:
                s.Click(relife.btnrelifefree!);
                s.Plugin.CallBack("Buy|zk_android_noads");
                break;
        }
        // Shorter than the second or so a full-screen switch takes, so a revive that went through
        // such a switch would be caught with the cover still visible.
        s.Host.StepSeconds(0.5f);

        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["v_GameMain"], s.Showing());
        var cover = s.Views.screenFadeTexture!;
        Assert.True(!cover.SceneObject.ActiveInHierarchy || cover.CrossFadeAlphaValue == 0, way + ": the fade cover is at " + cover.CrossFadeAlphaValue);
        Assert.False(s.Views.showUI);
        // The board is there to play on.
        Assert.True(s.Controller.main!.ActiveInHierarchy);
        Assert.True(ZhuakuaiStaticData.CanShot);
    }
}
