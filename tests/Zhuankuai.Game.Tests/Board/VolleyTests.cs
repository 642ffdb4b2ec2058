/*
 * Plays volleys in a live game scene and checks when the speed button shows, how a recall ends a
 * turn, how fast balls fly, how they are drawn at the walls and how extra balls land. A test
 * starts play, sets static data such as the ball count, shoots, then steps the host by frames, by
 * seconds or until a condition holds. In lstFireBall, a flightSpeed above zero tells launched
 * balls from those that never left. Extra balls start from OnBallA instead and reuse a small pool.
 */
using System.Numerics;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Board;

public sealed class VolleyTests
{
    private static readonly Vector2 Up = new(0, 1);

    /// <summary>
    /// Call this before the shot, as only later events are recorded. Each entry pairs the show flag
    /// with the number of balls still to be fired at that moment.
    /// </summary>
    private static List<(bool Show, int Left)> RecordSpeedButton(GameScene s)
    {
        var raised = new List<(bool, int)>();
        s.Hub.OnSpeed += show => raised.Add((show, s.Controller.ZhuanKuaiBalls));
        return raised;
    }

    [Fact]
    public void One_ball_blanks_the_label_and_offers_the_speed_up_as_soon_as_it_is_out()
    {
        using var s = new GameScene();
        s.Play();
        var raised = RecordSpeedButton(s);
        s.Shoot(Up);
        Assert.Equal(string.Empty, s.Controller.ballcount!.Text);
        s.Host.StepSeconds(0.15f);
        // The whole list is compared, so this also proves that the button has not been hidden yet.
        Assert.Equal([(true, 0)], raised);
        Assert.True(s.WaitForAim());
        Assert.Equal("x1", s.Controller.ballcount.Text);
    }

    [Theory]
    [InlineData(10, 0)]      // after the last ball
    [InlineData(160, 10)]    // after the 150th or 151st ball, while firing goes on
    public void The_speed_up_is_offered_once_per_volley(int count, int leftAtMost)
    {
        using var s = new GameScene();
        s.Play();
        ZhuakuaiStaticData.PlayerBalls = count;
        var raised = RecordSpeedButton(s);
        s.Shoot(Up);
        Assert.True(s.WaitForAim(240));
        var shows = raised.Where(r => r.Show).ToList();
        var show = Assert.Single(shows);
        // With 160 balls, 10 left means 150 are out and 9 left means 151. With 10 balls the lower
        // bound is clamped from -1 to 0, so the offer must come with none left.
        Assert.InRange(show.Left, Math.Max(0, leftAtMost - 1), leftAtMost);
        Assert.Equal(count, s.Balls.lstFireBall.Count(b => b.flightSpeed > 0));
        // The last event must hide the button, or it would still be showing while the player aims.
        Assert.False(raised[^1].Show);
    }

    [Fact]
    public void A_recall_after_3_of_10_never_fires_the_rest_and_leaves_one_ball_at_the_launch_point()
    {
        using var s = new GameScene();
        s.Play();
        ZhuakuaiStaticData.PlayerBalls = 10;
        float startX = ZhuakuaiStaticData.StartX;
        int level = ZhuakuaiStaticData.Level;
        s.Shoot(new Vector2(0.3f, 1));
        // Seven left of ten means three are out, so the recall falls between the third and the
        // fourth ball.
        Assert.True(s.Host.StepUntil(() => s.Controller.ZhuanKuaiBalls == 7, 2));

        s.Controller.ZhuanKuaiCollected();
        Assert.True(s.WaitForAim());

        Assert.Equal(3, s.Balls.lstFireBall.Count(b => b.flightSpeed > 0));
        Assert.All(s.Balls.lstFireBall.Skip(3), b => Assert.Equal(0, b.flightSpeed));
        var shown = s.Balls.lstFireBall.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        var one = Assert.Single(shown);
        Assert.Equal(s.Controller.StartPoint, one.Transform.Position);
        // A recalled turn keeps its launch point, yet still counts as a turn: the level goes up by
        // one.
        Assert.Equal(startX, ZhuakuaiStaticData.StartX);
        Assert.Equal(level + 1, ZhuakuaiStaticData.Level);
        Assert.False(ZhuakuaiStaticData.Cellected);
    }

    [Fact]
    public void Balls_cross_the_board_in_about_half_a_second_and_keep_their_speed()
    {
        using var s = new GameScene();
        s.Play();
        ZhuakuaiStaticData.PlayerBalls = 5;
        s.Shoot(new Vector2(0.45f, 1));
        s.Host.StepSeconds(0.3f);
        var ball = s.Balls.lstFireBall[0];
        float expected = ball.flightSpeed;
        // Crossing 8.5 units in 0.4 to 0.6 seconds means a speed between about 14.2 and 21.3 units
        // a second.
        Assert.InRange(8.5f / expected, 0.4f, 0.6f);
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            // The speed is compared only while the ball is shown and its collider is on, with 2
            // percent allowed either way.
            if (ball.collider2d!.Enabled && ball.SceneObject.ActiveInHierarchy)
                Assert.Equal(expected, ball.Rigidbody2d!.Velocity.Length(), expected * 0.02f);
        }
    }

    [Fact]
    public void Extra_balls_rise_fall_to_the_floor_and_go_home()
    {
        using var s = new GameScene();
        s.Play();
        s.Board((3, 5, Zhuankuai.Game.Grid.BlockType.block, 50));
        s.Balls.OnBallA(new Vector3(4, 6, 0));
        Assert.True(s.Controller.hasBallAdd);
        // The flag stays up while an extra ball is under way; once it drops, the list must hold
        // that one ball.
        Assert.True(s.Host.StepUntil(() => !s.Controller.hasBallAdd, 5));
        Assert.Single(s.Controller.lstBallDownMove);
    }

    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.1f)]
    [InlineData(0.12f)]
    public void A_ball_at_a_side_wall_is_drawn_whole_and_its_picture_never_leaves_its_body(float rise)
    {
        using var s = new GameScene();
        s.Play();
        s.Board();
        ZhuakuaiStaticData.PlayerBalls = 30;
        // Almost sideways: every ball runs along the walls many times before it comes home.
        s.Shoot(new Vector2(1, rise));
        int leaned = 0;
        for (int frame = 0; frame < 600 && !ZhuakuaiStaticData.CanShot; frame++)
        {
            s.Host.Step();
            foreach (var ball in s.Balls.lstFireBall)
            {
                if (!ball.SceneObject.ActiveInHierarchy) continue;
                var art = ball.spRender!.Transform;
                // The picture may be larger than the body: a scale of 1.2 on a radius of 0.125
                // would draw 0.15, so a body touching a wall would need its picture moved 0.025
                // inwards.
                float drawn = ball.radius * art.LocalScale.X;
                float x = art.Position.X, body = ball.Transform.Position.X;
                Assert.InRange(x - drawn, 0.5f - 1e-3f, 7.5f + 1e-3f);
                Assert.InRange(x + drawn, 0.5f - 1e-3f, 7.5f + 1e-3f);
                // A step may end with the body a little past a wall's face (its contact is found in the next
                // step): the picture then stays at the board's edge, off its body by that much more.
                float past = MathF.Max(0, MathF.Max(0.5f + ball.radius - body, body + ball.radius - 7.5f));
                // The picture may move by no more than its extra size plus the overshoot. A body
                // of radius 0.125 at x 0.6 is 0.025 past the left wall, which widens the limit by
                // that much.
                Assert.True(MathF.Abs(x - body) <= drawn - ball.radius + past + 1e-4f, $"picture {x} drifted from its body {body}");
                if (MathF.Abs(x - body) > 1e-4f) leaned++;
            }
        }
        // The walls were really touched: some pictures had to lean in.
        Assert.True(leaned > 0);
    }
}

public sealed class ExtraBallTests
{
    [Fact]
    public void Extra_balls_cycle_through_five_pool_slots_and_a_reused_one_lands_again()
    {
        using var s = new GameScene();
        s.Play();
        // No shot is fired here, so the state of a running turn is set by hand.
        ZhuakuaiStaticData.CanShot = false;
        var slots = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            s.Balls.OnBallA(new Vector3(2 + i % 3, 6, 0));
            // Read after the call, which moves the index on before using it: the first ball takes
            // slot 1, the fifth wraps round to 0 and the sixth takes slot 1 again.
            slots.Add(s.Balls.ballIndex);
        }
        Assert.Equal([1, 2, 3, 4, 0, 1], slots);
        s.Host.StepSeconds(3);
        // Slot 1 was sent up again while falling, so five balls landed.
        Assert.Equal(5, s.Controller.lstBallDownMove.Count);

        // Slot 2 lies on the floor now; sending it up again must land it again.
        s.Balls.ballIndex = 1;
        // With the index at 1, this call takes slot 2.
        s.Balls.OnBallA(new Vector3(5, 7, 0));
        Assert.Equal(2, s.Balls.ballIndex);
        Assert.True(s.Host.StepUntil(() => !s.Controller.hasBallAdd, 5));
        Assert.InRange(s.Balls.lstAddBall[2].Transform.Position.Y, 0.5f, 1.2f);
        // Slot 2 now has two entries, so the list counts landings, not different balls.
        Assert.Equal(6, s.Controller.lstBallDownMove.Count);
    }
}
