/*
 * Drives a live game scene across two level bounds: the cap on the level, and the step past ten
 * thousand. Both tests write the level straight into the static game data, then let the grid or a
 * whole turn move it on. The second reopens the same folder to check that the best level was
 * stored.
 */
using System.Numerics;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Tests.Profile;

namespace Zhuankuai.Game.Tests.Board;

/// <summary>The highest level a game can stand at: rows go on as below it, and the level's rewards keep rising up to it.</summary>
public sealed class LevelBoundTests
{
    [Fact]
    public void At_the_highest_level_one_row_in_ten_is_raised_as_below_it()
    {
        using var s = new GameScene();
        s.Play();
        // Starting ten below the cap makes the 30 steps cross it, so rows 20 and 30 are checked
        // where the level can rise no further.
        ZhuakuaiStaticData.Level = StoredBounds.LevelMax - 10;
        var raised = new List<int>();
        for (int row = 1; row <= 30; row++)
        {
            s.Grid.LevelUp();
            int level = ZhuakuaiStaticData.Level;
            bool isRaised = false;
            // One differing life among the seven top cells marks the row, so on an ordinary row
            // all seven must carry the level.
            for (int x = 0; x < 7; x++) isRaised |= s.Cell(x, 7).Life != level;
            if (isRaised) raised.Add(row);
        }
        Assert.Equal(StoredBounds.LevelMax, ZhuakuaiStaticData.Level);
        Assert.Equal([10, 20, 30], raised);
        // The raised lives still fit what the store and the board hold.
        Assert.InRange(s.Grid.MaxLife(), StoredBounds.LevelMax, int.MaxValue - 1);
    }

    [Fact]
    public void Best_level_and_game_over_coins_rise_past_ten_thousand()
    {
        using var folder = new KeptFolder();
        using (var s = new GameScene(folder.Path))
        {
            s.Play();
            s.Board();
            ZhuakuaiStaticData.Level = 10_000;
            ZhuakuaiStaticData.TopLevel = 10_000;
            s.Shoot(new Vector2(0.2f, 1));
            Assert.True(s.WaitForAim());
            Assert.Equal((10_001, 10_001), (ZhuakuaiStaticData.Level, ZhuakuaiStaticData.TopLevel));
            // Read after the turn, so that only the game over's own coins are measured.
            int coins = s.Profile.money;
            s.Controller.ZhuanKuaiGameOver();
            Assert.Equal(coins + 10_001, s.Profile.money);
        }
        using (var s = new GameScene(folder.Path))
            Assert.Equal(10_001, ZhuakuaiStaticData.TopLevel);
    }
}
