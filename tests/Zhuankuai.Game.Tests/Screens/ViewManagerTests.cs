/*
 * Tests the two ways a ScreenScene's view manager shows a view: ShowPop turns a single view on or
 * off, while ShowUI switches screens behind a fade cover and takes game time. The results are read
 * from dicUI, which holds created views by ViewType, from the names given by Showing and from the
 * events sent to the plugin. Each test calls Settle before its own steps, because a new scene is
 * still switching to the start screen and a pop-up asked for during a switch is delayed.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class ViewManagerTests
{
    /// <summary>
    /// Counts the opening reports for one kind. The text must match exactly, with the enum name at
    /// its end, so other plugin events do not disturb the count.
    /// </summary>
    private static int Opened(ScreenScene s, ViewType type) => s.Plugin.Events.Count(e => e == "打开界面:" + type);

    /// <summary>
    /// showUI is true as soon as the scene exists and turns false when the switch ends. The cover
    /// is then not switched off: it stays active above its siblings and is invisible only through
    /// its alpha of 0.
    /// </summary>
    [Fact]
    public void Start_up_switches_to_the_start_screen_behind_the_fade_cover()
    {
        using var s = new ScreenScene();
        Assert.True(s.Views.showUI);
        s.Settle();
        Assert.False(s.Views.showUI);
        Assert.Equal(["v_Start"], s.Showing());
        var cover = s.Views.screenFadeTexture!;
        Assert.True(cover.SceneObject.ActiveSelf);
        Assert.Equal(cover.Transform.Parent!.ChildCount - 1, cover.Transform.GetSiblingIndex());
        Assert.Equal(0f, cover.CrossFadeAlphaValue, 3);
    }

    /// <summary>
    /// The load message is the sign of a real load. After show, hide and show again it still stands
    /// at 1 and dicUI holds the same instance, while the opening reports have risen to 2.
    /// </summary>
    [Fact]
    public void First_pop_up_loads_registers_and_reports_later_ones_reuse_the_view()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Host.Log.Clear();
        s.Views.ShowPop(ViewType.v_GameOver, true);
        var view = s.Views.dicUI[ViewType.v_GameOver];
        Assert.IsType<ZhuankuaiOver>(view);
        Assert.True(view.Active);
        Assert.Equal(1, Opened(s, ViewType.v_GameOver));
        Assert.Equal(1, s.Host.Log.Count("Load UI Complete begin"));

        s.Views.ShowPop(ViewType.v_GameOver, false);
        Assert.False(view.Active);
        s.Views.ShowPop(ViewType.v_GameOver, true);
        Assert.Same(view, s.Views.dicUI[ViewType.v_GameOver]);
        Assert.True(view.Active);
        Assert.Equal(1, s.Host.Log.Count("Load UI Complete begin"));
        Assert.Equal(2, Opened(s, ViewType.v_GameOver));
    }

    /// <summary>
    /// Showing an open view again does not raise it above v_Set, which was opened later, but it is
    /// still reported, so the count is 2. Hiding a hidden view sends no event at all.
    /// </summary>
    [Fact]
    public void Pop_up_already_in_the_requested_state_is_left_alone()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Pause, true);
        s.Views.ShowPop(ViewType.v_Set, true);
        var pause = s.Views.dicUI[ViewType.v_Pause];
        int index = pause.Transform.GetSiblingIndex();
        s.Views.ShowPop(ViewType.v_Pause, true);
        Assert.Equal(index, pause.Transform.GetSiblingIndex());
        Assert.Equal(2, Opened(s, ViewType.v_Pause));

        s.Views.ShowPop(ViewType.v_Help, true);
        s.Views.ShowPop(ViewType.v_Help, false);
        int reports = s.Plugin.Events.Count();
        s.Views.ShowPop(ViewType.v_Help, false);
        Assert.Equal(reports, s.Plugin.Events.Count());
    }

    /// <summary>
    /// The pop-up is requested 0.2 s into the switch. It is still hidden 0.9 s after the request
    /// and visible after 1.1 s. By then the switch has passed the point where it hides open views,
    /// so the pop-up is not swept away with them.
    /// </summary>
    [Fact]
    public void Pop_up_asked_for_during_a_switch_waits_one_second_once()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowUI(ViewType.v_GameMain, true, false);
        s.Host.StepSeconds(0.2f);
        s.Views.ShowPop(ViewType.v_Pause, true);
        // The view is created and registered at once. Only its activation waits, so an entry in
        // dicUI does not mean that the view is showing.
        var pause = s.Views.dicUI[ViewType.v_Pause];
        s.Host.StepSeconds(0.9f);
        Assert.False(pause.Active);
        s.Host.StepSeconds(0.2f);
        Assert.True(pause.Active);
        Assert.Equal(["v_GameMain", "v_Pause"], s.Showing());
    }

    /// <summary>
    /// Nothing changes up to 0.4 s. By 0.6 s the three old views are gone, v_GameMain is showing
    /// and the cover's alpha is 1, so the player does not see the exchange. The cover then fades
    /// back to 0.
    /// </summary>
    [Fact]
    public void Switch_hides_every_open_view_when_the_cover_is_opaque()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Pause, true);
        s.Views.ShowPop(ViewType.v_Shop, true);
        Assert.Equal(["v_Start", "v_Pause", "v_Shop"], s.Showing());

        s.Views.ShowUI(ViewType.v_GameMain, true, false);
        s.Host.StepSeconds(0.4f);
        Assert.Equal(["v_Start", "v_Pause", "v_Shop"], s.Showing());
        s.Host.StepSeconds(0.2f);
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(1f, s.Views.screenFadeTexture!.CrossFadeAlphaValue, 2);
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(0f, s.Views.screenFadeTexture.CrossFadeAlphaValue, 3);
        Assert.True(s.Views.screenFadeTexture.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With TimeScale at 0, two seconds of stepping do not move the switch, and showUI stays true.
    /// It finishes once the scale is 1 again, so code that switches screens from a paused game has
    /// to restore the time scale.
    /// </summary>
    [Fact]
    public void Switch_waits_in_game_time_and_stalls_while_paused()
    {
        using var s = new ScreenScene();
        s.Settle();
        Engine.Timing.Time.TimeScale = 0;
        s.Views.ShowUI(ViewType.v_GameMain, true, false);
        s.Host.StepSeconds(2f);
        Assert.Equal(["v_Start"], s.Showing());
        Assert.True(s.Views.showUI);
        Engine.Timing.Time.TimeScale = 1;
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
    }

    /// <summary>
    /// While ShowPurchase is false, ShowPop ignores v_Purchase in both directions. A store that is
    /// already open therefore stays open, and has to be hidden before the flag is turned off.
    /// </summary>
    [Fact]
    public void Coin_store_switched_off_is_neither_created_nor_hidden()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Profile.ShowPurchase = false;
        s.Views.ShowPop(ViewType.v_Purchase, true);
        Assert.False(s.Views.dicUI.ContainsKey(ViewType.v_Purchase));

        s.Profile.ShowPurchase = true;
        s.Views.ShowPop(ViewType.v_Purchase, true);
        var store = s.Views.dicUI[ViewType.v_Purchase];
        s.Profile.ShowPurchase = false;
        s.Views.ShowPop(ViewType.v_Purchase, false);
        Assert.True(store.Active);
    }

    /// <summary>
    /// Follows the three ways the box is used. "yes" calls back with true and closes the box,
    /// "close" shuts it without calling back, so answers still has one entry, and a plain notice
    /// shows only the ok button.
    /// </summary>
    [Fact]
    public void Message_box_opens_on_top_and_reports_the_answer_before_closing()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Pause, true);
        var answers = new List<bool>();
        s.Views.ShowMessageBox("Watch a video?", answers.Add);
        var box = s.View<ZhuankuaiMessagebox>(ViewType.v_Messagebox);
        Assert.Same(box, s.Views.msgBox);
        Assert.Equal("v_Messagebox", s.Showing()[^1]);
        Assert.Equal("Watch a video?", box.txtContent!.text);
        Assert.True(box.yes!.ActiveSelf);
        Assert.True(box.no!.ActiveSelf);
        Assert.False(box.ok!.ActiveSelf);
        Assert.True(Icon(box, "icon").ActiveSelf);
        Assert.False(Icon(box, "notice").ActiveSelf);
        // ShowMessageBox sends no opening report, unlike ShowPop for the other views.
        Assert.Equal(0, Opened(s, ViewType.v_Messagebox));

        s.Host.Step();
        s.Click(box.yes);
        Assert.Equal([true], answers);
        Assert.False(box.Active);

        s.Views.ShowMessageBox("Again?", answers.Add);
        s.Host.Step();
        s.Click(box, "close");
        Assert.Equal([true], answers);
        Assert.False(box.Active);

        // A notice is not an offer: the info mark replaces the video camera, and back again.
        box.Show("Just so you know");
        Assert.True(box.ok.ActiveSelf);
        Assert.False(box.yes.ActiveSelf);
        Assert.False(Icon(box, "icon").ActiveSelf);
        Assert.True(Icon(box, "notice").ActiveSelf);
        // The same box instance is reused, so each way of showing it must set both icons.
        // Otherwise the notice's mark would remain on the next offer.
        s.Views.ShowMessageBox("Watch a video?", answers.Add);
        Assert.True(Icon(box, "icon").ActiveSelf);
        Assert.False(Icon(box, "notice").ActiveSelf);
    }

    private static SceneObject Icon(ZhuankuaiMessagebox box, string name) =>
        box.Transform.Find("Panel/" + name)!.SceneObject;

    /// <summary>
    /// Tries both ways of opening a kind that has no view. Neither may add an entry to dicUI or a
    /// child under UIRoots; loops over ViewType in other tests skip these three kinds.
    /// </summary>
    [Theory]
    [InlineData(ViewType.Default)]
    [InlineData(ViewType.v_Death)]
    [InlineData(ViewType.v_Store)]
    public void Kinds_without_a_view_register_nothing(ViewType type)
    {
        using var s = new ScreenScene();
        s.Settle();
        int children = s.Views.UIRoots!.ChildCount;
        s.Views.ShowPop(type, true);
        s.Views.ShowUI(type, true, true);
        Assert.False(s.Views.dicUI.ContainsKey(type));
        Assert.Equal(children, s.Views.UIRoots.ChildCount);
    }
}
