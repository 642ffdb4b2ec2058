using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class ListKeysTests
{
    private static void Key(ScreenScene s, Key key)
    {
        s.Host.PressKey(key);
        s.Host.Step();
    }

    [Fact]
    public void Shop_cards_are_walked_with_the_arrows_across_rows_and_enter_buys_the_highlighted_ball()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Profile.ZhuanKuaiMoney = 100000;
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.Step(2);
        var shop = s.View<ZhuangkuaiShangdian>(ViewType.v_Shop);
        var keys = shop.SceneObject.GetComponent<ZhuanListKeys>()!;
        var cards = shop.grid!.GetComponentsInChildren<ZhuanShangdianItem>();
        Key(s, Engine.Input.Key.Right);
        Assert.Equal(0, keys.Index);
        // Right, then down a row of three, then far down: the last row, and the last card when that row is short; the list scrolls along.
        Key(s, Engine.Input.Key.Right);
        Key(s, Engine.Input.Key.Down);
        Assert.Equal(4, keys.Index);
        for (int i = 0; i < 10; i++) Key(s, Engine.Input.Key.Down);
        Assert.Equal(cards.Length - 1, keys.Index);
        var scroll = shop.grid.GetComponentInParent<ScrollRect>()!;
        s.Host.Step(30);
        Assert.True(scroll.verticalNormalizedPosition < 0.2f, "the list follows the highlight: " + scroll.verticalNormalizedPosition);
        var ball = cards[keys.Index]._ballInfo!;
        Key(s, Engine.Input.Key.Enter);
        Assert.Equal(ball.id, s.Profile.selectBall);
        Assert.Equal(LockType.Used, ball.lockType);
        // With the detail strip open the grid keys rest (Esc closes the strip).
        shop.ZhuanKuaiOnAboutClick(null, cards[0]._ballInfo!);
        int at = keys.Index;
        Key(s, Engine.Input.Key.Up);
        Assert.Equal(at, keys.Index);
    }

    [Fact]
    public void Coin_store_rows_are_walked_with_up_and_down_and_enter_starts_the_purchase()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Purchase, true);
        s.Host.Step(3);
        var store = s.View<ZHuanPurchase>(ViewType.v_Purchase);
        var keys = store.SceneObject.GetComponent<ZhuanListKeys>()!;
        Key(s, Engine.Input.Key.Down);
        Assert.Equal(0, keys.Index);
        Key(s, Engine.Input.Key.Down);
        Key(s, Engine.Input.Key.Down);
        Key(s, Engine.Input.Key.Left);
        Assert.Equal(2, keys.Index);
        Key(s, Engine.Input.Key.Enter);
        // Row 2 of the list is the first coin pack (after the video row and the remove-ads product).
        Assert.Contains(s.Plugin.Commands, c => c.Func == "Buy" && c.First.Contains("coins500"));
        Assert.True(store.cover!.ActiveSelf);
        // While the purchase covers the store, the keys rest.
        Key(s, Engine.Input.Key.Down);
        Assert.Equal(2, keys.Index);
    }
}
