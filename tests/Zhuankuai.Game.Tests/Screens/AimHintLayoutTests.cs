/*
 * Checks that the hand in the first game's aiming hint stays clear of the ball count label
 * wherever the launch mark stands. The theory starts a game through the start button, moves the
 * arrow mark to the given X, then compares two boxes in screen coordinates on 150 successive
 * frames. LabelBox derives the text's box from Camera.Main, so it needs a running scene.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class AimHintLayoutTests
{
    /// <summary>The ball count label's box on the screen, measured as the renderer lays it out (centred on its position).</summary>
    private static (Vector2 Min, Vector2 Max) LabelBox(TextMesh label)
    {
        var cam = Camera.Main!;
        var centre = cam.WorldToScreenPoint(label.Transform.Position);
        // Projecting a second point one world unit higher gives the scale in pixels, so the box
        // follows the camera's zoom.
        float pixelsPerUnit = cam.WorldToScreenPoint(label.Transform.Position + Vector3.UnitY).Y - centre.Y;
        float size = label.FontSize * label.CharacterSize * 0.1f * pixelsPerUnit;
        var block = (Fonts.Get(label.FontName) ?? Fonts.Default).Measure(label.Text, size, label.LineSpacing);
        var half = block / 2;
        return (new Vector2(centre.X, centre.Y) - half, new Vector2(centre.X, centre.Y) + half);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2.5f)]
    [InlineData(4f)]
    [InlineData(5.5f)]
    [InlineData(7.4f)]
    public void The_hand_of_the_aiming_hint_never_covers_the_ball_count(float launchX)
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Host.StepSeconds(1f);
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        s.Settle(3);
        var hand = s.View<ZhuankuaiMainGame>(ViewType.v_GameMain).hand!;
        Assert.True(hand.ActiveInHierarchy, "the first game shows no aiming hint");
        var mark = s.Controller.ArrowMark!;
        mark.Transform.Position = new Vector3(launchX, mark.Transform.Position.Y, 0);
        var label = s.Controller.ballcount!;
        Assert.Equal("x1", label.Text);

        var (min, max) = LabelBox(label);
        Assert.True(max.X - min.X > 10 && max.Y - min.Y > 10, "the label has no size");
        // One buffer serves the whole loop; stackalloc inside it would take more stack on each
        // frame.
        Span<Vector3> corners = stackalloc Vector3[4];
        // Two full loops of the hand's drag.
        for (int frame = 0; frame < 150; frame++)
        {
            s.Host.Step();
            ((RectTransform)hand.Transform).GetWorldCorners(corners);
            // Corners 0 and 2 are the low and high ends of the hand's box. A gap on one axis is
            // enough, and boxes that merely touch count as apart.
            bool apart = corners[2].X <= min.X || corners[0].X >= max.X || corners[2].Y <= min.Y || corners[0].Y >= max.Y;
            Assert.True(apart, $"frame {frame}: hand {corners[0]}..{corners[2]} covers the label {min}..{max}");
        }
    }
}
