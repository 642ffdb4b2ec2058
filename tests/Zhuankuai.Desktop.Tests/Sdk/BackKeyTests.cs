using Zhuankuai.Engine.Input;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>Esc while a dialog of the stand-in is up answers that dialog, never the screen beneath it.</summary>
public sealed class BackKeyTests
{
    [Fact]
    public void Esc_cancels_the_store_confirmation_and_leaves_the_coin_store_open_to_grant_the_next_purchase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-esc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(folder);
            run.Click(run.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/purchase/purchase");
            run.Host.Step(3);
            var store = run.View<ZHuanPurchase>(ViewType.v_Purchase);
            Assert.True(store.Active);
            var pack = store.SceneObject.GetComponentsInChildren<ZhuankuaiPurchaseItem>().Single(i => i.id == "2");
            // Must be unchanged after the cancelled purchase and exactly 500 higher after the
            // confirmed one.
            int money = run.Profile.ZhuanKuaiMoney;

            run.Click(pack.SceneObject.Find("Button")!);
            Assert.Equal("Prompt", run.Modal?.Name);
            run.Host.PressKey(Key.Escape);
            run.Host.Step(2);
            Assert.Null(run.Modal);
            Assert.True(store.Active, "Esc closed the coin store under the store's dialog");
            // The cover is up while the store waits for an answer, so a cancel has to take it down
            // as well.
            Assert.False(store.cover!.ActiveSelf, "the cancelled purchase left the store waiting");
            Assert.Equal(money, run.Profile.ZhuanKuaiMoney);
            // A cancelled purchase is answered with -1 where the product id would be, and the
            // event text carries it.
            Assert.Contains(run.Events(), e => e == "购买：-1 _完成");

            run.Click(pack.SceneObject.Find("Button")!);
            run.PressOverlay("ok");
            Assert.Equal(money + 500, run.Profile.ZhuanKuaiMoney);

            // With no dialog up, Esc is the screens' again: it closes the coin store.
            run.Host.PressKey(Key.Escape);
            run.Host.Step(2);
            Assert.False(store.Active);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Esc_during_a_game_closes_a_rewarded_break_early_without_pausing_underneath()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-esc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(folder);
            run.StartGame();
            var videos = new List<bool>();
            // Subscribed before the break is requested, so that its answer cannot be missed.
            Zhuankuai.Game.Core.ZhuankuaiMessage.Instance!.OnadsIncentCallBack += videos.Add;
            Zhuankuai.Game.Services.ZhuankuaiDK.Instance!.ZhuanKuaiAdIncentivizedAd();
            run.Host.Step();
            Assert.Equal("RewardedBreak", run.Modal?.Name);
            run.Host.PressKey(Key.Escape);
            run.Host.Step(2);
            Assert.Null(run.Modal);
            // Exactly one answer, not watched; a second callback would fail this too.
            Assert.Equal([false], videos);
            Assert.False(run.Shows(ViewType.v_Pause), "Esc paused the game under the break");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
