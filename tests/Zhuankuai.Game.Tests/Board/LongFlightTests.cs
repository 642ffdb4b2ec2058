using System.Numerics;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Tests.Board;

/// <summary>
/// A ball in the band between the ceiling and a row of blocks too tough to break, with one gap in the row, on
/// a path that comes back to the same points lap after lap: square faces keep its angle, so without the
/// long-flight lean these balls circle for half a minute or more (the first two for good). A ball going
/// straight up and down over a tough block beside a wall bounces between its top and the ceiling for good.
/// </summary>
public sealed class LongFlightTests
{
    private const float RowTop = 6.5f, Ceiling = 8.5f, Left = 0.5f, Right = 7.5f;

    /// <summary>A turn longer than this is one a player sees as never ending.</summary>
    private const float MostFlightSeconds = 30;

    [Theory]
    [InlineData(1, 2f, 5)] // about 14.5 degrees off the horizontal
    [InlineData(1, 5f, 1)]
    [InlineData(2, 5f, 1)] // about 7.4 degrees
    public void A_ball_circling_high_on_a_closed_path_is_steepened_and_comes_home_within_half_a_minute(int widthsPerLap, float startX, int gapColumn)
    {
        using var s = new GameScene();
        s.Play();
        s.Board(Enumerable.Range(0, 7).Where(x => x != gapColumn).Select(x => (x, 5, BlockType.block, 1_000_000)).ToArray());
        s.Shoot(new Vector2(0, 1));
        s.Host.Step(3);
        var ball = s.Balls.lstFireBall[0];
        float r = ball.radius;
        // Up the band and back down carries the ball twice the board's width, widthsPerLap times over.
        float band = Ceiling - RowTop - 2 * r, width = Right - Left - 2 * r;
        float angle = MathF.Atan(band / (widthsPerLap * width));
        ball.Transform.Position = new Vector3(startX, RowTop + r + 0.01f, 0);
        ball.Rigidbody2d!.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ball.flightSpeed;

        // Until the lean grows the path holds: the ball is still in the band when it has flown long.
        float lowest = float.MaxValue;
        for (int frame = 0; frame < ZhuanKuaiBall.LongFlightSeconds * 2 / s.Host.FrameDelta && ball.flightSeconds < ZhuanKuaiBall.LongFlightSeconds && !ZhuakuaiStaticData.CanShot; frame++)
        {
            s.Host.Step();
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        Assert.True(lowest > RowTop, $"left the band at y {lowest} before the lean grew");

        Assert.True(s.WaitForAim(MostFlightSeconds - ZhuanKuaiBall.LongFlightSeconds),
            $"still flying at ({ball.Transform.Position.X}, {ball.Transform.Position.Y}) after {ball.flightSeconds} s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_ball_flying_straight_up_and_down_along_a_wall_over_a_tough_block_leans_off_it_and_comes_home_within_half_a_minute(int column)
    {
        using var s = new GameScene();
        s.Play();
        s.Board((column, 3, BlockType.block, 1_000_000));
        s.Shoot(new Vector2(0, 1));
        s.Host.Step(3);
        var ball = s.Balls.lstFireBall[0];
        float r = ball.radius;
        // Touching the wall, on the block's top face; nothing a square face does turns a path with no sideways speed.
        float x = column == 0 ? Left + r : Right - r;
        ball.Transform.Position = new Vector3(x, 4.5f + r + 0.01f, 0);
        ball.Rigidbody2d!.Velocity = new Vector2(0, ball.flightSpeed);

        Assert.True(s.WaitForAim(MostFlightSeconds),
            $"still flying at ({ball.Transform.Position.X}, {ball.Transform.Position.Y}) after {ball.flightSeconds} s");
    }
}
