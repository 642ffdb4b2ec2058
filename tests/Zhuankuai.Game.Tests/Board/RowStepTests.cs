/*
 * Checks the step between shots: the board moves down a row, a new top row is drawn, and the
 * result is saved. Tests lay out cells, set the static level and call LevelUp for the whole step,
 * or Create for the new row alone. Row 0 is the bottom and row 7 the top. Tests of the random draw
 * replace the scene's own tables first, so their expected numbers depend on nothing but the
 * weights and thresholds written here.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Tests.Board;

public sealed class RowStepTests
{
    /// <summary>
    /// Counts the matching cells across the seven columns of one row.
    /// </summary>
    private static int Count(GameScene s, int row, Func<ZhuankuaiBlock, bool> match)
    {
        int n = 0;
        for (int x = 0; x < 7; x++) if (match(s.Cell(x, row))) n++;
        return n;
    }

    [Fact]
    public void The_row_step_moves_everything_down_turns_video_pick_ups_into_coins_and_saves()
    {
        using var s = new GameScene();
        // The level is set before the step because LevelUp raises it from there, here from 5 to 6.
        ZhuakuaiStaticData.Level = 5;
        s.Board((2, 3, BlockType.block, 7), (4, 5, BlockType.AD, 5), (1, 7, BlockType.DX, 3), (6, 2, BlockType.blockUp, 2));

        Assert.True(s.Grid.LevelUp());

        Assert.Equal(6, ZhuakuaiStaticData.Level);
        Assert.Equal((BlockType.block, 7), (s.Cell(2, 2).MBlockType, s.Cell(2, 2).Life));
        Assert.Equal(BlockType.Money, s.Cell(4, 4).MBlockType);
        Assert.Equal((BlockType.DX, 3), (s.Cell(1, 6).MBlockType, s.Cell(1, 6).Life));
        Assert.Equal((BlockType.blockUp, 2), (s.Cell(6, 1).MBlockType, s.Cell(6, 1).Life));
        Assert.Equal(BlockType.Default, s.Cell(2, 3).MBlockType);
        Assert.Equal(1, Count(s, 7, c => c.MBlockType == BlockType.littleBallAdd));
        // The saved text must match the board after the move, new row included, both in memory and
        // in the stored preferences.
        Assert.Equal(SavedBoard.Write(s.Grid.Array2Cube), ZhuakuaiStaticData.mapData);
        Assert.Equal(ZhuakuaiStaticData.mapData, Prefs.GetString("mapData"));
        Assert.Equal(6, Prefs.GetInt("Level"));
    }

    [Fact]
    public void A_numbered_block_reaching_the_bottom_row_ends_the_game_after_the_new_row_is_saved()
    {
        using var s = new GameScene();
        ZhuakuaiStaticData.Level = 8;
        s.Board((3, 1, BlockType.blockRight, 4));

        // False means the game is over: the block drops from row 1 to row 0. The step still runs
        // to its end, so the new row is on the board and in the save.
        Assert.False(s.Grid.LevelUp());

        Assert.Equal(BlockType.blockRight, s.Cell(3, 0).MBlockType);
        Assert.Equal(1, Count(s, 7, c => c.MBlockType == BlockType.littleBallAdd));
        Assert.Equal(SavedBoard.Write(s.Grid.Array2Cube), Prefs.GetString("mapData"));
    }

    [Fact]
    public void Pick_ups_reaching_the_bottom_row_pay_at_the_row_step_and_again_when_the_row_is_cleared()
    {
        using var s = new GameScene();
        ZhuakuaiStaticData.Level = 3;
        ZhuakuaiStaticData.PlayerBalls = 4;
        int coins = s.Profile.money;
        s.Board((0, 1, BlockType.littleBallAdd, 3), (5, 1, BlockType.Money, 3), (2, 1, BlockType.DY, 3));

        // Pick-ups in the bottom row do not end the game, so this returns true. They pay here but
        // stay in their cells, which is why ClearCube pays a second time: balls go 4, 5, 6 and
        // coins rise by 1 and then 2.
        Assert.True(s.Grid.LevelUp());
        Assert.Equal((5, coins + 1), (ZhuakuaiStaticData.PlayerBalls, s.Profile.money));

        s.Grid.ClearCube(0);
        Assert.Equal((6, coins + 2), (ZhuakuaiStaticData.PlayerBalls, s.Profile.money));
        Assert.Equal(0, Count(s, 0, c => c.MBlockType != BlockType.Default));
    }

    [Fact]
    public void Marked_cells_empty_and_the_random_block_hides_before_the_board_moves()
    {
        using var s = new GameScene();
        ZhuakuaiStaticData.Level = 3;
        s.Board((3, 4, BlockType.Random, 3), (3, 6, BlockType.DX, 3));
        s.Grid.ClearPoint(new GridPoint(3, 4));
        // The same cell is marked twice to show that a duplicate does no harm.
        s.Grid.ClearPoint(new GridPoint(3, 4));
        s.Grid.RandomCube!.SetActive(true);

        s.Grid.LevelUp();

        Assert.False(s.Grid.RandomCube.ActiveSelf);
        // The marked cell was emptied before the move, so nothing arrives one row lower, while the
        // unmarked DX drops from row 6 to row 5.
        Assert.Equal(BlockType.Default, s.Cell(3, 3).MBlockType);
        Assert.Equal(BlockType.DX, s.Cell(3, 5).MBlockType);
        Assert.Empty(s.Grid.lstClear);
    }

    [Theory]
    [InlineData("0,50,100\n10,15,20", 60, 1.5f)]
    [InlineData("0,50,100\n10,15,20", 150, 2.0f)]
    [InlineData("0,50,100\n10,15,20", 30, 1.0f)]
    [InlineData("50,100\n15,20", 30, 1.5f)]   // no threshold low enough: the first column (scanned last)
    [InlineData("", 30, 0.1f)]
    public void The_life_factor_comes_from_the_first_threshold_scanned_that_the_level_reaches(string table, int level, float factor)
    {
        using var s = new GameScene();
        s.Grid.dicLevelLife.Clear();
        // The first line holds level thresholds and the second the factors in tenths. Level 60
        // reaches 50 but not 100, so 15 becomes 1.5. An empty table is left unread and gives 0.1.
        if (table.Length > 0) BlockTables.ReadLevelLife(table, s.Grid.dicLevelLife);
        Assert.Equal(factor, s.Grid.LifeFactor(level), 4);
    }

    [Fact]
    public void At_every_tenth_level_the_first_numbered_blocks_from_the_left_get_raised_lives()
    {
        using var s = new GameScene();
        s.Grid.dicLevelLife.Clear();
        BlockTables.ReadLevelLife("0,50,100\n10,15,20", s.Grid.dicLevelLife);
        s.Grid.dicType.Clear();
        // A single kind in the table makes the six drawn cells numbered blocks; the seventh holds
        // the extra ball.
        s.Grid.dicType.Add(1, new OrderedDictionary<int, int> { [1] = 5 });
        for (int round = 0; round < 20; round++)
        {
            ZhuakuaiStaticData.Level = 50;
            s.Grid.Create();
            int raised = 0;
            int lastRaised = -1;
            for (int x = 0; x < 7; x++)
            {
                var cell = s.Cell(x, 7);
                // Lives normally equal the level, 50. The factor for level 50 is 1.5, so a raised
                // life is 75.
                if (cell.Life == 75)
                {
                    // Noted for the extra ball as well as for blocks, while the count below takes
                    // in blocks alone.
                    lastRaised = x;
                    if (cell.MBlockType == BlockType.block) raised++;
                }
                else
                {
                    Assert.Equal(50, cell.Life);
                }
            }
            Assert.Equal(5, raised);
            // Every cell left of the last raised block is raised too, the extra ball included.
            for (int x = 0; x <= lastRaised; x++) Assert.Equal(75, s.Cell(x, 7).Life);
        }
    }

    [Fact]
    public void Kinds_are_drawn_with_u_from_1_to_the_total_weight_less_one()
    {
        using var s = new GameScene(seed: 7);
        s.Grid.dicType.Clear();
        // The total weight is 10, so u runs from 1 to 9. Values 1 to 5 pick the first entry and 6
        // to 9 the second, so the order of entries matters: the last one loses a share.
        s.Grid.dicType.Add(1, new OrderedDictionary<int, int> { [1] = 5, [7] = 5 });
        int blocks = 0, coins = 0;
        for (int round = 0; round < 600; round++)
        {
            ZhuakuaiStaticData.Level = 3;
            s.Grid.Create();
            blocks += Count(s, 7, c => c.MBlockType == BlockType.block);
            coins += Count(s, 7, c => c.MBlockType == BlockType.Money);
        }
        double share = blocks / (double)(blocks + coins);
        // 600 rows of six drawn cells; the extra ball takes the seventh.
        Assert.Equal(3600, blocks + coins);
        Assert.InRange(share, 0.52, 0.59); // 5/9 ≈ 0.556; a fair draw would give 0.5

        s.Grid.dicType.Clear();
        // The total is 6, so u ends at 5 and the second entry, with weight 1, is never reached.
        s.Grid.dicType.Add(1, new OrderedDictionary<int, int> { [1] = 5, [9] = 1 });
        for (int round = 0; round < 200; round++)
        {
            s.Grid.Create();
            Assert.Equal(0, Count(s, 7, c => c.MBlockType == BlockType.DY));
        }
    }

    [Theory]
    [InlineData(0, BlockType.DY)]    // below every threshold: the last one scanned (the first column)
    [InlineData(4, BlockType.DY)]
    [InlineData(10, BlockType.DX)]
    [InlineData(99, BlockType.Money)]
    public void The_type_level_is_the_first_threshold_scanned_that_the_level_reaches(int level, BlockType expected)
    {
        using var s = new GameScene();
        s.Grid.dicType.Clear();
        // Thresholds are added from high to low because they are scanned in that order and the
        // first one reached wins: level 99 stops at 50, level 10 at 10. Weight 2 leaves u the
        // single value 1, so the kind is certain.
        s.Grid.dicType.Add(50, new OrderedDictionary<int, int> { [(int)BlockType.Money] = 2 });
        s.Grid.dicType.Add(10, new OrderedDictionary<int, int> { [(int)BlockType.DX] = 2 });
        s.Grid.dicType.Add(5, new OrderedDictionary<int, int> { [(int)BlockType.DY] = 2 });
        ZhuakuaiStaticData.Level = level;
        s.Grid.Create();
        Assert.Equal(6, Count(s, 7, c => c.MBlockType == expected));
    }

    [Fact]
    public void Every_new_row_holds_exactly_one_extra_ball_and_it_lands_in_every_column()
    {
        // The fixed seed makes the 200 draws repeatable, so finding all seven columns does not
        // depend on luck.
        using var s = new GameScene(seed: 3);
        var columns = new HashSet<int>();
        for (int round = 0; round < 200; round++)
        {
            ZhuakuaiStaticData.Level = 1 + round;
            s.Grid.Create();
            Assert.Equal(1, Count(s, 7, c => c.MBlockType == BlockType.littleBallAdd));
            for (int x = 0; x < 7; x++) if (s.Cell(x, 7).MBlockType == BlockType.littleBallAdd) columns.Add(x);
        }
        Assert.Equal(7, columns.Count);
    }

    [Fact]
    public void An_emptied_board_raises_the_cleared_event_only_during_a_game()
    {
        using var s = new GameScene();
        int cleared = 0;
        s.Hub.OnClear += () => cleared++;
        s.Board((1, 4, BlockType.block, 1), (2, 4, BlockType.Money, 1));
        ZhuakuaiStaticData.Level = 0;
        s.Grid.ShowClearUP();
        Assert.Equal(0, cleared);
        ZhuakuaiStaticData.Level = 4;
        s.Grid.ShowClearUP();
        Assert.Equal(0, cleared);
        s.Cell(1, 4).MBlockType = BlockType.Default;
        // The coin at (2, 4) is still there, so a leftover pick-up does not stop the board from
        // counting as cleared.
        s.Grid.ShowClearUP();
        Assert.Equal(1, cleared);
    }

    [Fact]
    public void Colours_step_through_the_list_and_wrap_past_its_end()
    {
        using var s = new GameScene();
        var c = s.Grid.CubeColor;
        // Five colours, ten levels apart, put the end of the list at a known place: 32 lies 0.2 of
        // the way from the fourth to the fifth.
        s.Grid.CubeColor = [c[0], c[1], c[2], c[3], c[4]];
        s.Grid.ColorLevel = 10;
        Assert.Equal(c[0], s.Grid.LinnerColor(0));
        Assert.Equal(Engine.Rendering.Color.Lerp(c[0], c[1], 0.5f), s.Grid.LinnerColor(5));
        Assert.Equal(Engine.Rendering.Color.Lerp(c[3], c[4], 0.2f), s.Grid.LinnerColor(32));
        // Past the end the fifth colour blends into the second, not the first. At 83 the blend
        // runs from the first to the second, so the wrap is not a plain remainder by five, which
        // would give index 3.
        Assert.Equal(Engine.Rendering.Color.Lerp(c[4], c[1], 0.5f), s.Grid.LinnerColor(45));
        Assert.Equal(Engine.Rendering.Color.Lerp(c[0], c[1], 0.3f), s.Grid.LinnerColor(83));
    }
}
