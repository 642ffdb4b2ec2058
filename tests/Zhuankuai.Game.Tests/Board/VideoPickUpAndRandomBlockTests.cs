/*
 * Checks two rare things on the board: the video pick-up that Create may put into the top row, and
 * the help for balls that fly sideways without end. VideoPickUpTests fills rows at chosen levels
 * without playing turns, then reads row 7. RandomBlockTests sets the static fields that describe a
 * caught ball and starts the random block directly, or bends a flying ball's velocity by hand.
 * Clock and Profile.lastVedioAdTime decide the waiting times, so the tests set times instead of
 * waiting.
 */
using System.Numerics;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Tests.Board;

public sealed class VideoPickUpTests
{
    /// <summary>
    /// Gives the leftmost column of row 7 that holds a video pick-up, or null when there is none.
    /// </summary>
    private static int? VideoColumn(GameScene s)
    {
        for (int x = 0; x < 7; x++) if (s.Cell(x, 7).MBlockType == BlockType.AD) return x;
        return null;
    }

    /// <summary>
    /// Gives the column of the extra ball in row 7, or -1 without one; -1 counts as "not in column
    /// 0" for the caller.
    /// </summary>
    private static int ExtraBallColumn(GameScene s)
    {
        for (int x = 0; x < 7; x++) if (s.Cell(x, 7).MBlockType == BlockType.littleBallAdd) return x;
        return -1;
    }

    /// <summary>
    /// Creates one top row for the given level without moving the board down, so a later call has
    /// to overwrite row 7, including an earlier pick-up.
    /// </summary>
    private static void Row(GameScene s, int level, bool videoAllowed)
    {
        // The ad pacing allows a video pick-up 900 s after the last one.
        s.Profile.lastVedioAdTime = videoAllowed ? 0 : Zhuankuai.Game.Profile.ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds();
        ZhuakuaiStaticData.Level = level;
        s.Grid.Create();
    }

    [Fact]
    public void A_video_pick_up_appears_above_level_100_at_most_every_11_levels_leftmost_beside_the_extra_ball()
    {
        using var s = new GameScene(seed: 11);
        Row(s, 100, true);
        Assert.Null(VideoColumn(s));

        Row(s, 101, true);
        int extra = ExtraBallColumn(s);
        // The pick-up takes column 0 unless the extra ball is there, in which case it moves to
        // column 1.
        Assert.Equal(extra == 0 ? 1 : 0, VideoColumn(s));
        Assert.Equal(101, s.Grid.adLevel);
        Assert.True(s.Profile.lastVedioAdTime > 0);
        Assert.Equal(1, s.Host.Log.Count("视屏道具出现"));

        // Counted from the pick-up at 101, level 111 is 10 levels later and still too early; 112
        // is 11 levels later and allowed.
        Row(s, 105, true);
        Assert.Null(VideoColumn(s));
        Row(s, 111, true);
        Assert.Null(VideoColumn(s));
        Row(s, 112, true);
        Assert.NotNull(VideoColumn(s));
    }

    [Fact]
    public void No_video_pick_up_while_the_ad_pacing_holds_it_back()
    {
        using var s = new GameScene(seed: 11);
        Row(s, 150, false);
        Assert.Null(VideoColumn(s));
        // adLevel stays 0, so a refused pick-up does not start the 11-level count.
        Assert.Equal(0, s.Grid.adLevel);
    }

    [Fact]
    public void Striking_a_video_pick_up_marks_the_turn_and_empties_the_cell()
    {
        using var s = new GameScene();
        s.Play();
        s.Board((3, 3, BlockType.AD, 120));
        // Calls the collision handler directly with a ball, so no shot has to find the cell.
        s.Cell(3, 3).mOnCollision(s.Balls.lstFireBall[0].SceneObject);
        Assert.True(s.Controller.showVedioAD);
        Assert.Equal(BlockType.Default, s.Cell(3, 3).MBlockType);
        Assert.Equal(1, s.Host.Log.Count("视屏道具触发"));
    }
}

public sealed class RandomBlockTests
{
    /// <summary>
    /// Four seconds is the lowest value that shows the block: 3 is too few, and 64 s reads as 4.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(62, false)]   // only the seconds part of the elapsed time counts: 62 s reads as 2
    [InlineData(64, true)]
    public void The_random_block_appears_for_a_ball_caught_between_edges_after_four_quiet_seconds(int quiet, bool shown)
    {
        using var s = new GameScene();
        s.Play();
        ZhuakuaiStaticData.CreateRandomCube = true;
        ZhuakuaiStaticData.RandomCubeY = 4.3f;
        // Moves the last time into the past, so no real seconds have to pass.
        ZhuakuaiStaticData.LastTimes = Clock.Now.AddSeconds(-quiet);
        s.Grid.StartRandomCube();
        Assert.Equal(shown, s.Grid.RandomCube!.ActiveSelf);
        if (shown)
        {
            var p = s.Grid.RandomCube.Transform.Position;
            Assert.Equal(4.3f, p.Y, 4);
            // The column is random, but a whole number from 1 to 6; the height is the one given in
            // RandomCubeY.
            Assert.InRange(p.X, 1, 6);
            Assert.Equal(MathF.Round(p.X), p.X);
        }
        s.Grid.StopRandomCube();
        Assert.False(s.Grid.b_StartRandomCube);
    }

    [Fact]
    public void A_ball_flying_exactly_sideways_is_leaned_down_and_keeps_its_speed()
    {
        using var s = new GameScene();
        s.Play();
        s.Board();
        s.Shoot(new Vector2(0, 1));
        // A few frames are needed for the ball to be fired, so that flightSpeed is set before it
        // is read.
        s.Host.Step(3);
        var ball = s.Balls.lstFireBall[0];
        float speed = ball.flightSpeed;
        ball.Transform.Position = new Vector3(4, 5, 0);
        ball.Rigidbody2d!.Velocity = new Vector2(speed, 0);
        s.Host.Step(2);
        var v = ball.Rigidbody2d.Velocity;
        // Negative y is downward. At least the MinVerticalShare part of the speed must point down,
        // less 1% for rounding, while the total speed stays the same.
        Assert.True(v.Y <= -speed * ZhuanKuaiBall.MinVerticalShare * 0.99f);
        Assert.Equal(speed, v.Length(), speed * 0.01f);
        Assert.True(s.WaitForAim(60));
    }
}
