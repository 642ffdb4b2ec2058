/*
 * Follows a ZhuankuaiMove on its way to the target and back by stepping whole frames and reading
 * its local position after chosen ones.
 */
using System.Numerics;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Tests.Grid;

public sealed class ZhuankuaiMoveTests
{
    private static ZhuankuaiMove Mover(Vector3 start, Vector3 target)
    {
        var move = TestWorld.Add<ZhuankuaiMove>("Mover");
        // Both points are set before a frame is stepped, because the component records its start
        // point on its first frame.
        move.Transform.LocalPosition = start;
        move.target = target;
        return move;
    }

    [Fact]
    public void Target_at_the_start_never_moves()
    {
        using var world = new TestWorld();
        var move = Mover(new Vector3(1, 2, 0), new Vector3(1, 2, 0));
        world.Host.Step(30);
        Assert.Equal(new Vector3(1, 2, 0), move.Transform.LocalPosition);
    }

    [Fact]
    public void Reaches_a_target_five_units_away_in_a_quarter_second_and_turns_back()
    {
        using var world = new TestWorld();
        // At 0.05 s a frame, one unit per frame is 20 units a second, so five units take 5 frames,
        // or 0.25 s.
        world.Host.FrameDelta = 0.05f;
        var move = Mover(new Vector3(0, 0, 0), new Vector3(5, 0, 0));
        world.Host.Step(); // Start records the start point, then the first update moves one unit

        Assert.Equal(1f, move.Transform.LocalPosition.X, 4);
        world.Host.Step(4);
        // End points are compared exactly and points between to four decimals: the mover must land
        // on the point, not near it.
        Assert.Equal(new Vector3(5, 0, 0), move.Transform.LocalPosition);
        world.Host.Step();
        Assert.Equal(4f, move.Transform.LocalPosition.X, 4);
        world.Host.Step(4);
        Assert.Equal(Vector3.Zero, move.Transform.LocalPosition);
        world.Host.Step();
        Assert.Equal(1f, move.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Does_not_move_while_the_game_is_paused()
    {
        using var world = new TestWorld();
        var move = Mover(Vector3.Zero, new Vector3(0, 3, 0));
        // One running frame first, so the mover is already under way when time stops.
        world.Host.Step();
        var before = move.Transform.LocalPosition;
        Time.TimeScale = 0;
        world.Host.Step(20);
        Assert.Equal(before, move.Transform.LocalPosition);
    }
}
