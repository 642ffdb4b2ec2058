/*
 * Tests aiming with keys and stick, and the hints that explain how to aim. Most tests start a
 * whole game scene, feed it key or pointer input, and step frames so that the controller can act
 * on it. They then read the controller's arrow, its KeyAim angle, the ball velocity or the guide
 * text. The stick test skips the scene: it feeds the static input state and updates a KeyAim of
 * its own. Throughout, angles are measured from straight up, with negative to the left.
 */
using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;

namespace Zhuankuai.Game.Tests.Board;

public sealed class KeyAimTests
{
    /// <summary>Fires with the keys: coarse steps to the right (negative: left), then fine steps with Shift held.</summary>
    private static void FireWithKeys(GameScene s, int steps, int fineSteps)
    {
        if (steps == 0 && fineSteps == 0)
        {
            // Nothing to turn: the first press of the fire key shows the aim.
            s.Host.PressKey(Key.Space);
            s.Host.Step();
        }
        // When there is something to turn, the first arrow press both shows the aim and counts as
        // a step, so no Space is needed beforehand. One press and one frame make one step.
        var coarse = steps >= 0 ? Key.Right : Key.Left;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            s.Host.PressKey(coarse);
            s.Host.Step();
        }
        if (fineSteps != 0)
        {
            s.Host.HoldKey(Key.Shift);
            s.Host.Step();
            var fine = fineSteps > 0 ? Key.Right : Key.Left;
            for (int i = 0; i < Math.Abs(fineSteps); i++)
            {
                s.Host.PressKey(fine);
                s.Host.Step();
            }
            s.Host.ReleaseKey(Key.Shift);
        }
        s.Host.Step();
        // The arrow must be showing before Space is pressed, or that press would show the aim
        // instead of firing.
        Assert.True(s.Controller.ShowArrow);
        s.Host.PressKey(Key.Space);
        s.Host.Step();
    }

    /// <summary>
    /// Launch takes some frames, so this waits up to two seconds for the first ball to move and
    /// returns its velocity at that moment.
    /// </summary>
    private static Vector2 FirstBallVelocity(GameScene s)
    {
        var ball = s.Balls.lstFireBall[0];
        Assert.True(s.Host.StepUntil(() => ball.Rigidbody2d!.Velocity != Vector2.Zero, 2));
        return ball.Rigidbody2d!.Velocity;
    }

    /// <summary>
    /// The rows cover straight up, both sides, and coarse steps one way followed by fine steps the
    /// other way.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(true, 17, 3)]
    [InlineData(true, -40, -5)]
    [InlineData(false, 25, 0)]
    [InlineData(false, -3, 7)]
    public void Keyboard_aiming_fires_the_same_shot_as_the_equivalent_drag(bool controlTypeDown, int steps, int fineSteps)
    {
        Vector2 byKeys, byDrag;
        Vector3 arrowByKeys;
        using (var s = new GameScene())
        {
            s.Profile.ZhuanKuaiControlTypeDown = controlTypeDown;
            s.Play();
            FireWithKeys(s, steps, fineSteps);
            Assert.False(ZhuakuaiStaticData.CanShot);
            arrowByKeys = s.Controller.Arrow!.Transform.Up;
            byKeys = FirstBallVelocity(s);
        }
        float degrees = steps * KeyAim.StepDegrees + fineSteps * KeyAim.FineStepDegrees;
        // Turns an angle from the vertical into a direction, which is why sine gives X and cosine
        // gives Y: 0 degrees is (0, 1) and 90 degrees is (1, 0).
        var direction = new Vector2(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f));
        using (var s = new GameScene())
        {
            s.Profile.ZhuanKuaiControlTypeDown = controlTypeDown;
            s.Play();
            // Shoot drags against the direction it is given, as the down mode needs; in the other
            // mode the drag runs along the shot.
            if (controlTypeDown) s.Shoot(direction);
            else s.Host.Drag(GameScene.Press, GameScene.Press + direction * 320, frames: 6);
            Assert.False(ZhuakuaiStaticData.CanShot);
            Assert.Equal(arrowByKeys.X, s.Controller.Arrow!.Transform.Up.X, 3);
            byDrag = FirstBallVelocity(s);
        }
        Assert.Equal(byDrag.X, byKeys.X, 3);
        Assert.Equal(byDrag.Y, byKeys.Y, 3);
        // Guards against two equal but nearly still shots passing the comparison above.
        Assert.True(byKeys.Length() > 1);
    }

    [Fact]
    public void The_first_key_only_shows_the_aim_and_a_press_of_the_pointer_takes_over()
    {
        using var s = new GameScene();
        s.Play();
        s.Host.PressKey(Key.Space);
        s.Host.Step();
        Assert.True(s.Controller.ShowArrow);
        Assert.True(ZhuakuaiStaticData.CanShot);
        // Held: after the repeat delay the aim keeps turning, and stops at the widest lean.
        s.Host.HoldKey(Key.Left);
        s.Host.StepSeconds(3);
        s.Host.ReleaseKey(Key.Left);
        s.Host.Step();
        Assert.Equal(-KeyAim.MaxAngle, s.Controller.KeyAim.Angle);
        s.Host.PointerDown(GameScene.Press);
        s.Host.Step();
        Assert.False(s.Controller.KeyAim.Active);
        Assert.False(s.Controller.ShowArrow);
        s.Host.PointerUp();
        s.Host.Step();
        // The pointer was released where it was pressed, so with no drag there is no shot and the
        // turn stays open.
        Assert.True(ZhuakuaiStaticData.CanShot);
    }
}

public sealed class KeyShotPreviewTests
{
    [Fact]
    public void A_key_shot_puts_its_preview_away_and_the_next_key_shows_it_where_it_was()
    {
        using var s = new GameScene();
        s.Play();
        s.Host.PressKey(Key.Space);
        s.Host.Step();
        for (int i = 0; i < 12; i++)
        {
            s.Host.PressKey(Key.Left);
            s.Host.Step();
        }
        // Kept from before the shot, because the next turn's first key must bring the aim back at
        // this angle rather than upright.
        float angle = s.Controller.KeyAim.Angle;
        s.Host.PressKey(Key.Space);
        s.Host.Step();
        Assert.False(ZhuakuaiStaticData.CanShot);
        Assert.False(s.Controller.ShowArrow);
        Assert.False(s.Controller.Arrow!.ActiveSelf);

        // The next turn waits for a key before it shows an aim, and never fires at the first one.
        Assert.True(s.WaitForAim());
        // A few frames without input show that the preview does not return by itself when the turn
        // opens.
        s.Host.Step(3);
        Assert.False(s.Controller.ShowArrow);
        s.Host.PressKey(Key.Space);
        s.Host.Step();
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.True(s.Controller.ShowArrow);
        Assert.Equal(angle, s.Controller.KeyAim.Angle);
    }
}

public sealed class KeyAimStickTests : IDisposable
{
    /// <summary>
    /// Input is static, so a stick or key left held by one row would reach later tests. The test
    /// class is created and disposed for each row.
    /// </summary>
    public void Dispose() => Input.Reset();

    /// <summary>
    /// Full push turns 60 degrees a second, or 6 with Shift. Half push gives 0.5 × 0.5 × 60 = 15
    /// degrees in one second, and the sign of x is kept. Five seconds would come to 300 degrees, so
    /// the angle stops at 85.
    /// </summary>
    [Theory]
    // stick x, Shift (a shoulder button) held, seconds pushed: degrees turned (the stick's travel squared, so
    // small pushes turn gently)
    [InlineData(1f, false, 0.5f, 30f)]
    [InlineData(-1f, false, 0.5f, -30f)]
    [InlineData(0.5f, false, 1f, 15f)]
    [InlineData(1f, true, 1f, 6f)]
    [InlineData(1f, false, 5f, 85f)] // no further than the widest lean
    public void The_stick_turns_the_aim_at_a_rate_set_by_its_push(float x, bool fine, float seconds, float degrees)
    {
        var aim = new KeyAim();
        Key[] held = fine ? [Key.Shift] : [];
        // The time is split over ten updates, so half a second becomes ten turns of 3 degrees that
        // must add up to 30.
        const int steps = 10;
        for (int i = 0; i < steps; i++)
        {
            Input.Feed(false, Vector2.Zero, keysHeld: held, stick: new Vector2(x, 0));
            Assert.False(aim.Update(seconds / steps));
        }
        Assert.True(aim.Active);
        Assert.Equal(degrees, aim.Angle, 3);
    }
}

public sealed class AimHintTests
{
    private static ZhuankuaiMainGame Hud => ZhuankuaiView.Instance!.ViewOf<ZhuankuaiMainGame>(ZhuankuaiView.ViewType.v_GameMain)!;

    private static void PlayWithHud(GameScene s)
    {
        s.Play();
        // The view may not exist for the first frames, so a missing one counts as not yet active.
        // Hud is used without null checks after this wait.
        Assert.True(s.Host.StepUntil(() => ZhuankuaiView.Instance!.ViewOf<ZhuankuaiMainGame>(ZhuankuaiView.ViewType.v_GameMain)?.SceneObject.ActiveInHierarchy == true, 5));
        s.Host.Step(3);
    }

    /// <summary>
    /// The language table writes a line break as a backslash and an n; these become a real break
    /// here to match what the label shows.
    /// </summary>
    private static string Text(string key) => ZhuanLocalller.Instance!.GetText(key)!.Replace("\\n", "\n", StringComparison.Ordinal);

    [Theory]
    [InlineData(true, "slidedown1", -450f)]
    [InlineData(false, "feel_slideup1", -150f)]
    public void The_aiming_hint_and_its_hand_follow_the_control_mode(bool controlTypeDown, string key, float handEndsAt)
    {
        using var s = new GameScene();
        s.Profile.ZhuanKuaiControlTypeDown = controlTypeDown;
        PlayWithHud(s);
        var guide = Hud.txtGuide!;
        Assert.True(guide.SceneObject.ActiveInHierarchy);
        Assert.StartsWith(Text(key), guide.text, StringComparison.Ordinal);
        Assert.Contains(Text("feel_keyhint"), guide.text, StringComparison.Ordinal);
        Assert.Equal(controlTypeDown, guide.text.Contains("Drag down", StringComparison.Ordinal));
        var moves = Hud.hand!.GetComponent<Engine.UI.TweenAnimation>()!.steps.Where(t => t.kind == Engine.UI.TweenKind.AnchorMove).ToList();
        Assert.Equal(handEndsAt, moves[^1].to.Y);
        // The hand travels between -150 and -450, which add up to -600: ending at -450 means
        // starting at -150, and the other mode runs the reverse way.
        Assert.Equal(-600f - handEndsAt, moves[^1].from.Y);
    }

    /// <summary>
    /// Y grows upwards, so +300 is an upward drag in the mode that aims by pulling down, and -300 a
    /// downward one in the mode that aims by pushing up.
    /// </summary>
    [Theory]
    [InlineData(true, 300f, "feel_wrongway_down")]
    [InlineData(false, -300f, "feel_wrongway_up")]
    public void A_drag_the_other_way_fires_nothing_and_says_how_this_mode_aims(bool controlTypeDown, float dy, string key)
    {
        using var s = new GameScene();
        s.Profile.ZhuanKuaiControlTypeDown = controlTypeDown;
        PlayWithHud(s);
        s.Host.Drag(GameScene.Press, GameScene.Press + new Vector2(40, dy), frames: 6);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(Text(key), Hud.txtGuide!.text);
        Assert.True(Hud.txtGuide.SceneObject.ActiveInHierarchy);
        // The extra 0.2 seconds carries the clock past the end of the message's display time.
        s.Host.StepSeconds(ZhuankuaiMainGame.WrongWaySeconds + 0.2f);
        Assert.False(Hud.txtGuide.SceneObject.ActiveInHierarchy);
    }
}
