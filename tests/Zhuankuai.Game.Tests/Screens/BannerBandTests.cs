/*
 * Measures screen layout in pixels, counted from the bottom edge, with the advert banner up. The
 * tests build a ScreenScene, let it settle, raise the banner through the platform bridge and step
 * the host so that layout catches up before anything is read. The first test walks through the
 * screens and checks the visible part of their controls against the band's height. The others
 * compare floor, board top and button positions before, during and after the banner, and cast
 * presses into the band to see which object takes them.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Util;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>
/// While the advert banner is up, no control lies in its band on any screen, the play field and its floor
/// stand above it, and dialogs lie over it and take the presses there.
/// </summary>
public sealed class BannerBandTests
{
    private static BannerBand Band(ScreenScene s) => s.Views.SceneObject.GetComponent<BannerBand>()!;

    /// <summary>
    /// Raises the banner the way the game does and steps twice before reading the result. The two
    /// assertions keep a test from going on with no band reserved, where its layout checks would
    /// prove nothing.
    /// </summary>
    private static void ShowBanner(ScreenScene s)
    {
        var bridge = ZhuankuaiDK.Instance!;
        bridge.StartRoutine(bridge.ZhuanKuaiShowBanner(0));
        s.Host.Step(2);
        Assert.Contains("adsBanner", s.Plugin.Sent);
        Assert.True(Band(s).Reserved);
    }

    /// <summary>The part of an object's rectangle on screen (pixels), cut by the clipping rectangles above it.</summary>
    private static (float Bottom, float Top)? VisibleSpan(SceneObject obj)
    {
        // Corner 0 gives the bottom edge and corner 2 the top; the same buffer is used again for
        // the clipping parents.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        float bottom = corners[0].Y, top = corners[2].Y;
        // Starts at the parent, so a mask on the object itself doesn't count. An object from 100
        // to 300 under a mask from 200 to 500 shows 200 to 300; under a mask from 400 to 500 the
        // bottom passes the top and the result is null.
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.Owner.GetComponent<RectMask2D>() == null || t is not RectTransform clip) continue;
            clip.GetWorldCorners(corners);
            bottom = MathF.Max(bottom, corners[0].Y);
            top = MathF.Min(top, corners[2].Y);
        }
        return top > bottom ? (bottom, top) : null;
    }

    /// <summary>Every control that shows: buttons and the objects bound through the event relay.</summary>
    private static List<SceneObject> Controls(ScreenScene s)
    {
        // An object with both a button and a listener is listed once. Inactive objects are
        // dropped, as is whatever lies under the banner's slot, since that belongs in the band.
        var found = new List<SceneObject>();
        foreach (var b in s.Views.SceneObject.GetComponentsInChildren<Button>()) found.Add(b.SceneObject);
        foreach (var l in s.Views.SceneObject.GetComponentsInChildren<EventListener>())
            if (!found.Contains(l.SceneObject)) found.Add(l.SceneObject);
        var slot = Band(s).Slot!.Owner;
        return found.Where(o => o.ActiveInHierarchy && !o.Transform.IsChildOf(slot.Transform)).ToList();
    }

    private static void AssertClearOfTheBand(ScreenScene s, string screen)
    {
        float band = Band(s).Pixels;
        var controls = Controls(s);
        // Without this, a screen that failed to open and showed no controls would pass the loop.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var span = VisibleSpan(c);
            // Fully clipped controls, such as list rows scrolled out of view, can't be seen and
            // are skipped.
            if (span == null) continue;
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(span.Value.Bottom >= band - 0.5f, screen + ": " + c.Name + " reaches down to " + span.Value.Bottom + " px, into the banner's " + band + " px");
        }
    }

    [Fact]
    public void No_control_of_any_screen_lies_in_the_banner_band()
    {
        // One scene serves the whole walk, so a screen left open is measured again with the next.
        // Pop-ups are closed before the walk moves on to an unrelated screen, and the host is
        // stepped before each check.
        using var s = new ScreenScene();
        s.Settle();
        ShowBanner(s);
        // The start screen's panels have slid in.
        s.Host.StepSeconds(2);
        AssertClearOfTheBand(s, "start");
        s.Views.ShowPop(ViewType.v_Set, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "settings");
        s.Views.ShowPop(ViewType.v_Help, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "help");
        s.Views.ShowPop(ViewType.v_Help, false);
        s.Views.ShowPop(ViewType.v_Honor, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "credits");
        s.Views.ShowPop(ViewType.v_Honor, false);
        s.Views.ShowPop(ViewType.v_Set, false);
        ZhuankauiChengjiu.Instance!.ShowAchie();
        s.Host.Step(2);
        AssertClearOfTheBand(s, "achievements");
        s.Views.SceneObject.GetComponent<ZhuanBackKey>()!.achievements!.Close();

        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        // Controls reads active objects only, so the volley state has to be set before measuring
        // for its buttons to be covered.
        s.Hub.OnSpeed!(true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "in play, the volley out");
        s.Controller.ZhuanKuaimPauseGame(true);
        s.Views.ShowPop(ViewType.v_Pause, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "pause");
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "shop");
        s.Views.ShowPop(ViewType.v_Purchase, true);
        s.Host.Step(2);
        AssertClearOfTheBand(s, "coin store");
        // Closes the stack from the top down, then resumes play, so the message box is measured
        // over a running game.
        s.Views.ShowPop(ViewType.v_Purchase, false);
        s.Views.ShowPop(ViewType.v_Shop, false);
        s.Views.ShowPop(ViewType.v_Pause, false);
        s.Controller.ZhuanKuaimPauseGame(false);
        s.Views.ShowMessageBox("offer", _ => { });
        s.Host.Step(2);
        AssertClearOfTheBand(s, "message box");
        s.Views.ShowPop(ViewType.v_Messagebox, false);
        s.Controller.ZhuanKuaiShowRelifeView();
        s.Host.Step(2);
        AssertClearOfTheBand(s, "revive");
        // Comes last because it ends the game that the checks since StartGame were made in.
        s.Controller.ZhuanKuaiGameOver();
        s.Host.Step(2);
        AssertClearOfTheBand(s, "game over");
    }

    [Fact]
    public void The_floor_and_the_volley_buttons_rise_above_the_band_and_the_board_keeps_its_top()
    {
        using var s = new ScreenScene();
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        s.Hub.OnSpeed!(true);
        s.Host.Step();
        var camera = s.Controller.cameraMain!;
        var hud = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
        // The world heights 0.49 and 8.5 stand for the floor line and the board's top. Their
        // screen positions are kept from before the banner, so the later checks test movement and
        // not fixed pixel values.
        float floorBefore = camera.WorldToScreenPoint(new Vector3(4, 0.49f, 0)).Y;
        float topBefore = camera.WorldToScreenPoint(new Vector3(4, 8.5f, 0)).Y;
        float sizeBefore = camera.OrthographicSize;
        float buttonBefore = VisibleSpan(hud.btnSpeed!)!.Value.Bottom;

        ShowBanner(s);
        float band = Band(s).Pixels;
        // The floor rises by the full band while the top stays, so the camera has to change its
        // scale as well as its position. If the two points were 1200 px apart and the band took
        // 150, they would now be 1050 apart.
        Assert.Equal(floorBefore + band, camera.WorldToScreenPoint(new Vector3(4, 0.49f, 0)).Y, 1);
        Assert.Equal(topBefore, camera.WorldToScreenPoint(new Vector3(4, 8.5f, 0)).Y, 1);
        var speed = VisibleSpan(hud.btnSpeed!)!.Value;
        // The buttons move by the band's height without scaling, yet the floor line must still
        // clear their top edge.
        Assert.Equal(buttonBefore + band, speed.Bottom, 1);
        Assert.True(speed.Top < camera.WorldToScreenPoint(new Vector3(4, 0.49f, 0)).Y, "the volley buttons stay under the floor line");

        // The banner goes (the player closed it): everything is where it was.
        s.Plugin.CallBack("adsBannerHide|");
        s.Host.Step(2);
        Assert.False(Band(s).Reserved);
        // The camera size is compared exactly, so it must be put back to its old value; the screen
        // positions are compared to one decimal.
        Assert.Equal(sizeBefore, camera.OrthographicSize);
        Assert.Equal(floorBefore, camera.WorldToScreenPoint(new Vector3(4, 0.49f, 0)).Y, 1);
        Assert.Equal(buttonBefore, VisibleSpan(hud.btnSpeed!)!.Value.Bottom, 1);
    }

    [Fact]
    public void Dialogs_lie_over_the_banner_and_take_the_presses_over_it()
    {
        using var s = new ScreenScene();
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        ShowBanner(s);
        // What the platform draws in the slot: a strip that takes presses (its own close button).
        var strip = UiFixture.Panel(Band(s).Slot!.Owner, "strip", Vector2.Zero, new Vector2(1080, BannerBand.Height));
        ((RectTransform)strip.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)strip.Transform).AnchorMax = new Vector2(1, 0);
        ((RectTransform)strip.Transform).AnchoredPosition = new Vector2(0, BannerBand.Height / 2);
        s.Host.Step();
        // A point half way up the band, and half way across a screen 1080 wide.
        var inBand = new Vector2(540, Band(s).Pixels / 2);
        // The baseline: with no dialog open the strip takes the press. Without it, the pause check
        // below could pass although the strip never took presses at all.
        Assert.Same(strip, EventSystem.RaycastAt(inBand));

        s.Controller.ZhuanKuaimPauseGame(true);
        s.Views.ShowPop(ViewType.v_Pause, true);
        s.Host.Step(2);
        var hit = EventSystem.RaycastAt(inBand);
        Assert.NotNull(hit);
        // Any object under the pause view will do, since the press may land on a child and not on
        // the view itself.
        Assert.True(hit!.SceneObject.Transform.IsChildOf(s.View<ZhuanPause>(ViewType.v_Pause).Transform), "the pause screen's scrim takes the press, not " + hit.SceneObject.Name);

        // A full screen opened over the dialog (the shop) has the banner over it again, at the foot of its list.
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.Step(2);
        Assert.Same(strip, EventSystem.RaycastAt(inBand));
    }
}
