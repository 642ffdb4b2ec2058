/*
 * Checks that the price tag on the speed button follows the profile's speed level from frame to
 * frame.
 */
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class SpeedPriceTests
{
    [Fact]
    public void The_speed_button_shows_the_price_exactly_while_its_next_press_costs_coins()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowUI(ViewType.v_GameMain, true, true);
        var hud = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
        // The view is shown without starting a game, so the test switches the button on itself.
        hud.btnSpeed!.SetActive(true);
        var tag = hud.SceneObject.Find("Image/btnspeed/price")!;
        s.Profile.speedLevel = 1;
        s.Host.Step();
        Assert.False(tag.ActiveSelf);
        // One below the maximum, the next press would reach the top level, the one that costs
        // coins.
        s.Profile.speedLevel = s.Profile.speedLevelMax - 1;
        s.Profile.speed4Cost = 15;
        s.Host.Step();
        Assert.True(tag.ActiveSelf);
        Assert.Equal("15", tag.Find("cost")!.GetComponent<Text>()!.text);
        s.Profile.speedLevel = s.Profile.speedLevelMax;
        s.Host.Step();
        Assert.False(tag.ActiveSelf);
    }
}
