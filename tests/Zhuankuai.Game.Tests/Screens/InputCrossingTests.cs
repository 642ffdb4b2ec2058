using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>
/// A press that opened, closed or switched a screen is finished there: the board sees only presses that
/// began on it, whichever way the player comes back to it.
/// </summary>
public sealed class InputCrossingTests
{
    private static readonly Vector2 OnTheBoard = new(540, 900);

    /// <summary>Plays until the player may aim on the game view, with nothing over it.</summary>
    private static ZhuankuaiMainGame InPlay(ScreenScene s)
    {
        s.Settle();
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        s.Host.StepSeconds(1f);
        s.Click(start, "BG/top/ButtonStar");
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
        return s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
    }

    private static SceneObject Pause(ScreenScene s, ZhuankuaiMainGame hud)
    {
        s.Click(hud, "Image/pause");
        return s.View<ZhuanPause>(ViewType.v_Pause).SceneObject;
    }

    private static SceneObject Revive(ScreenScene s)
    {
        s.Controller.ZhuanKuaiShowRelifeView();
        s.Host.Step(2);
        return s.View<ZhuankuaiRelife>(ViewType.v_Relife).SceneObject;
    }

    private static SceneObject GameOver(ScreenScene s)
    {
        s.Controller.ZhuanKuaiShowRelifeView();
        s.Host.Step(2);
        s.Controller.ZhuanKuaiGameOver();
        s.Host.Step(2);
        return s.View<ZhuankuaiOver>(ViewType.v_GameOver).SceneObject;
    }

    private static SceneObject Store(ScreenScene s, ZhuankuaiMainGame hud)
    {
        s.Click(hud, "Image/money/purchase");
        return s.View<ZHuanPurchase>(ViewType.v_Purchase).SceneObject;
    }

    private static SceneObject Shop(ScreenScene s)
    {
        s.Views.ShowPop(ViewType.v_Shop, true);
        s.Host.Step(2);
        return s.View<ZhuangkuaiShangdian>(ViewType.v_Shop).SceneObject;
    }

    private static SceneObject Offer(ScreenScene s)
    {
        // The coin offer between turns: the game pauses under the message box, "no" resumes it.
        s.Controller.ZhuanKuaimPauseGame(true);
        s.Views.ShowMessageBox("offer", yes => s.Controller.ZhuanKuaimPauseGame(false));
        s.Host.Step(2);
        return s.View<ZhuankuaiMessagebox>(ViewType.v_Messagebox).SceneObject;
    }

    public static TheoryData<string, string> WaysOntoTheBoard => new()
    {
        { "pause", "center/continue" },
        { "pause", "center/restart" },
        { "revive", "Image/btns/ButtonReLife_jinbi" },
        { "gameover", "Image/bottom/again" },
        { "store", "back" },
        { "shop", "TOP/back" },
        { "offer", "no" },
    };

    [Theory]
    [MemberData(nameof(WaysOntoTheBoard))]
    public void The_press_that_leaves_a_screen_for_the_board_never_reaches_the_board(string screen, string button)
    {
        using var s = new ScreenScene();
        var hud = InPlay(s);
        var over = screen switch
        {
            "pause" => Pause(s, hud),
            "revive" => Revive(s),
            "gameover" => GameOver(s),
            "store" => Store(s, hud),
            "shop" => Shop(s),
            _ => Offer(s),
        };
        var target = screen == "shop" ? s.View<ZhuangkuaiShangdian>(ViewType.v_Shop).btnBack!.SceneObject : over.Find(button)!;
        int wrongWay = 0;
        s.Hub.OnWrongWayDrag += () => wrongWay++;

        // The player's press on the button, held for a few frames and let go where it went down.
        var at = ScreenScene.ScreenPoint(target);
        s.Host.PointerDown(at);
        s.Host.Step(3);
        s.Host.PointerUp();
        s.Host.Step();
        s.Settle();
        Assert.False(over.ActiveSelf, screen + " is still open");

        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(0, wrongWay);
        Assert.False(s.Controller.ButtonDownAr);
        Assert.False(s.Controller.ShowArrow);
        // The press markers are off the screen (the controller sends them to (2000, 2000) in pixels).
        Assert.True(hud.touchpoint!.AnchoredPosition.X > 1000 && hud.touchpointmouse!.AnchoredPosition.X > 1000);
        // The board still takes a press of its own.
        s.Host.Drag(OnTheBoard, OnTheBoard + new Vector2(60, -320), frames: 6);
        Assert.False(ZhuakuaiStaticData.CanShot);
    }

    [Fact]
    public void A_press_on_the_board_ends_when_a_screen_opens_over_it()
    {
        using var s = new ScreenScene();
        InPlay(s);
        // Aiming, the player pauses with the key; the press held all along is let go only after continuing.
        s.Host.PointerDown(OnTheBoard);
        s.Host.Step();
        s.Host.PointerMove(OnTheBoard + new Vector2(30, -300));
        s.Host.Step(3);
        Assert.True(s.Controller.ShowArrow);
        s.Host.PressKey(Key.Escape);
        s.Host.Step(2);
        var pause = s.View<ZhuanPause>(ViewType.v_Pause);
        Assert.True(pause.Active);
        Assert.False(s.Controller.ShowArrow);
        s.Host.PressKey(Key.Escape);
        s.Host.Step(2);
        Assert.False(pause.Active);
        s.Host.PointerUp();
        s.Host.Step(2);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ShowArrow);
    }

    [Fact]
    public void A_dialog_of_the_platform_over_the_board_takes_the_keys_and_the_presses()
    {
        using var s = new ScreenScene();
        InPlay(s);
        // What the platform draws over the game between turns (an advert, a rating prompt): a canvas of its
        // own above the game's, with a scrim that takes the pointer.
        var overlay = SceneObject.Create("PlatformDialog", new Engine.UI.RectTransform());
        overlay.AddComponent<Engine.UI.CanvasScaler>();
        overlay.AddComponent<Engine.UI.Canvas>().sortingOrder = 30000;
        Engine.Scene.SceneManager.ActiveScene!.AddRoot(overlay);
        UiFixture.Panel(overlay, "scrim", Vector2.Zero, new Vector2(1080, 1920));
        s.Host.Step(2);
        for (int i = 0; i < 3; i++)
        {
            s.Host.PressKey(Key.Space);
            s.Host.Step();
        }
        s.Host.Drag(OnTheBoard, OnTheBoard + new Vector2(60, -320), frames: 6);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ShowArrow);

        SceneObject.Destroy(overlay);
        s.Host.Step(2);
        s.Host.Drag(OnTheBoard, OnTheBoard + new Vector2(60, -320), frames: 6);
        Assert.False(ZhuakuaiStaticData.CanShot);
    }

    [Fact]
    public void The_keys_aim_is_not_fired_by_a_release_that_began_on_a_screen()
    {
        using var s = new ScreenScene();
        var hud = InPlay(s);
        s.Host.PressKey(Key.Space);
        s.Host.Step();
        Assert.True(s.Controller.ShowArrow);
        var pause = Pause(s, hud);
        s.Click(pause.Find("center/continue")!);
        s.Host.Step(3);
        Assert.True(ZhuakuaiStaticData.CanShot);
    }
}
