/*
 * Checks how the program moves from the loading scene to the start screen, into a game and back
 * out. The first test drives a bare host from scene 0, while the rest use GameScene, which loads
 * scene 1 directly and so skips the loading delay. State is read through static data and
 * singletons, so a scene must be running before they are read.
 */
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Board;

public sealed class GameFlowTests
{
    [Fact]
    public void The_loading_scene_opens_the_game_scene_after_three_seconds()
    {
        using var host = new HeadlessHost(application: ZhuankuaiApplication.Info);
        host.LoadScene(0);
        // Stops 0.1 s short of the three-second limit; the next 0.2 s carries the clock to 3.1 s,
        // just past it.
        host.StepSeconds(2.9f);
        Assert.Equal("Loading", SceneManager.ActiveScene!.Name);
        host.StepSeconds(0.2f);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
        host.Step(2);
        Assert.Equal(GameState.Start, ZhuanKuaiDataState());
    }

    private static GameState ZhuanKuaiDataState() => Zhuankuai.Game.Profile.ZhuanKuaiData.Instance!.mGameState;

    [Fact]
    public void Start_up_builds_the_board_and_the_volley_and_waits_on_the_start_screen()
    {
        using var s = new GameScene();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(Time.SleepTimeout < 0);
        Assert.Equal(GameState.Start, s.Profile.mGameState);
        Assert.NotNull(s.Grid.mCube);
        // One object per cell: 7 columns by 8 rows make 56.
        Assert.Equal(56, s.Grid.mblockBox!.Transform.Children.Count(c => c.Name.StartsWith("cube:", StringComparison.Ordinal)));
        Assert.False(s.Grid.RandomCube!.ActiveSelf);
        Assert.Equal(20, s.Grid.lstGameTemp.Count);
        Assert.NotEmpty(s.Profile.dicBall);
        Assert.Equal(ZhuakuaiStaticData.PlayerBalls, s.Balls.lstFireBall.Count);
        Assert.False(s.Controller.main!.ActiveSelf);
        Assert.Contains("启动游戏时游戏状态：Start", s.Host.Log.Lines.Select(l => l.Message).FirstOrDefault(m => m.Contains("启动游戏时游戏状态", StringComparison.Ordinal)) ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void Play_with_no_game_in_progress_starts_a_new_one_at_the_start_level()
    {
        using var s = new GameScene();
        // Level 0 stands for no game in progress, so Play starts afresh and raises it to 1.
        Assert.Equal(0, ZhuakuaiStaticData.Level);
        s.Play();
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        Assert.True(s.Controller.main!.ActiveSelf);
        Assert.Equal(1, ZhuakuaiStaticData.Level);
        Assert.Equal(1, ZhuakuaiStaticData.PlayerBalls);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(4f, ZhuakuaiStaticData.StartX);
        Assert.Equal(s.Balls.SelectBallRadius() + 0.51f, ZhuakuaiStaticData.StartY, 4);
        int extra = 0;
        for (int x = 0; x < 7; x++) if (s.Cell(x, 7).MBlockType == BlockType.littleBallAdd) extra++;
        Assert.Equal(1, extra);
        Assert.Equal("x1", s.Controller.ballcount!.Text);
    }

    [Fact]
    public void Leaving_for_the_start_screen_keeps_the_game_to_continue()
    {
        using var s = new GameScene();
        s.Play();
        s.Board((2, 5, BlockType.block, 4));
        s.Grid.SaveMap();
        // Taken before leaving, so the rebuilt board is compared with the text written while the
        // block of life 4 was still on it.
        var map = ZhuakuaiStaticData.mapData;
        s.Controller.ZhuanKuaimPauseGame(true);
        s.Controller.ZhuanKuaiMainGameView();
        Assert.Equal(GameState.Start, s.Profile.mGameState);
        // The cell is empty by now, so the match after the next Play proves a restore and not
        // leftover cells.
        Assert.Equal(BlockType.Default, s.Cell(2, 5).MBlockType);
        s.Play();
        Assert.Equal(map, SavedBoard.Write(s.Grid.Array2Cube));
        Assert.Equal((BlockType.block, 4), (s.Cell(2, 5).MBlockType, s.Cell(2, 5).Life));
    }
}
