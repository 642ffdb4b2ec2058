/*
 * Drives the start screen, settings, pause screen, achievement list and unlock banner as a player
 * would, and checks what then shows and what the profile stores. Each test builds its own scene,
 * lets it settle, acts through clicks, keys or plugin callbacks, and advances the host by frames
 * or seconds before looking again. Time matters here: slides, the play-time clock and the banner
 * only move when the host is stepped. The views, the profile and the achievement table are reached
 * through the scene or through static instances, so a scene must exist before they are used.
 */
using System.Reflection;
using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class StartAndMenuTests
{
    [Fact]
    public void Start_panels_slide_in_after_half_a_second_at_their_speed()
    {
        using var s = new ScreenScene();
        // The two waits add up to 0.95 s with the panels still at their starting offsets, so the
        // delay has not run out by then; the next 0.25 s must catch the slide under way.
        s.Host.StepSeconds(0.55f);
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        var top = (RectTransform)start.SceneObject.Find("BG/top")!.Transform;
        var bot = (RectTransform)start.SceneObject.Find("BG/bot")!.Transform;
        Assert.Equal(new Vector2(0, 1400), top.AnchoredPosition);
        Assert.Equal(new Vector2(0, -1200), bot.AnchoredPosition);
        s.Host.StepSeconds(0.4f);
        Assert.Equal(new Vector2(0, 1400), top.AnchoredPosition);
        s.Host.StepSeconds(0.25f);
        // The top panel comes down from 1400 to 0, so the distance covered is 1400 minus its
        // present Y. At about 2000 units a second the accepted 150 to 700 units stand for roughly
        // 0.08 to 0.35 s of sliding.
        float moved = 1400 - top.AnchoredPosition.Y;
        // About 2000 units a second once it runs (the step is taken from one frame's time).
        Assert.InRange(moved, 150, 700);
        // The full 1400 units take about 0.7 s at that speed, so 1.2 s more is enough for both
        // panels to land exactly on zero without overshooting.
        s.Host.StepSeconds(1.2f);
        Assert.Equal(Vector2.Zero, top.AnchoredPosition);
        Assert.Equal(Vector2.Zero, bot.AnchoredPosition);
    }

    [Fact]
    public void Start_level_entry_only_with_the_test_switch()
    {
        using (var s = new ScreenScene())
        {
            // Set before the start screen settles, to show that without the switch a leftover
            // start level of 40 is put back to 1 and the entry field stays hidden.
            s.Profile.StartLevel = 40;
            s.Settle();
            var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
            Assert.Equal(1, s.Profile.StartLevel);
            Assert.False(start.input!.SceneObject.ActiveSelf);
        }
        using (var s = new ScreenScene())
        {
            // dicUI is where views are found by type. It is emptied and DebugLevel set before
            // ShowUI, so that the start screen comes up with the switch already on.
            s.Views.dicUI.Clear();
            s.Profile.DebugLevel = true;
            s.Views.ShowUI(ViewType.v_Start, true, true);
            var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
            Assert.True(start.input!.SceneObject.ActiveSelf);
            start.input.text = "25";
            Assert.Equal(25, s.Profile.StartLevel);
            // Emptying the field is not read as a level: the profile keeps the 25 typed before.
            start.input.text = "";
            Assert.Equal(25, s.Profile.StartLevel);
        }
    }

    [Fact]
    public void Remove_ads_and_leaderboard_follow_the_switches_and_the_purchase()
    {
        using var s = new ScreenScene();
        s.Settle();
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        Assert.True(start.ads!.ActiveSelf);
        Assert.True(start.toplist!.ActiveSelf);
        // Lets the panels go on sliding in before a button on this screen is clicked.
        s.Host.StepSeconds(1.5f);
        s.Click(start.ads);
        Assert.Contains(s.Plugin.Commands, c => c.Func == "Buy" && c.First == "zk_android_noads");
        // The click only sends the request to buy. The button must stay until the plugin confirms,
        // or a cancelled purchase would lose it.
        Assert.True(start.ads.ActiveSelf);
        // The store's answer arrives as text, the action and the product parted by a bar; the
        // steps after it let the game handle it. Only then do the button, the profile's ads flag
        // and the banner go.
        s.Plugin.CallBack("Buy|zk_android_noads");
        s.Host.Step(2);
        Assert.False(start.ads.ActiveSelf);
        Assert.False(s.Profile.ads);
        Assert.Contains("adsBannerHide", s.Plugin.Sent);
        Assert.Contains("主界面点击noads", s.Plugin.Events);
    }

    [Fact]
    public void Settings_show_the_game_version_the_build_set_at_the_panel_foot()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Host.StepSeconds(1.5f);
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/Set");
        var set = s.View<ZhuankuaiSet>(ViewType.v_Set);
        var label = set.SceneObject.Find("version")!.GetComponent<Text>()!;
        // Read from the game's own assembly, so the expected text follows the build and needs no
        // edit when the version changes.
        var built = typeof(ZhuankuaiSet).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal("Zhuankuai " + built, label.text);
        // The .NET SDK can append "+" and a source revision to the informational version; the
        // player must not see that part.
        Assert.DoesNotContain("+", label.text);
        Assert.True(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Start_buttons_open_their_screens()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Host.StepSeconds(1.5f);
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        s.Click(start, "BG/top/Set");
        // Showing() lists the visible views with the newest last, so [^1] is the one just opened.
        // Each is closed again before the next button is clicked, and the final check expects the
        // start screen alone.
        Assert.Equal("v_Set", s.Showing()[^1]);
        s.Click(s.View<ZhuankuaiSet>(ViewType.v_Set), "close");
        s.Click(start, "BG/bot/bottom/Shop");
        Assert.Equal("v_Shop", s.Showing()[^1]);
        s.Click(s.View<ZhuangkuaiShangdian>(ViewType.v_Shop).btnBack!.SceneObject);
        s.Click(start, "BG/top/purchase/purchase");
        Assert.Equal("v_Purchase", s.Showing()[^1]);
        s.Click(s.View<ZHuanPurchase>(ViewType.v_Purchase), "back");
        s.Click(start, "BG/bot/bottom/achievement");
        // The achievement list is found by its component and checked through its own active flag,
        // not through Showing().
        var list = SceneObject.FindObjectOfType<ZhuaChengjiuView>()!;
        Assert.True(list.SceneObject.ActiveSelf);
        s.Host.Step();
        s.Click(list.SceneObject.Find("top/backbg")!);
        // This button opens no view of the game; it only sends a command to the plugin, so v_Start
        // must still be the one view showing.
        s.Click(start, "BG/bot/bottom/GameCenter");
        Assert.Contains("GameCenter", s.Plugin.Sent);
        Assert.Equal(["v_Start"], s.Showing());
    }

    [Fact]
    public void Settings_switches_time_and_hidden_restore()
    {
        using var s = new ScreenScene();
        s.Settle();
        // Must be set before the pop-up is shown, because the restore button is checked straight
        // after opening, with no step in between.
        s.Profile.ShowNoAdBtn = true;
        s.Views.ShowPop(ViewType.v_Set, true);
        var set = s.View<ZhuankuaiSet>(ViewType.v_Set);
        Assert.False(set.restore!.ActiveSelf);
        s.Host.Step();
        s.Click(set, "Grid/music");
        Assert.False(s.Profile.music);
        SwitchLook.AssertShows(set.SceneObject.Find("Grid/music")!, on: false);
        string before = set.txtTime!.text;
        // Just over one second, so the displayed play time has to tick at least once while the
        // pop-up is open.
        s.Host.StepSeconds(1.1f);
        Assert.NotEqual(before, set.txtTime.text);
        // Compared through the same formatter the profile offers, so the test checks that the
        // label follows gameTimeHistory and not how the time is written.
        Assert.Equal(Zhuankuai.Game.Profile.ZhuankuaiDateBase.SecondToStri(s.Profile.gameTimeHistory), set.txtTime.text);
        s.Click(set, "Grid/help");
        Assert.Equal("v_Help", s.Showing()[^1]);
        s.Click(s.View<ZhuanHelp>(ViewType.v_Help), "close");
        s.Click(set, "Grid/honor");
        s.Click(s.View<ZhuankuaiHonor>(ViewType.v_Honor), "close");
        Assert.Equal("v_Set", s.Showing()[^1]);
        // The home page (shown only when one is configured) is covered with the other settings choices.
    }

    [Fact]
    public void Remove_ads_on_the_pause_screen_widens_the_bottom_row()
    {
        using var s = new ScreenScene();
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        // The game is paused before the pop-up is shown, so the pause screen opens over a game
        // that is already standing still.
        s.Controller.ZhuanKuaimPauseGame(true);
        s.Views.ShowPop(ViewType.v_Pause, true);
        var pause = s.View<ZhuanPause>(ViewType.v_Pause);
        Assert.True(pause.ads!.ActiveSelf);
        // Calls the purchase handler directly, without the plugin. A coin pack must leave the
        // button alone; only the no-ads product removes it, and the remaining buttons are then
        // spaced 150 apart.
        s.Hub.OnPurchaseSucc!("zk_android_coins500");
        Assert.True(pause.ads.ActiveSelf);
        s.Hub.OnPurchaseSucc("zk_android_noads");
        Assert.False(pause.ads.ActiveSelf);
        Assert.Equal(150f, pause.horizon!.spacing);
    }

    [Fact]
    public void Control_switch_flips_the_stored_mode_and_shows_it_on_or_off_in_words()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Set, true);
        s.Host.Step();
        var control = SceneObject.FindObjectOfType<ZhuankuaiControl>()!;
        // A new profile starts in drag-down mode, which the row shows as off. The first click
        // therefore turns the switch on and stores false.
        Assert.True(s.Profile.controlTypeDown);
        // The switch keeps its name; the drag-down mode is the switch off.
        Assert.Equal(ScreenTexts.Get("upfire"), control.txtFashe!.text);
        AssertSwitch(control, on: false);
        s.Click(control.btnCont!.SceneObject);
        Assert.False(s.Profile.controlTypeDown);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Engine.Storage.Prefs.GetInt("controlTypeDown", -1));
        Assert.Equal(ScreenTexts.Get("upfire"), control.txtFashe.text);
        AssertSwitch(control, on: true);
        s.Click(control.btnCont.SceneObject);
        Assert.True(s.Profile.controlTypeDown);
        AssertSwitch(control, on: false);
    }

    /// <summary>
    /// Checks the state twice: through the control's own select and off objects, exactly one of
    /// which may show, and through the row's on/off look with its word.
    /// </summary>
    private static void AssertSwitch(ZhuankuaiControl control, bool on)
    {
        Assert.Equal(on, control.select!.ActiveInHierarchy);
        Assert.Equal(!on, control.off!.ActiveInHierarchy);
        SwitchLook.AssertShows(control.btnCont!.SceneObject, on);
    }

    [Fact]
    public void Escape_closes_the_top_pop_up_or_pauses_a_running_game()
    {
        using var s = new ScreenScene();
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        // Escape acts on one layer at a time. In play it pauses; with the shop over the pause
        // screen it closes only the shop; on the pause screen it closes that and resumes, leaving
        // v_GameMain alone.
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Equal(GameState.GamePause, s.Profile.mGameState);
        Assert.Equal("v_Pause", s.Showing()[^1]);
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Equal("v_Pause", s.Showing()[^1]);
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(GameState.InGame, s.Profile.mGameState);

        // Collecting the answers in a list also catches a second callback: Escape must answer
        // false exactly once.
        var answers = new List<bool>();
        s.Views.ShowMessageBox("?", answers.Add);
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Achievement_list_builds_rows_once_and_shows_unlocks_on_reopening()
    {
        using var s = new ScreenScene();
        s.Settle();
        var table = ZhankuaiAchievements();
        table.ShowAchie();
        var list = SceneObject.FindObjectOfType<ZhuaChengjiuView>()!;
        int n = table.dicAchievemet.Count;
        Assert.Equal(n, list.lstAch.Count);
        var grid = (RectTransform)list.grid!.Transform;
        // Each row takes 240 units. With 10 rows the grid is 2400 high and its Y is (1400 - 2400)
        // / 2 = -500; taken as the centre, that puts the top edge at 700, the top of a 1400-high
        // window, so the list opens on its first row.
        Assert.Equal(new Vector2(1080, 240 * n), grid.SizeDelta);
        Assert.Equal((1400 - 240 * n) / 2f, list.grid.Transform.LocalPosition.Y, 1);
        // This reference is kept across closing and reopening, so the later checks prove that the
        // same row object was refreshed and not replaced.
        var row = list.lstAch.Single(r => r._id == 9);
        Assert.True(row.locked!.ActiveSelf);
        Assert.False(row.txtstate!.SceneObject.ActiveSelf);

        s.Host.Step();
        s.Click(list.SceneObject.Find("top/backbg")!);
        Assert.False(list.SceneObject.ActiveSelf);
        // The unlock happens while the list is hidden; the next ShowAchie has to bring the row up
        // to date while the row count stays n.
        table.ZHuankauiReportAchievement(9);
        table.ShowAchie();
        Assert.Equal(n, list.lstAch.Count);
        Assert.False(row.locked.ActiveSelf);
        Assert.Equal(ScreenTexts.Get("Achievementdone"), row.txtstate.text);
        Assert.Equal(table.dicAchievemet[9].doneTime, row.txtTime!.text);
        Assert.False(row.add!.ActiveSelf);
    }

    [Fact]
    public void Unlock_banner_slides_in_stays_two_seconds_and_slides_out()
    {
        using var s = new ScreenScene();
        s.Settle();
        // The banner is inactive until something unlocks, so the search has to include inactive
        // objects.
        var banner = SceneObject.FindObjectOfType<ZhuachengjiuJiesuo>(includeInactive: true)!;
        ZhankuaiAchievements().ZHuankauiReportAchievement(12);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(12, banner.uiAch!._id);
        Assert.NotNull(banner.uiAch.icon!.sprite);
        // Waits for the banner to arrive, at most 2 s, and counts the stay from there. 1.8 s later
        // it must still be down, just short of its two seconds; then it has to leave upwards to
        // 100 or more before hiding.
        Assert.True(s.Host.StepUntil(() => banner.rect!.AnchoredPosition.Y <= -300, 2));
        s.Host.StepSeconds(1.8f);
        Assert.True(banner.rect!.AnchoredPosition.Y <= -300);
        Assert.True(s.Host.StepUntil(() => !banner.SceneObject.ActiveSelf, 2));
        Assert.True(banner.rect.AnchoredPosition.Y >= 100);
    }

    [Fact]
    public void During_play_the_banner_rises_under_the_floor_line_beneath_the_volley_buttons()
    {
        // A board scene is used here because the banner takes its place under the floor line only
        // during play.
        using var s = new Zhuankuai.Game.Tests.Board.GameScene();
        s.Play();
        var banner = SceneObject.FindObjectOfType<ZhuachengjiuJiesuo>(includeInactive: true)!;
        var game = ZhuankuaiView.Instance!.dicUI[ZhuankuaiView.ViewType.v_GameMain].Transform;
        ZhankuaiAchievements().ZHuankauiReportAchievement(12);
        Assert.True(banner.SceneObject.ActiveSelf);
        // Drawn just before the game view, so the recall and speed-up buttons stay on top of its ends.
        Assert.Same(game.Parent, banner.Transform.Parent);
        // Later siblings are drawn over earlier ones, so an index one below the game view's puts
        // the banner directly behind it.
        Assert.Equal(game.GetSiblingIndex() - 1, banner.Transform.GetSiblingIndex());
        // ParentRect.Y is the parent's bottom edge; adding the constant gives the height at which
        // the banner's centre comes to rest, measured in the same space as LocalPosition.
        float shown = banner.rect!.ParentRect.Y + ZhuachengjiuJiesuo.PlayCentreAboveBottom;
        Assert.True(s.Host.StepUntil(() => banner.rect.LocalPosition.Y >= shown, 2));
        Assert.Equal(ZhuachengjiuJiesuo.PlayScale, banner.rect.LocalScale.X);
        Assert.True(s.Host.StepUntil(() => !banner.SceneObject.ActiveSelf, 4));

        // Over the menus it comes from the top again and is drawn above everything (what the pause screen's
        // home button does).
        ZhuankuaiGame.Instance!.MainViewZhuan();
        s.Controller.ZhuanKuaiMainGameView();
        s.Host.Step();
        ZhankuaiAchievements().ZHuankauiReportAchievement(13);
        // The last sibling is drawn on top of the others. Position and scale are checked again
        // because the same banner object was shrunk and moved during play and must be put back.
        Assert.Equal(banner.Transform.Parent!.ChildCount - 1, banner.Transform.GetSiblingIndex());
        Assert.Equal(1f, banner.rect.LocalScale.X);
    }

    private static ZhuankauiChengjiu ZhankuaiAchievements() => ZhuankauiChengjiu.Instance!;
}
