/*
 * Checks the ball shop, which shows every ball twice: as a card in a grid and as a larger card in
 * a sideways strip of details. The cards are built when the shop is shown, so tests change the
 * catalogue, coins or sale levels in the profile first and then call OpenShop. The profile's
 * dicBall and the shop's dicItem and dicItemSingle share the ball id as key, which is how a test
 * gets from a ball to its cards. After a click the tests compare the profile, the cards, the start
 * screen and the events the plug-in recorded. A second class covers swiping the strip.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class ShopTests
{
    /// <summary>
    /// Steps two frames after showing, so the cards are laid out before a test clicks on them.
    /// </summary>
    private static ZhuangkuaiShangdian OpenShop(ScreenScene s)
    {
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.Step(2);
        return s.View<ZhuangkuaiShangdian>(ViewType.v_Shop);
    }

    /// <summary>Keeps the first n balls of the catalogue.</summary>
    private static void KeepBalls(ScreenScene s, int n)
    {
        // The ids are copied to a list first, because the loop removes entries from the dictionary
        // they come from.
        foreach (var id in s.Profile.dicBall.Keys.Skip(n).ToList()) s.Profile.dicBall.Remove(id);
    }

    private static Vector2 Local(SceneObject o) => new(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);

    /// <summary>
    /// The heights fit three cards to a row, rows of 440 and gaps of 15: nine balls need 3 * 440 +
    /// 2 * 15 = 1350, and a tenth opens a fourth row for 1805. The grid's Y is minus half the
    /// height with the fraction dropped, so 1805 gives -902. The strip has cards 800 wide with gaps
    /// of 20, so ten balls make 8180.
    /// </summary>
    [Theory]
    [InlineData(9, 1350, -675, 9 * 800 + 8 * 20)]
    [InlineData(10, 1805, -902, 10 * 800 + 9 * 20)]
    public void Grid_and_strip_are_sized_for_the_catalogue(int balls, int gridHeight, int gridY, int stripWidth)
    {
        using var s = new ScreenScene();
        s.Settle();
        KeepBalls(s, balls);
        // Measured as the show leaves them: the scroll view takes over the grid's position afterwards.
        s.Views.ShowPop(ViewType.v_Shop, true);
        var shop = s.View<ZhuangkuaiShangdian>(ViewType.v_Shop);
        var grid = (RectTransform)shop.grid!.Transform;
        var strip = (RectTransform)shop.gridSingle!.Transform;
        Assert.Equal(new Vector2(990, gridHeight), grid.SizeDelta);
        Assert.Equal(new Vector2(0, gridY), Local(shop.grid));
        Assert.Equal(new Vector2(stripWidth, 1300), strip.SizeDelta);
        Assert.Equal(new Vector2(stripWidth / 2, 650), Local(shop.gridSingle));
        Assert.Equal(balls, shop.dicItem.Count);
        Assert.Equal(balls, shop.dicItemSingle.Count);
        Assert.False(shop.MainSingle!.ActiveSelf);
    }

    /// <summary>
    /// One card and its gap take 820, so going from index 0 to index 9 moves the strip by 9 * 820 =
    /// 7380, from 3710 to -3670.
    /// </summary>
    [Theory]
    [InlineData(0, 3710)]
    [InlineData(9, -3670)]
    public void About_brings_the_detail_card_into_view(int index, int stripX)
    {
        using var s = new ScreenScene();
        s.Settle();
        KeepBalls(s, 10);
        var shop = OpenShop(s);
        // A ball's index is its place in the strip and differs from the id that keys the
        // dictionaries, so the ball is searched for by value.
        var ball = s.Profile.dicBall.Values.Single(b => b.index == index);
        s.Click(shop.dicItem[ball.id].btnAbout!.SceneObject);
        Assert.True(shop.MainSingle!.ActiveSelf);
        Assert.Equal(new Vector2(stripX, 650), Local(shop.gridSingle!));
    }

    [Theory]
    [InlineData(1540)]
    [InlineData(60)]
    public void A_tap_beside_the_detail_strip_closes_it_and_a_tap_on_a_card_does_not(float y)
    {
        using var s = new ScreenScene();
        s.Settle();
        var shop = OpenShop(s);
        s.Click(shop.dicItem.Values.First().btnAbout!.SceneObject);
        s.Host.Step();
        // All the taps share the same X, so only the height decides whether a tap hits the card or
        // the space above or below the strip.
        s.Host.Click(new Vector2(540, 900));
        Assert.True(shop.MainSingle!.ActiveSelf);
        s.Host.Click(new Vector2(540, y));
        Assert.False(shop.MainSingle.ActiveSelf);
        Assert.True(shop.Active);
    }

    [Fact]
    public void Back_closes_the_detail_first_then_the_shop_and_its_cards()
    {
        using var s = new ScreenScene();
        s.Settle();
        var shop = OpenShop(s);
        // Kept from before closing, since the shop drops it from dicItem and the test still has to
        // see the object destroyed.
        var card = shop.dicItem.Values.First();
        s.Click(card.btnAbout!.SceneObject);
        s.Click(shop.btnBack!.SceneObject);
        Assert.False(shop.MainSingle!.ActiveSelf);
        Assert.True(shop.Active);
        Assert.NotEmpty(shop.dicItem);

        s.Click(shop.btnBack.SceneObject);
        Assert.False(shop.Active);
        Assert.Empty(shop.dicItem);
        Assert.Empty(shop.dicItemSingle);
        // Destruction is checked after a frame has passed, while the dictionaries are already
        // empty straight after the click.
        s.Host.Step();
        Assert.True(card.SceneObject.IsDestroyed);
        // Only the two card templates are left under their lists.
        Assert.Equal(1, shop.grid!.Transform.ChildCount);
        Assert.Equal(1, shop.gridSingle!.Transform.ChildCount);

        // Reopening must build a full set of cards again from the profile.
        OpenShop(s);
        Assert.Equal(s.Profile.dicBall.Count, shop.dicItem.Count);
    }

    /// <summary>
    /// Picks a ball that can still be bought for coins; First throws if the catalogue has none.
    /// </summary>
    private static ZhuanInfo LockedBall(ScreenScene s) =>
        s.Profile.dicBall.Values.First(b => b.lockType == LockType.Locked && b.cost > 0);

    [Fact]
    public void Too_few_coins_open_the_coin_store_and_change_nothing()
    {
        using var s = new ScreenScene();
        s.Settle();
        var ball = LockedBall(s);
        // Coins equal to the price still count as too few: a purchase must leave at least one
        // coin, which is why the buying test starts with the price plus one.
        s.Profile.ZhuanKuaiMoney = ball.cost;
        var shop = OpenShop(s);
        s.Click(shop.dicItem[ball.id].btnBuy!.SceneObject);
        Assert.Equal(ball.cost, s.Profile.money);
        Assert.Equal(LockType.Locked, ball.lockType);
        Assert.Equal("v_Purchase", s.Showing()[^1]);
        Assert.DoesNotContain(s.Plugin.Events, e => e.StartsWith("购买小球", StringComparison.Ordinal));
    }

    [Fact]
    public void Buying_takes_the_ball_into_use_at_once()
    {
        using var s = new ScreenScene();
        s.Settle();
        var ball = LockedBall(s);
        // Read before the purchase, which replaces it as the selected ball.
        int previous = s.Profile.selectBall;
        s.Profile.ZhuanKuaiMoney = ball.cost + 1;
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        var shop = OpenShop(s);
        int moneyEvents = 0;
        // Subscribed only once the shop is open, so the count covers the purchase alone.
        s.Hub.OnMoney += () => moneyEvents++;

        s.Click(shop.dicItem[ball.id].btnBuy!.SceneObject);

        Assert.Equal(1, s.Profile.money);
        Assert.Equal(ball.id, s.Profile.selectBall);
        Assert.Equal(LockType.Used, ball.lockType);
        // The ball used before goes back to owned, so that only one is in use.
        Assert.Equal(LockType.Own, s.Profile.dicBall[previous].lockType);
        // The start screen behind the shop must follow the new selection without being reopened.
        Assert.Equal(s.Profile.dicBall[ball.id].mSprite, start.ballselect!.overrideSprite);
        // The owned balls are kept as a comma-separated list, with the newest at the end.
        Assert.EndsWith("," + ball.id, s.Profile.playerOwnballs, StringComparison.Ordinal);
        Assert.Equal(1, moneyEvents);
        Assert.Equal("1", shop.txtMoney!.text);
        var card = shop.dicItem[ball.id];
        Assert.True(card.txtUsed!.SceneObject.ActiveSelf);
        Assert.Equal("In use", card.txtUsed.text);
        Assert.True(card.bg2!.ActiveSelf);
        Assert.False(card.MoneyIcon!.ActiveSelf);
        var old = shop.dicItem[previous];
        Assert.Equal("Use", old.txtUsed!.text);
        Assert.True(old.bg1!.ActiveSelf);
        Assert.Contains("购买小球：" + ScreenTexts.Get(ball.name), s.Plugin.Events);
        Assert.Equal(1, s.Plugin.Events.Count(e => e.StartsWith("购买小球：", StringComparison.Ordinal)));
    }

    [Fact]
    public void Taking_an_owned_ball_costs_nothing()
    {
        using var s = new ScreenScene();
        s.Settle();
        var ball = LockedBall(s);
        s.Profile.ZhuanKuaiMoney = ball.cost + 50;
        var shop = OpenShop(s);
        s.Click(shop.dicItem[ball.id].btnBuy!.SceneObject);
        // Looks for another owned ball; the one just bought is already in use and would not show a
        // change.
        int first = s.Profile.dicBall.Keys.First(id => id != ball.id && s.Profile.dicBall[id].lockType == LockType.Own);
        int money = s.Profile.money;
        int selections = 0;
        // Buying also selects a ball, so the handler is added after that click and counts only the
        // switch.
        s.Hub.OnSelectBall += () => selections++;

        s.Click(shop.dicItem[first].btnBuy!.SceneObject);

        Assert.Equal(money, s.Profile.money);
        Assert.Equal(first, s.Profile.selectBall);
        Assert.Equal(LockType.Used, s.Profile.dicBall[first].lockType);
        Assert.Equal(LockType.Own, ball.lockType);
        Assert.Equal(1, selections);
        Assert.Equal(1, s.Profile.dicBall.Values.Count(b => b.lockType == LockType.Used));
    }

    [Fact]
    public void Sale_badge_takes_the_colour_of_its_level()
    {
        using var s = new ScreenScene();
        s.Settle();
        var balls = s.Profile.dicBall.Values.ToList();
        // The level counts from one, so level 2 takes the second colour, ColSales[1], and level 0
        // hides the badge. Both are set before the shop opens, because the cards are filled then.
        balls[0].saleLevel = 2;
        balls[1].saleLevel = 0;
        var shop = OpenShop(s);
        var sale = shop.dicItem[balls[0].id];
        Assert.True(sale.imgSale!.SceneObject.ActiveSelf);
        Assert.Equal(sale.ColSales[1], sale.imgSale.color);
        Assert.Equal(ScreenTexts.Get("sale2"), sale.txtSale!.text);
        Assert.False(shop.dicItem[balls[1].id].imgSale!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Detail_card_shows_name_size_stars_and_description()
    {
        using var s = new ScreenScene();
        s.Settle();
        var ball = s.Profile.dicBall.Values.First(b => b.StarLevel >= 2);
        var shop = OpenShop(s);
        var card = shop.dicItemSingle[ball.id];
        Assert.Equal(ScreenTexts.Get(ball.name), card.txtName!.text);
        Assert.Equal(ball.size + "mm", card.txtradios!.text);
        Assert.Equal(ScreenTexts.Get(ball.info), card.txtAblity!.text);
        // The first StarLevel stars are lit and the rest are off: with two stars, slots 0 and 1
        // are active.
        for (int i = 0; i < card.difLevel.Length; i++) Assert.Equal(i < ball.StarLevel, card.difLevel[i].ActiveSelf);
        Assert.False(card.btnAbout!.SceneObject.ActiveSelf);
    }
}

public sealed class DetailStripSwipeTests
{
    [Fact]
    public void Released_swipe_settles_on_the_nearest_card()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ZhuankuaiView.ViewType.v_Shop, true);
        s.Host.Step(2);
        var shop = s.View<ZhuangkuaiShangdian>(ZhuankuaiView.ViewType.v_Shop);
        var first = shop.dicItem.Values.First();
        s.Click(first.btnAbout!.SceneObject);
        var strip = shop.gridSingle!.Transform;
        Assert.Equal(shop.AboutX(0), strip.LocalPosition.X, 1);

        // A swipe to the left by a bit more than half a card ends on the second card.
        var from = new System.Numerics.Vector2(800, 900);
        // The drag of 470 is about 0.57 of the 820 from one card to the next, so the nearest card
        // is the second one.
        s.Host.Drag(from, from - new System.Numerics.Vector2(470, 0), frames: 8);
        var snap = shop.MainSingle!.GetComponentInChildren<ZhuanStripSnap>()!;
        // The target is already known on release, while the strip itself needs the following
        // second to glide there.
        Assert.Equal(1, snap.TargetIndex);
        s.Host.StepSeconds(1f);
        Assert.Equal(shop.AboutX(1), strip.LocalPosition.X, 1);

        // A short swipe back to the right returns to it rather than moving on.
        s.Host.Drag(from, from + new System.Numerics.Vector2(200, 0), frames: 8);
        s.Host.StepSeconds(1f);
        Assert.Equal(shop.AboutX(1), strip.LocalPosition.X, 1);
    }
}
