/*
 * Checks the quads the UI emits for canvas scaling, draw order, sliced and filled images, sprite
 * overrides, fades and immediate labels. A test builds widgets on the fixture's canvas, in most
 * cases steps the host a frame, then calls Draw and compares corners, colours or textures. World
 * coordinates start at the bottom left with y pointing up. Expected positions come from a 1080 x
 * 1920 screen, where a widget placed at Vector2.Zero is centred on (540, 960).
 */
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Tests.Rendering;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own fixture and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Records one UI draw on a fresh surface, so a second call in the same test holds only its own
    /// quads. It does not advance a frame; a test that depends on layout or timers has to step the
    /// host first.
    /// </summary>
    private static RecordingSurface Draw()
    {
        var surface = new RecordingSurface();
        UiRenderer.DrawAll(surface);
        return surface;
    }

    /// <summary>
    /// With match 0 the scale is width / 1080, with match 1 it is height / 1920. For 1080 x 2160 at
    /// match 1 the scale is 2160 / 1920 = 1.125, which gives 1080 / 1.125 = 960 by 1920 canvas
    /// units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1080f, 1920f)]
    [InlineData(540, 960, 0f, 1080f, 1920f)]
    [InlineData(1080, 2160, 0f, 1080f, 2160f)]
    [InlineData(1080, 2160, 1f, 960f, 1920f)]
    [InlineData(1536, 2048, 1f, 1440f, 1920f)]
    public void The_root_canvas_is_the_screen_divided_by_the_scale(int w, int h, float match, float canvasW, float canvasH)
    {
        _ui.Canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        Screen.SetSize(w, h);
        _ui.Host.Step();
        var rt = (RectTransform)_ui.Canvas.Transform;
        Assert.Equal(canvasW, rt.Size.X, 0.5f);
        Assert.Equal(canvasH, rt.Size.Y, 0.5f);
        // The canvas covers the screen exactly.
        var world = rt.WorldRect;
        // Multiplying the canvas size back by the scale can leave float error, so the values are
        // rounded to two decimals before the exact comparison.
        Assert.Equal((0f, 0f, (float)w, (float)h), (MathF.Round(world.X, 2), MathF.Round(world.Y, 2), MathF.Round(world.Width, 2), MathF.Round(world.Height, 2)));
    }

    [Fact]
    public void A_canvas_under_a_plain_holder_object_still_covers_the_screen()
    {
        var holder = SceneObject.CreateInScene("UIRoot");
        // The offset matters: a canvas that simply followed its parent would start at (3, 4)
        // instead of (0, 0).
        holder.Transform.Position = new Vector3(3, 4, 0);
        var canvas = SceneObject.Create("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        canvas.Transform.SetParent(holder.Transform, false);
        _ui.Host.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), ((RectTransform)canvas.Transform).WorldRect);
    }

    [Fact]
    public void Widgets_draw_in_sibling_order_canvases_by_sorting_order_and_hidden_ones_not_at_all()
    {
        // Sorting order 3 puts this canvas above the default one, so its blue panel must come last
        // although it is added before the others.
        var top = _ui.NewCanvas("Top", 3);
        UiFixture.Panel(top, "overlay", Vector2.Zero, new Vector2(10, 10)).color = Color.Blue;
        UiFixture.Panel(_ui.Canvas, "back", Vector2.Zero, new Vector2(10, 10)).color = Color.Red;
        UiFixture.Panel(_ui.Canvas, "front", Vector2.Zero, new Vector2(10, 10)).color = Color.Green;
        UiFixture.Panel(_ui.Canvas, "hidden", Vector2.Zero, new Vector2(10, 10)).SceneObject.SetActive(false);
        var faded = UiFixture.Panel(_ui.Canvas, "faded", Vector2.Zero, new Vector2(10, 10));
        // A group alpha of 0 must leave out the widget's quad altogether, not emit a transparent
        // one, or the colour list below would have a fourth entry.
        faded.SceneObject.AddComponent<CanvasGroup>().alpha = 0;
        _ui.Host.Step();
        Assert.Equal([Color.Red, Color.Green, Color.Blue], Draw().Quads.Select(q => q.Quad.Color).ToArray());
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        // A 30 x 30 texture with 10 pixel borders splits into nine equal cells, which keeps the
        // expected UVs at thirds.
        var tex = new Texture2D(30, 30);
        var img = UiFixture.Panel(_ui.Canvas, "frame", Vector2.Zero, new Vector2(300, 200));
        img.sprite = new Sprite(tex, "frame", border: new Vector4(10, 10, 10, 10));
        img.type = ImageType.Sliced;
        _ui.Host.Step();
        var quads = Draw().Quads.Select(q => q.Quad).ToList();
        Assert.Equal(9, quads.Count);
        // Quads run in rows from the bottom left, so index 0 is the bottom-left corner and index 4
        // the centre. The 300 x 200 panel starts at (540 - 150, 960 - 100) = (390, 860), and its
        // corner stays 10 x 10. V grows downward in the texture, so the bottom border spans 20/30
        // to 1.
        var bottomLeft = quads[0];
        Assert.Equal(new Vector2(390, 860), bottomLeft.BottomLeft);
        Assert.Equal(new Vector2(400, 870), bottomLeft.TopRight);
        Assert.Equal(new Vector2(0, 20 / 30f), bottomLeft.UvTopLeft);
        Assert.Equal(new Vector2(10 / 30f, 1), bottomLeft.UvBottomRight);
        // The centre takes what the borders leave: 300 - 20 = 280 wide and 200 - 20 = 180 high,
        // hence (400, 870) to (680, 1050).
        var middle = quads[4];
        Assert.Equal(new Vector2(400, 870), middle.BottomLeft);
        Assert.Equal(new Vector2(680, 1050), middle.TopRight);
    }

    /// <summary>
    /// The full bar covers (440, 910) to (640, 1010). A horizontal fill of 0.25 keeps 50 of its 200
    /// units, at the left for origin 0 (440 to 490) and at the right for origin 1 (590 to 640). A
    /// vertical fill of 0.5 from origin 0 keeps the lower half, up to y 960.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 440f, 910f, 490f, 1010f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 590f, 910f, 640f, 1010f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 440f, 910f, 640f, 960f)]
    public void A_filled_image_shows_its_share_from_the_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = UiFixture.Panel(_ui.Canvas, "bar", Vector2.Zero, new Vector2(200, 100));
        img.sprite = new Sprite(new Texture2D(20, 10), "bar");
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        _ui.Host.Step();
        var q = Assert.Single(Draw().Quads).Quad;
        Assert.Equal(new Vector2(x0, y0), q.BottomLeft);
        Assert.Equal(new Vector2(x1, y1), q.TopRight);
    }

    [Fact]
    public void An_override_sprite_is_drawn_instead_of_the_sprite()
    {
        var a = new Texture2D(4, 4);
        var b = new Texture2D(4, 4);
        var img = UiFixture.Panel(_ui.Canvas, "ball", Vector2.Zero, new Vector2(50, 50));
        img.sprite = new Sprite(a, "a");
        img.overrideSprite = new Sprite(b, "b");
        // No frame is stepped between the assignments and the draws, so a changed override has to
        // show in the very next draw. Setting it to null brings the plain sprite back.
        Assert.Same(b, Assert.Single(Draw().Quads).Texture);
        img.overrideSprite = null;
        Assert.Same(a, Assert.Single(Draw().Quads).Texture);
    }

    [Fact]
    public void A_real_time_cross_fade_runs_while_the_game_is_paused_and_a_game_time_one_waits()
    {
        var cover = UiFixture.Rect(_ui.Canvas, "cover", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<RawImage>();
        var other = UiFixture.Rect(_ui.Canvas, "other", Vector2.Zero, new Vector2(10, 10)).AddComponent<RawImage>();
        cover.SetCrossFadeAlpha(0);
        Time.TimeScale = 0;
        // The last argument chooses the clock: true runs on real time and ignores the zero time
        // scale, false waits for game time.
        cover.CrossFadeAlpha(1, 0.45f, true);
        other.CrossFadeAlpha(0, 0.45f, false);
        _ui.Host.StepSeconds(0.2f);
        // 0.2 s of a 0.45 s fade is about 0.44; the range leaves room for frame rounding.
        Assert.InRange(cover.CrossFadeAlphaValue, 0.35f, 0.55f);
        Assert.Equal(1, other.CrossFadeAlphaValue);
        _ui.Host.StepSeconds(0.3f);
        Assert.Equal(1, cover.CrossFadeAlphaValue);
        // The cover is the first sibling, so its quad is the first one drawn.
        Assert.Equal(1, Draw().Quads.First().Quad.Color.A);
        // Game time has to run again before the second fade can move; 0.5 s is then enough to
        // finish its 0.45 s.
        Time.TimeScale = 1;
        _ui.Host.StepSeconds(0.5f);
        Assert.Equal(0, other.CrossFadeAlphaValue);
    }

    [Fact]
    public void Immediate_labels_draw_after_the_canvases_in_top_down_pixels()
    {
        UiFixture.Panel(_ui.Canvas, "panel", Vector2.Zero, new Vector2(10, 10)).color = Color.Blue;
        SceneObject.CreateInScene("gui").AddComponent<LabelDrawer>();
        _ui.Host.Step();
        var quads = Draw().Quads;
        Assert.Equal(Color.Blue, quads[0].Quad.Color);
        var glyphs = quads.Skip(1).ToList();
        Assert.NotEmpty(glyphs);
        // The style's text colour is white, so green glyphs show that ImmediateGui.color was
        // applied to the label.
        Assert.All(glyphs, g => Assert.Equal(new Color(0, 1, 0), g.Quad.Color));
        // The label sits at y = 0 in top-down pixels, which is y = 1920 in the surface's upward
        // coordinates, so the glyph tops must lie just below that.
        Assert.InRange(glyphs.Max(g => g.Quad.TopLeft.Y), 1870, 1920); // top of the screen
        Assert.InRange(glyphs.Min(g => g.Quad.TopLeft.X), 0, 20);
    }

    [Fact]
    public void The_render_pipeline_draws_the_ui_once_over_the_world()
    {
        UiFixture.Panel(_ui.Canvas, "panel", Vector2.Zero, new Vector2(10, 10)).color = Color.Blue;
        SceneObject.CreateInScene("gui").AddComponent<LabelDrawer>();
        _ui.Host.Step();
        // Registering under a pass name already in use must not add a second pass, or the blue
        // panel would be recorded twice and Assert.Single would fail.
        RenderPipeline.Register(UiRenderer.PassName, RenderPipeline.CanvasOrder, UiRenderer.DrawAll); // a host doing it again
        var surface = new RecordingSurface();
        RenderPipeline.Render(surface);
        Assert.Single(surface.Quads, q => q.Quad.Color == Color.Blue);
        // The panel check alone would miss doubled labels, so the total is compared with that of a
        // single direct draw.
        Assert.Equal(Draw().Quads.Count, surface.Quads.Count);
    }

    private sealed class LabelDrawer : Component, IOnGui
    {
        private readonly GuiStyle _style = new() { fontSize = 40, textColor = Color.White };

        public void OnGUI()
        {
            ImmediateGui.color = new Color(0, 1, 0);
            ImmediateGui.Label(new Rect(0, 0, 500, 500), "fps: 60", _style);
        }
    }
}
