/*
 * Tests how board blocks react when a ball strikes them and how they present themselves. Most
 * tests lay out a few cells with Board, given as column, row, kind and life, then call
 * mOnCollision directly with a ball's scene object, so no physics is involved. Results show up in
 * the cell's kind and life, the grid's effect and clear lists, the profile's turn totals, the
 * hub's events and the static random-block request. Cell indices start at 0 while world positions
 * start at 1.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Board;

public sealed class BlockTests
{
    /// <summary>
    /// Starts play and borrows the first ball of the firing list as the striker. The tests that
    /// need both call this before they lay out their board.
    /// </summary>
    private static ZhuanKuaiBall AnyBall(GameScene s)
    {
        s.Play();
        return s.Balls.lstFireBall[0];
    }

    [Fact]
    public void A_numbered_block_struck_for_its_last_life_empties_shows_one_effect_and_reports_a_cleared_board()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((2, 5, BlockType.block, 2));
        int cleared = 0;
        s.Hub.OnClear += () => cleared++;
        var block = s.Cell(2, 5);

        block.mOnCollision(ball.SceneObject);
        Assert.Equal((BlockType.block, 1, "1"), (block.MBlockType, block.Life, block.TxtMesh!.Text));
        // Effects already showing at this position are counted first, so the second strike is
        // judged by the difference of one and not by an absolute number.
        int shownBefore = s.Grid.lstGameTemp.Count(e => e.ActiveSelf && e.Transform.Position == block.Transform.Position);

        block.mOnCollision(ball.SceneObject);
        Assert.Equal(BlockType.Default, block.MBlockType);
        Assert.Equal(string.Empty, block.TxtMesh?.Text ?? string.Empty);
        Assert.Equal(shownBefore + 1, s.Grid.lstGameTemp.Count(e => e.ActiveSelf && e.Transform.Position == block.Transform.Position));
        Assert.Equal(1, cleared);
        // The visual can still be looked up by its former kind after the cell is emptied, but it
        // must be hidden.
        Assert.False(s.Cell(2, 5).VisualOf(BlockType.block)!.ActiveSelf);
    }

    /// <summary>
    /// The height of the label goes from 1.5 for up to three digits to 1.2 for four and 1.0 for
    /// five. The triangular kinds have the same height but a smaller width, 1.0, 0.8 and 0.6, while
    /// the depth stays at 1.5.
    /// </summary>
    [Theory]
    [InlineData(BlockType.block, 7, 1.5f, 1.5f)]
    [InlineData(BlockType.block, 250, 1.5f, 1.5f)]
    [InlineData(BlockType.blockRight, 250, 1.0f, 1.5f)]
    [InlineData(BlockType.block, 4200, 1.2f, 1.2f)]
    [InlineData(BlockType.blockLeft, 4200, 0.8f, 1.2f)]
    [InlineData(BlockType.block, 42000, 1.0f, 1.0f)]
    [InlineData(BlockType.blockDown, 42000, 0.6f, 1.0f)]
    public void Number_labels_shrink_with_the_digits(BlockType kind, int life, float sx, float sy)
    {
        using var s = new GameScene();
        s.Board((3, 3, kind, life));
        var label = s.Cell(3, 3).TxtMesh!;
        Assert.Equal(life.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.Equal(new Vector3(sx, sy, 1.5f), label.Transform.LocalScale);
    }

    [Fact]
    public void A_life_above_99999_keeps_the_label_scale_it_had()
    {
        using var s = new GameScene();
        // Starts from four digits so that the scale to be kept, 1.2, differs from the 1.5 of a
        // short number.
        s.Board((3, 3, BlockType.block, 4200));
        s.Cell(3, 3).Life = 123456;
        Assert.Equal("123456", s.Cell(3, 3).TxtMesh!.Text);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.5f), s.Cell(3, 3).TxtMesh!.Transform.LocalScale);
    }

    [Fact]
    public void A_row_blaster_takes_a_life_from_every_live_cell_of_its_row_itself_included_and_stays()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((0, 5, BlockType.block, 3), (2, 5, BlockType.DX, 5), (4, 5, BlockType.blockUp, 1), (5, 5, BlockType.Money, 5), (4, 4, BlockType.block, 3));
        // Makes this cell of the row count as not live; the strike must leave it at 0 and not push
        // it to -1.
        s.Cell(6, 5).Life = 0;

        s.Cell(2, 5).mOnCollision(ball.SceneObject);

        Assert.Equal(2, s.Cell(0, 5).Life);
        // The blaster pays with its own life too, from 5 to 4, and keeps its kind. Its neighbours
        // show the other outcomes: the last life of the blockUp empties that cell, and the coin
        // loses a life without being collected.
        Assert.Equal((BlockType.DX, 4), (s.Cell(2, 5).MBlockType, s.Cell(2, 5).Life));
        Assert.Equal(BlockType.Default, s.Cell(4, 5).MBlockType);
        Assert.Equal(4, s.Cell(5, 5).Life);
        Assert.Equal(0, s.Cell(6, 5).Life);
        Assert.Equal(3, s.Cell(4, 4).Life);
        // The struck blaster stays on the board, but its position is noted in the grid's clear
        // list.
        Assert.Contains(new GridPoint(2, 5), s.Grid.lstClear);
        s.Cell(2, 5).mOnCollision(ball.SceneObject);
        Assert.Equal(1, s.Cell(0, 5).Life);
    }

    [Fact]
    public void A_column_blaster_hits_its_column_and_centres_its_line_on_the_board()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((3, 1, BlockType.DY, 9), (3, 6, BlockType.block, 2), (2, 6, BlockType.block, 2));
        var effect = s.Cell(3, 1).VisualOf(BlockType.DY)!.Find("effect")!;
        // The block is in row 1, near the lower end of its column, so its line effect is shifted 3
        // upwards from the block to centre it.
        Assert.Equal(new Vector3(0, 3, 0), effect.Transform.LocalPosition);
        s.Cell(3, 1).mOnCollision(ball.SceneObject);
        // The struck column loses a life while the block beside it in column 2 keeps both of its
        // own.
        Assert.Equal((1, 2), (s.Cell(3, 6).Life, s.Cell(2, 6).Life));
        Assert.Equal(8, s.Cell(3, 1).Life);
    }

    [Fact]
    public void Coins_and_extra_balls_go_to_the_turn_accumulators_and_empty_their_cells()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((1, 2, BlockType.Money, 4), (5, 6, BlockType.littleBallAdd, 4));
        var flights = new List<(Vector3, int)>();
        s.Hub.OnMoneyA += (p, n) => flights.Add((p, n));
        int coins = s.Profile.money;

        s.Cell(1, 2).mOnCollision(ball.SceneObject);
        // The first strike has already emptied the cell, so this one must add nothing. The total
        // of 1 also shows that the cell's life of 4 is not the number of coins paid.
        s.Cell(1, 2).mOnCollision(ball.SceneObject);
        s.Cell(5, 6).mOnCollision(ball.SceneObject);

        Assert.Equal(1, s.Profile.MoneyTemp);
        // The coin is held in MoneyTemp for the turn; the profile's own money is not touched by
        // the strike.
        Assert.Equal(coins, s.Profile.money);
        // Cell (1, 2) stands at world (2, 3), and the event passes that position together with the
        // amount of 1.
        Assert.Equal([(new Vector3(2, 3, 0), 1)], flights);
        Assert.Equal(1, ZhuanKuaiData.PlayerBallsTemp);
        Assert.True(s.Controller.hasBallAdd);
        Assert.Contains(s.Balls.lstAddBall, b => b.ActiveSelf && b.Transform.Position == new Vector3(6, 7, 0));
        Assert.Equal((BlockType.Default, BlockType.Default), (s.Cell(1, 2).MBlockType, s.Cell(5, 6).MBlockType));
    }

    [Fact]
    public void A_deflector_throws_the_ball_upwards_within_45_degrees_and_marks_its_cell()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((4, 3, BlockType.Random, 4));
        // The force is random, so many draws are checked. Its length is fixed at 800, and a Y of
        // at least the absolute X keeps the direction within 45 degrees of straight up, with a
        // small tolerance for rounding.
        for (int i = 0; i < 50; i++)
        {
            var f = ZhuankuaiBlock.RandomForce();
            Assert.Equal(800, f.Length(), 2);
            Assert.True(f.Y >= MathF.Abs(f.X) - 1e-3f);
        }
        s.Cell(4, 3).mOnCollision(ball.SceneObject);
        Assert.Equal(BlockType.Random, s.Cell(4, 3).MBlockType);
        // Like a blaster, the deflector keeps its kind when struck and is entered in the clear
        // list.
        Assert.Contains(new GridPoint(4, 3), s.Grid.lstClear);
        Assert.True(ball.flightSpeed > 0);
    }

    [Fact]
    public void A_fired_ball_striking_an_edge_twice_in_a_row_asks_for_the_random_block_and_landing_cancels_it()
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        var wall = SceneObject.FindByName("eageLeft")!.GetComponent<ZhuankuaiBlock>()!;
        var floor = SceneObject.FindByName("bottom")!.GetComponent<ZhuankuaiBlock>()!;
        ZhuakuaiStaticData.CreateRandomCube = false;
        // Sets the ball's state by hand, as if it had been fired and its last contact was not an
        // edge. This first wall strike must therefore not ask for a random block.
        ball.firedOut = true;
        ball.isWall = false;
        wall.mOnCollision(ball.SceneObject);
        Assert.False(ZhuakuaiStaticData.CreateRandomCube);
        // Now the last contact counts as an edge, so the next wall strike is the second in a row
        // and makes the request, with the ball's height of 3.25 as the place for the block.
        ball.isWall = true;
        ball.Transform.Position = new Vector3(1, 3.25f, 0);
        wall.mOnCollision(ball.SceneObject);
        Assert.True(ZhuakuaiStaticData.CreateRandomCube);
        Assert.Equal(3.25f, ZhuakuaiStaticData.RandomCubeY);
        ZhuakuaiStaticData.CanShot = true; // a landing during aiming is ignored by the controller
        floor.mOnCollision(ball.SceneObject);
        Assert.False(ZhuakuaiStaticData.CreateRandomCube);
    }

    [Theory]
    [InlineData(BlockType.eage2)]
    [InlineData(BlockType.bottoma)]
    [InlineData(BlockType.bottomUpd)]
    [InlineData(BlockType.ADd)]
    [InlineData(BlockType.Default)]
    public void Inert_kinds_change_nothing(BlockType kind)
    {
        using var s = new GameScene();
        var ball = AnyBall(s);
        s.Board((2, 2, kind, 6));
        // Compares the board in its saved form, so a change to any cell that the saved text
        // records is noticed, not just one in the struck cell.
        var before = SavedBoard.Write(s.Grid.Array2Cube);
        s.Cell(2, 2).mOnCollision(ball.SceneObject);
        Assert.Equal(before, SavedBoard.Write(s.Grid.Array2Cube));
        Assert.Equal(0, s.Profile.MoneyTemp);
    }

    [Fact]
    public void Writing_the_kind_a_block_already_has_restarts_nothing()
    {
        using var s = new GameScene();
        s.Board((2, 2, BlockType.DX, 6));
        var visual = s.Cell(2, 2).VisualOf(BlockType.DX)!;
        // Moves the effect to a place no layout would give it, as a marker. If assigning the same
        // kind set the visual up afresh, the effect would be put back and the marker lost.
        visual.Find("effect")!.Transform.LocalPosition = new Vector3(9, 9, 0);
        s.Cell(2, 2).MBlockType = BlockType.DX;
        Assert.Equal(new Vector3(9, 9, 0), visual.Find("effect")!.Transform.LocalPosition);
        Assert.True(visual.ActiveSelf);
    }

    [Fact]
    public void Board_cells_stand_one_unit_apart_from_world_1_1_and_only_the_current_kind_shows()
    {
        using var s = new GameScene();
        Assert.Equal("cube:9[1,1]", s.Cell(1, 1).Name);
        // World position is the cell index plus one on both axes: (0, 0) stands at (1, 1) and (6,
        // 7) at (7, 8).
        Assert.Equal(new Vector3(1, 1, 0), s.Cell(0, 0).Transform.Position);
        Assert.Equal(new Vector3(7, 8, 0), s.Cell(6, 7).Transform.Position);
        s.Board((4, 2, BlockType.blockLeft, 3));
        // Changing the kind must hide the visual of the old one as well as show the new one,
        // otherwise both would be drawn in the same cell.
        s.Cell(4, 2).MBlockType = BlockType.Money;
        Assert.False(s.Cell(4, 2).VisualOf(BlockType.blockLeft)!.ActiveSelf);
        Assert.True(s.Cell(4, 2).VisualOf(BlockType.Money)!.ActiveSelf);
    }
}
