using System.Numerics;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Tests.Board;

public sealed class RayReflectionTests
{
    private const float R = 0.125f;

    [Theory]
    // a face above, aimed straight up: the ghost is r below the hit point
    [InlineData(4, 5.53f, 0, -1, 0, 4.9f, 4, 5.405f)]
    // a face above, aimed up and right: back along the aim by r vertically
    [InlineData(5, 5.53f, 0, -1, 1, 4.9f, 4.97449f, 5.405f)]
    // the left wall (normal to the right) at 45 degrees: r right of it, r lower
    [InlineData(0.5f, 4.135f, 1, 0, -3.5f, 3.5f, 0.625f, 4.01f)]
    // the right wall at a shallow slope: lower by r × |dy| / |dx|
    [InlineData(7.5f, 2.635f, -1, 0, 3.5f, 2f, 7.375f, 2.5636f)]
    // a slanted face hit straight from below: no sideways slope to follow
    [InlineData(4, 6f, -0.7071f, -0.7071f, 0, 5f, 4, 5.875f)]
    public void The_ghost_ball_sits_where_the_first_ball_touches(float px, float py, float nx, float ny, float dx, float dy, float bx, float by)
    {
        var b = RayReflection.GhostBall(new Vector2(px, py), new Vector2(nx, ny), new Vector2(dx, dy), R);
        Assert.Equal(bx, b.X, 3);
        Assert.Equal(by, b.Y, 3);
    }

    /// <summary>Holds a drag that aims along the direction with an aim length (2.5 per 60 pixels) and lets one frame run.</summary>
    private static RayReflection Aim(GameScene s, Vector2 direction, float length, int nReflections = 2,
        params (int X, int Y, BlockType Kind, int Life)[] board)
    {
        s.Play();
        s.Board(board);
        var ray = s.Controller.Arrow!.GetComponent<RayReflection>()!;
        ray.nReflections = nReflections;
        float pixels = length / 2.5f * 60f;
        s.Host.PointerDown(GameScene.Press);
        s.Host.Step();
        s.Host.PointerMove(GameScene.Press - Vector2.Normalize(direction) * pixels);
        s.Host.Step(2);
        Assert.True(s.Controller.ShowArrow);
        Assert.Equal(length, s.Profile.currentLength, 3);
        return ray;
    }

    [Fact]
    public void Aiming_up_at_a_block_puts_the_ghost_under_its_face_and_bounces_the_line_down()
    {
        using var s = new GameScene();
        var ray = Aim(s, new Vector2(0, 1), 10, 2, (3, 4, BlockType.block, 9));
        var ghost = ray.ballpoint!.Transform.Position;
        float face = 5 - 0.47f;
        Assert.Equal(ZhuakuaiStaticData.StartX, ghost.X, 3);
        Assert.Equal(face - R, ghost.Y, 3);
        Assert.Equal(-1, ray.SPoint2!.Transform.Up.Y, 3);
        float w1 = ray.ArrowTex1!.Transform.LocalScale.X;
        float len = Vector2.Distance(new Vector2(ghost.X, ghost.Y), new Vector2(ZhuakuaiStaticData.StartX, ZhuakuaiStaticData.StartY));
        float seg1 = w1 + (len - 0.2f - len % w1) - R;
        Assert.Equal(seg1, ray.ArrowTex1.Transform.LocalScale.Y, 3);
        Assert.Equal(seg1 * 0.5f + 0.2f, ray.ArrowTex1.Transform.LocalPosition.Y, 3);
        // the second segment stops a whole number of dots short of the floor
        float w2 = ray.ArrowTex2!.Transform.LocalScale.X;
        float toFloor = ghost.Y - 0.5f;
        float seg = toFloor - toFloor % w2;
        Assert.Equal(seg + w2, ray.ArrowTex2.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Aiming_at_the_left_wall_puts_the_ghost_r_inside_it_and_lower_by_the_slope()
    {
        using var s = new GameScene();
        var ray = Aim(s, new Vector2(-1, 1), 10);
        var ghost = ray.ballpoint!.Transform.Position;
        float hitY = ZhuakuaiStaticData.StartY + (ZhuakuaiStaticData.StartX - 0.5f);
        Assert.Equal(0.5f + R, ghost.X, 3);
        Assert.Equal(hitY - R, ghost.Y, 3);
        Assert.Equal(MathF.Sqrt(0.5f), ray.SPoint2!.Transform.Up.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), ray.SPoint2.Transform.Up.Y, 3);
    }

    [Fact]
    public void A_short_aim_stops_the_first_segment_short_of_the_ghost()
    {
        using var s = new GameScene();
        var ray = Aim(s, new Vector2(0, 1), 2.6f);
        float w1 = ray.ArrowTex1!.Transform.LocalScale.X;
        float seg1 = w1 + (2.6f - 0.2f - 2.6f % w1) - R;
        Assert.Equal(seg1, ray.ArrowTex1.Transform.LocalScale.Y, 3);
        Assert.True(ray.ArrowTex1.Transform.LocalPosition.Y + seg1 / 2 < ray.ballpoint!.Transform.Position.Y - ZhuakuaiStaticData.StartY);
    }

    [Fact]
    public void Without_later_passes_the_second_segment_is_never_clipped()
    {
        using var s = new GameScene();
        var ray = Aim(s, new Vector2(0, 1), 10, 0, (3, 4, BlockType.block, 9));
        float w2 = ray.ArrowTex2!.Transform.LocalScale.X;
        float rest = 10 - ray.ArrowTex1!.Transform.LocalScale.Y;
        Assert.Equal(rest - rest % w2 + w2, ray.ArrowTex2.Transform.LocalScale.Y, 3);
    }
}
