/*
 * Checks what the in-game screen shows and does: speed and recall buttons, flying coins, the
 * aiming hint, touch markers, and the time and coin labels. StartPlaying brings a scene into a
 * running game and returns its main view. Most tests then set profile values, raise a hub event
 * such as OnSpeed or OnClear as the game would, and read the labels and objects, stepping the host
 * where an animation or delay is involved. The profile has to be set before the event, because the
 * handlers read it when they run.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class InGameDisplayTests
{
    /// <summary>
    /// Calls StartGame directly instead of clicking the start button. The scene settles before and
    /// after, so the returned view belongs to a game already under way.
    /// </summary>
    private static ZhuankuaiMainGame StartPlaying(ScreenScene s)
    {
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        return s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
    }

    [Fact]
    public void Speed_steps_free_then_paid_then_back_to_normal()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        // With 25 coins the step to x2 is free and leaves 25, the step to x4 costs 10 and leaves
        // 15, and the return to x1 costs nothing.
        s.Profile.ZhuanKuaiMoney = 25;
        s.Hub.OnSpeed!(true);
        Assert.True(hud.btnSpeed!.ActiveSelf);
        Assert.True(hud.btnCollected!.ActiveSelf);

        s.Click(hud.btnSpeed);
        Assert.Equal("x2", hud.txtSpeed!.text);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(25, s.Profile.money);
        s.Click(hud.btnSpeed);
        Assert.Equal("x4", hud.txtSpeed.text);
        Assert.Equal(4f, Time.TimeScale);
        Assert.Equal(15, s.Profile.money);
        Assert.True(hud.txtMoneyCost!.SceneObject.ActiveSelf);
        Assert.Equal("-10", hud.txtMoneyCost.text);
        s.Click(hud.btnSpeed);
        Assert.Equal("x1", hud.txtSpeed.text);
        Assert.Equal(1f, Time.TimeScale);
        // The filter drops unrelated plugin events, so the list holds one entry per press, in
        // order.
        Assert.Equal(["btnspeed x2btnspeed", "btnspeed x4btnspeed", "btnspeed x2btnspeed"],
            s.Plugin.Events.Where(e => e.StartsWith("btnspeed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Paid_speed_without_coins_offers_the_store_only_when_asked_to(bool showNoAdBtn, bool storeOpens)
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        s.Profile.ShowNoAdBtn = showNoAdBtn;
        s.Profile.ZhuanKuaiMoney = 5;
        s.Hub.OnSpeed!(true);
        // Puts the speed on the free step already, so the next press is the one that costs 10
        // coins; 5 are not enough.
        s.Profile.speedLevel = 2;
        s.Click(hud.btnSpeed!);
        Assert.Equal(5, s.Profile.money);
        // When the store was never opened it may have no entry, and the failed lookup then yields
        // false without touching store.
        Assert.Equal(storeOpens, s.Views.dicUI.TryGetValue(ViewType.v_Purchase, out var store) && store.Active);
        Assert.Equal(storeOpens ? GameState.GamePause : GameState.InGame, s.Profile.mGameState);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Recall_needs_its_price(int money, bool recalls)
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        s.Profile.ShowNoAdBtn = false;
        s.Profile.ZhuanKuaiMoney = money;
        s.Hub.OnSpeed!(true);
        var icon = hud.btnCollected!.Find("Image")!.GetComponent<Graphic>()!;
        // The price is 10. Exactly 10 gives a white icon and a recall that leaves 0 coins; 9 gives
        // a grey icon, and the press changes nothing.
        Assert.Equal(recalls ? Color.White : new Color(0.5f, 0.5f, 0.5f), icon.color);
        s.Click(hud.btnCollected);
        Assert.Equal(recalls ? 0 : money, s.Profile.money);
        Assert.Equal(!recalls, hud.btnCollected.ActiveSelf);
        Assert.Equal(recalls, ZhuakuaiStaticData.Cellected);
    }

    [Fact]
    public void Board_clear_pays_ten_coins_that_fan_out_and_fly_to_the_counter()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        s.Profile.ZhuanKuaiMoney = 100;
        // A clear count that unlocks no achievement, so only the bonus changes the coins.
        s.Profile.clearCount = 5;
        int clears = s.Profile.clearCount;
        // The event starts the animation and raises the clear count at once, but the coins are
        // paid only about a second later.
        s.Hub.OnClear!();
        Assert.True(hud.clearitem!.ActiveSelf);
        Assert.True(hud.clearitem.GetComponent<TweenAnimation>()!.IsPlaying);
        Assert.Equal(clears + 1, s.Profile.clearCount);
        // The list is split by use: a picked-up coin takes an entry from the front, while the
        // board bonus uses those from index 10 on.
        var bonus = hud.lstTxtMoney.Skip(10).ToList();
        Assert.All(bonus, c => Assert.True(c.ActiveSelf));
        // Stops just short of the payment, when the coins are fully fanned out: coin 0 near X 100,
        // coin 9 near X 1000, all near Y 600. The next 0.1 s crosses the moment when the balance
        // goes from 100 to 110.
        s.Host.StepSeconds(0.98f);
        for (int j = 0; j < 10; j++)
        {
            var p = bonus[j].Transform.LocalPosition;
            Assert.InRange(p.X, 100 * (j + 1) - 5, 100 * (j + 1) + 5);
            Assert.InRange(p.Y, 595, 605);
        }
        Assert.Equal(100, s.Profile.money);
        s.Host.StepSeconds(0.1f);
        Assert.Equal(110, s.Profile.money);
        Assert.True(s.Host.StepUntil(() => bonus.All(c => !c.ActiveSelf), 5));
        Assert.Equal("110", hud.txtMoney!.text);
    }

    [Fact]
    public void Picked_up_coin_starts_at_its_screen_spot_and_flies_to_the_icon()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        var world = new Vector3(3, 5, 0);
        var screen = Camera.Main!.WorldToScreenPoint(world);
        s.Profile.MoneyTemp = 3;
        s.Hub.OnMoneyA!(world, 1);
        var coin = hud.lstTxtMoney[0];
        Assert.True(coin.ActiveSelf);
        // The flight's first step has already run: the coin is a little way from its start towards the icon.
        var start = new Vector3(screen.X, screen.Y, 0);
        var target = hud.targetMoney!.Transform.LocalPosition;
        float total = Vector3.Distance(start, target);
        // The lower bound proves that the coin has moved, and the upper one that it has covered no
        // more than a quarter of the way.
        Assert.InRange(Vector3.Distance(coin.Transform.LocalPosition, start), 0.01f, total * 0.25f);
        Assert.True(Vector3.Distance(coin.Transform.LocalPosition, target) < total);
        // The index moves on, so a second pickup would use another coin object while this one is
        // still flying.
        Assert.Equal(1, hud.txtmoneyIndex);
        Assert.True(s.Host.StepUntil(() => !coin.ActiveSelf, 5));
        // The label shows the balance plus MoneyTemp, here 3, so coins not yet in the balance are
        // already visible.
        Assert.Equal((s.Profile.money + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.txtMoney!.text);
    }

    [Fact]
    public void Aiming_hint_shows_the_level_text_with_line_breaks_then_its_follow_up()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        Assert.Equal(1, ZhuakuaiStaticData.Level);
        s.Hub.OnGuide!(true);
        Assert.True(hud.hand!.ActiveSelf);
        // The first hint also names the keys.
        Assert.Equal(ScreenTexts.Get("slidedown1").Replace("\\n", "\n", StringComparison.Ordinal) + "\n" + ScreenTexts.Get("feel_keyhint"), hud.txtGuide!.text);
        Assert.Contains('\n', hud.txtGuide.text);
        s.Hub.OnGuide(false);
        Assert.False(hud.hand.ActiveSelf);
        // The text table holds a backslash and the letter n as two characters; the screen turns
        // them into a real line break, so the expected text is converted likewise.
        Assert.Equal(ScreenTexts.Get("slidedownyoulose1").Replace("\\n", "\n", StringComparison.Ordinal), hud.txtGuide.text);
        // The two waits bracket the follow-up's life of about two seconds: still visible after 1.9
        // s, gone after 2.1 s.
        s.Host.StepSeconds(1.9f);
        Assert.True(hud.txtGuide.SceneObject.ActiveSelf);
        s.Host.StepSeconds(0.2f);
        Assert.False(hud.txtGuide.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Touch_markers_sit_under_the_pointer_at_any_window_size()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        Engine.Platform.Screen.SetSize(540, 960);
        // The marker is placed in reference units: half the window in pixels is half the canvas.
        hud.touchsize = new Vector2(270, 480);
        hud.OnZhuanKuaiTouchPoint(new Vector2(370, 580));
        // (370, 580) minus half the window is (100, 100) pixels. The window is half the reference
        // width of 1080, so the offset doubles to (200, 200).
        Assert.Equal(new Vector2(200, 200), hud.touchpoint!.AnchoredPosition);
        hud.OnZhuanKuaiTouchPoint(new Vector2(2000, 2000));
        // Points outside the window are not clamped: (2000 - 270) * 2 gives 3460, far beyond the
        // canvas.
        Assert.True(hud.touchpoint.AnchoredPosition.X > 1080);
    }

    [Fact]
    public void Play_time_and_store_closing_refresh_their_labels()
    {
        using var s = new ScreenScene();
        var hud = StartPlaying(s);
        s.Profile.gameTimeInGame = 75;
        s.Hub.OnTimeInGame!();
        Assert.Equal("00:01:15", hud.txtTime!.text);
        s.Views.ShowPop(ViewType.v_Purchase, true);
        s.Profile.money = 321;
        s.Profile.MoneyTemp = 4;
        // The event refreshes the label from both values, 321 + 4 = 325, and closes the store as
        // well.
        s.Hub.OnBuy!();
        Assert.Equal("325", hud.txtMoney!.text);
        Assert.False(s.Views.dicUI[ViewType.v_Purchase].Active);
    }
}
