/*
 * Measures what is drawn on the running scene and checks that one thing does not cover another, or
 * does cover it when it should. Each test starts its own ScreenScene, reaches a screen by clicks
 * or pop-ups, and steps frames before it reads positions. LabelBox turns a world-space text mesh
 * into a screen box and Box reads a UI rectangle, so the results can be compared edge by edge in
 * the same coordinates.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class ScreenLayoutTests
{
    /// <summary>The ball count label's box on the screen, measured as the renderer lays it out (centred on its position).</summary>
    private static (Vector2 Min, Vector2 Max) LabelBox(TextMesh label)
    {
        var cam = Camera.Main!;
        var centre = cam.WorldToScreenPoint(label.Transform.Position);
        // Projecting a second point one world unit higher gives the screen pixels per unit, so the
        // box follows the camera's zoom.
        float pixelsPerUnit = cam.WorldToScreenPoint(label.Transform.Position + Vector3.UnitY).Y - centre.Y;
        // With font size 30, character size 1 and 100 pixels per unit this gives 30 * 1 * 0.1 *
        // 100 = 300 pixels.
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
        // The start panels slide in after a delay, so this extra second lets the button reach its
        // place before the click.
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
        // An empty box would pass the overlap test almost anywhere, so the label must have a real
        // size first.
        Assert.True(max.X - min.X > 10 && max.Y - min.Y > 10, "the label has no size");
        Span<Vector3> corners = stackalloc Vector3[4];
        // Two full loops of the hand's drag.
        for (int frame = 0; frame < 150; frame++)
        {
            s.Host.Step();
            ((RectTransform)hand.Transform).GetWorldCorners(corners);
            // Corner 0 is the minimum and corner 2 the maximum. A gap on one axis is enough, and
            // touching edges count as apart.
            bool apart = corners[2].X <= min.X || corners[0].X >= max.X || corners[2].Y <= min.Y || corners[0].Y >= max.Y;
            Assert.True(apart, $"frame {frame}: hand {corners[0]}..{corners[2]} covers the label {min}..{max}");
        }
    }

    /// <summary>
    /// Two opposite corners describe the whole box only while the rectangle is not rotated.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Box(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        return (corners[0], corners[2]);
    }

    [Theory]
    [InlineData(ViewType.v_Shop, "top")]
    [InlineData(ViewType.v_GameMain, "Image")]
    public void The_coin_store_hides_the_header_of_the_screen_it_opens_over(ViewType under, string headerPath)
    {
        using var s = new ScreenScene();
        s.Settle();
        // The game view is reached through the start button, while the shop can be shown directly
        // as a pop-up.
        if (under == ViewType.v_GameMain)
        {
            s.Host.StepSeconds(1f);
            s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
            s.Settle();
        }
        else
        {
            s.Views.ShowPop(under, true);
            s.Host.Step(2);
        }
        var behind = s.Views.dicUI[under];
        s.Views.ShowPop(ViewType.v_Purchase, true);
        s.Host.Step(2);
        var store = s.View<ZHuanPurchase>(ViewType.v_Purchase);
        Assert.True(store.Transform.GetSiblingIndex() > behind.Transform.GetSiblingIndex(), "the store is drawn beneath");

        var header = store.SceneObject.Find("header")!;
        Assert.True(header.ActiveInHierarchy);
        // Full alpha matters because a translucent header would let the one behind show through.
        Assert.Equal(1f, header.GetComponent<Image>()!.color.A);
        var (cMin, cMax) = Box(header);
        foreach (var widget in behind.SceneObject.Find(headerPath)!.GetComponentsInChildren<Graphic>())
        {
            if (!widget.SceneObject.ActiveInHierarchy) continue;
            var (min, max) = Box(widget.SceneObject);
            // Half a unit of slack on each side absorbs rounding in the layout.
            Assert.True(min.X >= cMin.X - 0.5f && max.X <= cMax.X + 0.5f && min.Y >= cMin.Y - 0.5f && max.Y <= cMax.Y + 0.5f,
                $"{widget.SceneObject.Name} ({min}..{max}) shows outside the store's header ({cMin}..{cMax})");
        }
        // The store's own title and coin counter sit on its header.
        foreach (var own in new[] { "title_local", "money" })
        {
            var (min, max) = Box(store.SceneObject.Find(own)!);
            Assert.True(min.Y >= cMin.Y && max.Y <= cMax.Y, own + " is off the header");
        }
    }
}
