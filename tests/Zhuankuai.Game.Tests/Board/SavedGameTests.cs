/*
 * Checks what a game scene brings back from its store when it is opened again. The restart tests
 * open one GameScene on a kept folder, dispose it, and open a second on the same path. Level, ball
 * count and start point are read through the static game data, coins through the profile. A board
 * travels as text, 56 entries joined by semicolons, which must give the same grid when it is
 * loaded.
 */
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SavedGameTests
{
    /// <summary>
    /// Records compare by value, so a single equality check covers all five figures.
    /// </summary>
    private sealed record TurnEnd(int Level, string Map, int Balls, float StartX, int Coins);

    /// <summary>
    /// Takes the map from the saved text, not from the live grid, so changes made to the board
    /// after a save do not show in it.
    /// </summary>
    private static TurnEnd Snapshot(GameScene s) =>
        new(ZhuakuaiStaticData.Level, ZhuakuaiStaticData.mapData, ZhuakuaiStaticData.PlayerBalls, ZhuakuaiStaticData.StartX, s.Profile.money);

    [Theory]
    [InlineData(0.05f)]   // just after the shot
    [InlineData(0.9f)]    // balls in flight, some landed
    [InlineData(-0.15f)]  // inside the end-of-turn routine, before the board steps down
    [InlineData(-0.35f)]  // just after the turn end
    public void A_stop_at_any_moment_resumes_from_the_last_turn_end(float stopAfter)
    {
        using var folder = new KeptFolder();
        TurnEnd saved;
        using (var s = new GameScene(folder.Path, seed: 5))
        {
            s.Play();
            // Eight balls are a game of level 10 at least; a saved game holds no more balls than its level allows.
            ZhuakuaiStaticData.Level = 10;
            ZhuakuaiStaticData.PlayerBalls = 8;
            for (int turn = 0; turn < 3; turn++)
            {
                // The sideways parts are 0.5, 0.1 and -0.3, so the three turns fly different
                // paths.
                s.Shoot(new Vector2(0.5f - turn * 0.4f, 1));
                Assert.True(s.WaitForAim());
            }
            saved = Snapshot(s);
            s.Board(); // what a later turn does to the board must not leak into the saved game
            // Set after the snapshot: a stop before the turn end must bring back the coins as they
            // were before this.
            s.Profile.MoneyTemp = 4;
            s.Shoot(new Vector2(-0.7f, 1));
            // A negative value first runs the game until the end-of-turn routine has begun, then
            // steps on by its absolute value: -0.15 stops 0.15 seconds into the routine.
            if (stopAfter < 0) Assert.True(s.Host.StepUntil(() => s.Controller.turnEnding, 60));
            s.Host.StepSeconds(MathF.Abs(stopAfter));
            // A stop after the turn end resumes from that turn end.
            if (ZhuakuaiStaticData.CanShot) saved = Snapshot(s);
        }
        // A different seed keeps a match from coming out of the same random sequence. The first
        // comparison is made before Play, so opening the scene must already have restored the
        // figures.
        using (var s = new GameScene(folder.Path, seed: 6))
        {
            Assert.Equal(saved, Snapshot(s));
            s.Play();
            Assert.Equal(GameState.InGame, s.Profile.mGameState);
            Assert.Equal(saved.Map, SavedBoard.Write(s.Grid.Array2Cube));
            Assert.Equal(new Vector3(saved.StartX, ZhuakuaiStaticData.StartY, 0), s.Controller.ArrowMark!.Transform.Position);
            Assert.True(ZhuakuaiStaticData.CanShot);
        }
    }

    [Fact]
    public void A_damaged_saved_board_is_logged_and_replaced_by_a_fresh_one_keeping_the_rest_of_the_profile()
    {
        using var folder = new KeptFolder();
        using (var s = new GameScene(folder.Path))
        {
            // Three entries instead of 56, the last of them no pair of numbers.
            Prefs.SetString("mapData", "1,5;1,5;garbage");
            Prefs.SetInt("Level", 12);
            Prefs.SetInt("PlayerBalls", 9);
            Prefs.SetInt("money", 777);
        }
        using (var s = new GameScene(folder.Path))
        {
            Assert.Contains(s.Host.Log.At(LogLevel.Error), l => l.Contains("Saved board is damaged", StringComparison.Ordinal));
            Assert.Equal((12, 9, 777), (ZhuakuaiStaticData.Level, ZhuakuaiStaticData.PlayerBalls, s.Profile.money));
            // The stored text itself must have been replaced by one that parses, or the next start
            // would meet the same damage.
            Assert.True(SavedBoard.TryRead(Prefs.GetString("mapData"), new BlockType[56], new int[56], out _));
            int top = 0;
            for (int x = 0; x < 7; x++) if (s.Cell(x, 7).MBlockType != BlockType.Default) top++;
            Assert.True(top >= 1);
            s.Play();
            Assert.Equal(12, ZhuakuaiStaticData.Level);
            Assert.True(ZhuakuaiStaticData.CanShot);
        }
    }

    [Fact]
    public void An_empty_board_saves_as_56_empty_entries_and_reads_back_empty()
    {
        using var s = new GameScene();
        s.Board();
        s.Grid.SaveMap();
        Assert.Equal(string.Join(";", Enumerable.Repeat("0,0", 56)), ZhuakuaiStaticData.mapData);
        // This block is placed after the save, so finding its cell empty again shows that the load
        // overwrites the live board.
        s.Board((1, 1, BlockType.block, 3));
        s.Grid.LoadCubeData();
        Assert.Equal(BlockType.Default, s.Cell(1, 1).MBlockType);
    }
}

public sealed class ReviveAfterRestartTests
{
    [Fact]
    public void A_stop_while_the_revive_offer_is_open_brings_the_offer_back_instead_of_a_free_turn()
    {
        using var folder = new KeptFolder();
        using (var s = new GameScene(folder.Path))
        {
            s.Play();
            ZhuakuaiStaticData.Level = 6;
            // Row 1 is one above the bottom: the step down brings the block to row 0, where
            // LevelUp returns false and the reopened scene must still find it.
            s.Board((2, 1, BlockType.block, 30));
            Assert.False(s.Grid.LevelUp());
            s.Controller.ZhuanKuaiShowRelifeView();
        }
        using (var s = new GameScene(folder.Path))
        {
            s.Play();
            Assert.Equal(GameState.GameRelife, s.Profile.mGameState);
            Assert.False(ZhuakuaiStaticData.CanShot);
            Assert.Equal(BlockType.block, s.Cell(2, 0).MBlockType);
        }
    }
}
