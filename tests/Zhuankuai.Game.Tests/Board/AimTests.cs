/*
 * Tests aiming by simulating a pointer drag on a running game scene. Hold presses at a fixed point
 * and drags by an offset, leaving the button down; the tests then read the arrow, the aim length
 * or, after a release, whether a volley was fired. The scene must be playing before a drag begins.
 */
using System.Numerics;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Board;

public sealed class AimTests
{
    /// <summary>
    /// Steps the host after the press and again after the move, so the game sees the press point
    /// before the pointer leaves it. The caller releases the button if the test needs it.
    /// </summary>
    private static void Hold(GameScene s, Vector2 offset)
    {
        s.Host.PointerDown(GameScene.Press);
        s.Host.Step();
        s.Host.PointerMove(GameScene.Press + offset);
        s.Host.Step();
    }

    /// <summary>
    /// Beside the length, the lean is limited: 700 across and 50 along is a ratio of exactly 14 and
    /// is refused, while 699 to 50 is 13.98 and is accepted, to either side.
    /// </summary>
    [Theory]
    // drag-down mode: the aim goes from the pointer towards the press point
    [InlineData(true, 0, -60, false)]     // not longer than 60 pixels
    [InlineData(true, 0, -61, true)]
    [InlineData(true, 0, 100, false)]     // dragging upwards
    [InlineData(true, 700, -50, false)]   // leaning exactly atan(14)
    [InlineData(true, 699, -50, true)]
    [InlineData(true, -699, -50, true)]
    [InlineData(true, 200, 0, false)]     // sideways
    // drag-up mode: the aim goes from the press point towards the pointer
    [InlineData(false, 0, 61, true)]
    [InlineData(false, 0, -100, false)]
    [InlineData(false, 700, 50, false)]
    [InlineData(false, 699, 50, true)]
    public void The_arrow_shows_only_for_a_long_enough_upward_drag(bool controlTypeDown, float dx, float dy, bool shown)
    {
        using var s = new GameScene();
        s.Play();
        s.Profile.ZhuanKuaiControlTypeDown = controlTypeDown;
        Hold(s, new Vector2(dx, dy));
        Assert.Equal(shown, s.Controller.ShowArrow);
        Assert.Equal(shown, s.Controller.Arrow!.ActiveSelf);
        if (shown)
        {
            var up = s.Controller.Arrow.Transform.Up;
            // In drag-down mode the arrow points against the drag: an offset of (699, -50) expects
            // the direction of (-699, 50).
            var expected = Vector2.Normalize(controlTypeDown ? new Vector2(-dx, -dy) : new Vector2(dx, dy));
            Assert.Equal(expected.X, up.X, 3);
            Assert.Equal(expected.Y, up.Y, 3);
        }
    }

    /// <summary>
    /// The length is the drag in pixels divided by 24, capped at 10: 61 gives about 2.5417, 120
    /// gives 5, and 1000 would give about 41.7 and is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(61, 2.5416f)]
    [InlineData(120, 5f)]
    [InlineData(1000, 10f)]
    public void The_aim_length_follows_the_drag_within_its_limits(float pixels, float length)
    {
        using var s = new GameScene();
        s.Play();
        Hold(s, new Vector2(0, -pixels));
        Assert.Equal(length, s.Profile.currentLength, 3);
    }

    [Fact]
    public void Releasing_a_shown_arrow_fires_the_volley_and_a_tap_fires_nothing()
    {
        using var s = new GameScene();
        s.Play();
        // A tap presses and releases on the same spot, so there is no drag to aim with and the
        // shot must stay available.
        s.Host.Click(GameScene.Press);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ButtonDownAr);

        Hold(s, new Vector2(0, 50));  // upwards in drag-down mode: no arrow
        s.Host.PointerUp();
        s.Host.Step();
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ButtonDownAr);

        Hold(s, new Vector2(30, -200));
        s.Host.PointerUp();
        s.Host.Step();
        Assert.False(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ShowArrow);
        Assert.Equal(Vector2.Zero, s.Controller.MouseDownPoint);
        Assert.Equal(ZhuakuaiStaticData.PlayerBalls, ZhuakuaiStaticData.PlayerBallsFire);
        // Both sides are normalised, so this compares the direction alone: a drag of (30, -200)
        // fires along (-30, 200).
        Assert.Equal(Vector2.Normalize(new Vector2(-30, 200)), Vector2.Normalize(s.Controller.forWard));
    }
}
