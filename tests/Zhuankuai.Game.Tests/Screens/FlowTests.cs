/*
 * Plays whole games through the headless scene, clicking real buttons and dragging to aim, and
 * checks the visible screens, the profile and the time scale at each change. Shoot fires one
 * volley once aiming is allowed; PlayTurn and LoseNextTurn build on it to end a turn with a higher
 * level or with the revive offer. Level and board come from static state and singletons, so they
 * are read while their scene is open, and the restart test closes one scene before it opens the
 * next.
 */
using System.Numerics;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class FlowTests
{
    private static readonly Vector2 Press = new(540, 900);

    private static void Shoot(ScreenScene s)
    {
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.CanShot, 60), "the player never got to aim");
        // Default mode: drag down and a little to the side, away from the aim, then let go.
        s.Host.Drag(Press, Press + new Vector2(90, -320), frames: 6);
    }

    private static void PlayTurn(ScreenScene s)
    {
        // Read before the shot, because a finished turn needs two signs together: Level has passed
        // this value and CanShot is true again. CanShot alone could not tell a finished turn from
        // a drag that fired nothing.
        int level = ZhuakuaiStaticData.Level;
        Shoot(s);
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.Level > level && ZhuakuaiStaticData.CanShot, 90), "the turn never ended");
    }

    /// <summary>Puts a block that no volley can break one row above the floor, so the next row step reaches the bottom.</summary>
    private static void LoseNextTurn(ScreenScene s)
    {
        var grid = ZhuankuaiLoads.Instance!;
        // All 7 by 8 cells are emptied, type and life together, so the block placed next is the
        // only one on the board when the volley starts.
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 8; y++)
            {
                grid.Array2Cube[x, y].MBlockType = BlockType.Default;
                grid.Array2Cube[x, y].Life = 0;
            }
        // y counts up from the floor at 0, so a single row step takes this block from 1 to 0.
        grid.Array2Cube[0, 1].MBlockType = BlockType.block;
        grid.Array2Cube[0, 1].Life = 9999;
        Shoot(s);
        // View throws for a screen that was not created, so the wait asks dicUI instead and treats
        // a missing entry as "not yet".
        Assert.True(s.Host.StepUntil(() => s.Views.dicUI.TryGetValue(ViewType.v_Relife, out var v) && v.Active, 90), "no revive offer");
    }

    [Fact]
    public void Start_play_pause_resume_lose_revive_lose_and_start_again()
    {
        using var s = new ScreenScene();
        s.Settle();
        Assert.Equal(["v_Start"], s.Showing());
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        s.Host.StepSeconds(1f);

        s.Click(start, "BG/top/ButtonStar");
        Assert.Equal(1, s.Profile.playCount);
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        var hud = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);

        for (int turn = 0; turn < 3; turn++) PlayTurn(s);
        Assert.Equal(ZhuakuaiStaticData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.txtLevel!.text);

        s.Click(hud, "Image/pause");
        var pause = s.View<ZhuanPause>(ViewType.v_Pause);
        Assert.True(pause.Active);
        Assert.Equal(GameState.GamePause, s.Profile.mGameState);
        // Scaled time stands still during the pause, yet the clicks below must still be handled.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("adsInterstitialAd", s.Plugin.Sent);

        s.Click(pause, "bottom/sound");
        Assert.False(s.Profile.sound);
        SwitchLook.AssertShows(pause.SceneObject.Find("bottom/sound")!, on: false);
        s.Click(pause, "bottom/sound");
        Assert.True(s.Profile.sound);
        SwitchLook.AssertShows(pause.SceneObject.Find("bottom/sound")!, on: true);

        s.Click(pause, "center/continue");
        Assert.False(pause.Active);
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        Assert.Equal(1f, Time.TimeScale);

        LoseNextTurn(s);
        var relife = s.View<ZhuankuaiRelife>(ViewType.v_Relife);
        Assert.Equal(GameState.GameRelife, s.Profile.mGameState);
        Assert.Equal("100", relife.txtCoin!.text);
        // The first revive costs 100, so 150 leaves 50, and the hub reports the change with its
        // sign, as -100. The listener is added after the balance is set, so that assignment cannot
        // reach moneyCost.
        s.Profile.ZhuanKuaiMoney = 150;
        int moneyCost = 0;
        s.Hub.OnMoneyC += c => moneyCost = c;
        s.Click(relife, "Image/btns/ButtonReLife_jinbi");
        Assert.Equal(50, s.Profile.money);
        Assert.Equal(-100, moneyCost);
        Assert.Equal(1, s.Profile.ZhuanKuaiRelifeCount);
        Assert.Contains("金币复活", s.Plugin.Events);
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(GameState.InGame, s.Profile.mGameState);

        LoseNextTurn(s);
        // The same view object is used for the second offer, so the earlier reference still reads
        // its text. With one revive already counted, the price has risen from 100 to 200.
        Assert.Equal("200", relife.txtCoin.text);
        // Kept before the countdown runs out, to compare with the number the game over screen
        // shows.
        int level = ZhuakuaiStaticData.Level;
        Assert.True(s.Host.StepUntil(() => s.Views.dicUI.TryGetValue(ViewType.v_GameOver, out var v) && v.Active, 7), "the countdown never ended the game");
        var over = s.View<ZhuankuaiOver>(ViewType.v_GameOver);
        Assert.False(relife.Active);
        Assert.Equal("-1", relife.txtTime!.text);
        Assert.Equal(GameState.GameOver, s.Profile.mGameState);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), over.current!.text);

        s.Host.Step();
        s.Click(over, "Image/bottom/again");
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        // Starting again must reset both the level and the revive count; the last PlayTurn then
        // proves that the new board can be played.
        Assert.Equal(1, ZhuakuaiStaticData.Level);
        Assert.Equal(0, s.Profile.ZhuanKuaiRelifeCount);
        PlayTurn(s);
    }

    [Fact]
    public void Home_from_game_over_and_from_pause_return_to_the_start_screen()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        s.Settle();
        PlayTurn(s);
        var hud = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain);
        s.Click(hud, "Image/pause");
        s.Click(s.View<ZhuanPause>(ViewType.v_Pause), "center/home");
        // Checked before Settle, so leaving through home must itself lift the pause's time scale
        // of 0, without waiting for the screen switch.
        Assert.Equal(1f, Time.TimeScale);
        s.Settle();
        Assert.Equal(["v_Start"], s.Showing());
        Assert.Equal(GameState.Start, s.Profile.mGameState);

        s.Host.StepSeconds(1f);
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        s.Settle();
        // The helper overwrites the board, so it does not matter here which blocks the second
        // start put on it.
        LoseNextTurn(s);
        Assert.True(s.Host.StepUntil(() => s.Views.dicUI.TryGetValue(ViewType.v_GameOver, out var v) && v.Active, 7));
        s.Host.Step();
        s.Click(s.View<ZhuankuaiOver>(ViewType.v_GameOver), "Image/bottom/home");
        s.Settle();
        Assert.Equal(["v_Start"], s.Showing());
    }

    [Fact]
    public void A_saved_game_continues_after_a_restart()
    {
        // Declared outside both scenes so that the folder outlives them: the first scene leaves
        // its save there and the second one loads it.
        using var folder = new KeptFolder();
        int level;
        string map;
        using (var s = new ScreenScene(dataFolder: folder.Path))
        {
            s.Settle();
            s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
            s.Settle();
            PlayTurn(s);
            PlayTurn(s);
            // Copied into locals while the first scene is open, because the second scene works on
            // the same static fields.
            level = ZhuakuaiStaticData.Level;
            map = ZhuakuaiStaticData.mapData;
        }
        using (var s = new ScreenScene(dataFolder: folder.Path))
        {
            s.Settle();
            Assert.Equal(["v_Start"], s.Showing());
            s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
            s.Settle();
            Assert.Equal(["v_GameMain"], s.Showing());
            Assert.Equal(level, ZhuakuaiStaticData.Level);
            // Writes the live grid out again instead of reading mapData, so the cells themselves
            // must have been rebuilt from the save.
            Assert.Equal(map, SavedBoard.Write(ZhuankuaiLoads.Instance!.Array2Cube));
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), s.View<ZhuankuaiMainGame>(ViewType.v_GameMain).txtLevel!.text);
            PlayTurn(s);
        }
    }
}
