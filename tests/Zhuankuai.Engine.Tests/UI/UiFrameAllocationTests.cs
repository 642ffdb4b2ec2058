/*
 * Measures the managed memory the UI allocates on the test's thread once its frames are warm. The
 * tests build widgets through UiFixture, point the static FrameLoop.Render at the render pipeline
 * with a NullSurface, and step the host until glyphs and buffers exist. They then read the
 * thread's allocation counter before and after a longer run. NullSurface throws the drawing away
 * but counts quads, so two of the tests can also show that something was really drawn.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

/// <summary>A screenful of widgets, laid out, hovered, scrolled and drawn every frame, allocates nothing once warm.</summary>
public sealed class UiFrameAllocationTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Steady_ui_frames_allocate_nothing()
    {
        var surface = new NullSurface();
        // Rendering has to be hooked up before the warm-up, otherwise the first draws would fall
        // inside the measured frames.
        FrameLoop.Render = () => RenderPipeline.Render(surface); // the world pass, then the canvases and labels
        var list = UiFixture.Panel(_ui.Canvas, "list", new Vector2(0, 300), new Vector2(600, 600)).SceneObject;
        var content = UiFixture.Rect(list, "content", Vector2.Zero, new Vector2(600, 600));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(180, 120);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        // The content takes its height from the grid: 24 items in 3 columns make 8 rows of 120, or
        // 960 before any spacing. That is more than the 600 of the list, so the drag has something
        // to scroll.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 24; i++)
        {
            var b = UiFixture.NewButton(content, "item" + i, Vector2.Zero, Vector2.One, () => { });
            var label = UiFixture.Rect(b.SceneObject, "Text", Vector2.Zero, new Vector2(170, 100)).AddComponent<Text>();
            label.text = "商品 " + i;
            label.fontSize = 30;
        }
        var scroll = list.AddComponent<ScrollRect>();
        scroll.content = (RectTransform)content.Transform;
        scroll.horizontal = false;
        var row = UiFixture.Rect(_ui.Canvas, "row", new Vector2(0, -500), new Vector2(1000, 150));
        row.AddComponent<HorizontalLayoutGroup>().spacing = 20;
        for (int i = 0; i < 4; i++) UiFixture.Panel(row, "b" + i, Vector2.Zero, new Vector2(200, 150)).SceneObject.AddComponent<Button>();
        var fade = UiFixture.Rect(_ui.Canvas, "fade", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<RawImage>();
        // The image covers the whole canvas and is added last, so as a raycast target it could
        // take the pointer from the list and the buttons.
        fade.raycastTarget = false;

        // The index restarts at 0 on each call and the script repeats after 240 frames. Both 480
        // and 1200 are multiples of 240, so a call ends with the pointer released and the next one
        // starts the same script.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Hover back and forth across the button row, and drag the list up and down.
                float t = i % 120 / 120f;
                // At i = 30, t is 0.25 and the pointer stands at x = -225. While the list is
                // dragged, the later move in the same frame takes the pointer back to the list.
                _ui.Host.PointerMove(UiFixture.Centre + new Vector2(-450 + 900 * t, -500));
                if (i % 240 == 0) _ui.Host.PointerDown(UiFixture.Centre + new Vector2(0, 300));
                // Frames 1 to 59 of a cycle raise the pointer from 303 to 477, and frame 60
                // releases it.
                if (i % 240 is > 0 and < 60) _ui.Host.PointerMove(UiFixture.Centre + new Vector2(0, 300 + (i % 240) * 3));
                if (i % 240 == 60) _ui.Host.PointerUp();
                if (i % 60 == 0) fade.CrossFadeAlpha(i % 120 == 0 ? 0 : 1, 0.3f, true);
                _ui.Host.Step();
            }
        }

        Frames(480); // warm up: glyphs rasterised, lists at their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1200;
        Frames(frames);
        // Integer division: one 24-byte object a frame would give 24, while a total below 1200
        // bytes gives 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Assert.True(surface.Quads > 0);
        Assert.Equal(0, perFrame);
    }

    [Fact]
    public void A_focused_password_field_with_a_blinking_caret_allocates_nothing_while_idle()
    {
        var surface = new NullSurface();
        FrameLoop.Render = () => RenderPipeline.Render(surface);
        var box = UiFixture.Panel(_ui.Canvas, "password", Vector2.Zero, new Vector2(600, 100)).SceneObject;
        var label = UiFixture.Rect(box, "Text", Vector2.Zero, new Vector2(580, 90)).AddComponent<Text>();
        var field = box.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = ContentType.Password;
        field.text = "secret密码";
        _ui.Host.Click(UiFixture.Centre);
        // Without focus there would be no caret to blink and the measurement would prove nothing,
        // hence the same check again after the run.
        Assert.True(field.isFocused);
        _ui.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        _ui.Host.Step(frames);
        Assert.True(field.isFocused);
        Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }

    [Fact]
    public void A_clock_label_given_characters_changes_every_frame_without_allocating()
    {
        var surface = new NullSurface();
        FrameLoop.Render = () => RenderPipeline.Render(surface);
        var label = UiFixture.Rect(_ui.Canvas, "clock", Vector2.Zero, new Vector2(400, 100)).AddComponent<Text>();
        label.fontSize = 40;
        int second = 0;
        // Runs ahead of the drawing in each frame, so the label has new characters every time it
        // is rendered.
        FrameLoop.BeforeRender += () =>
        {
            Span<char> chars = stackalloc char[8];
            second++;
            // The value 7 becomes "000007" with n = 6. The 720 frames stepped here stay far below
            // the seven digits that would lengthen the text.
            second.TryFormat(chars, out int n, "D6", System.Globalization.CultureInfo.InvariantCulture);
            // The span lies on this call's stack, so the label can read it only until SetText
            // returns.
            label.SetText(chars[..n]);
        };
        _ui.Host.Step(120); // the digits' glyphs are rasterised and the buffers have their size
        long quadsBefore = surface.Quads;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        _ui.Host.Step(frames);
        Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        // Six digits over 600 frames need at least 3600 quads, which rules out a label that is
        // cheap because it is not redrawn.
        Assert.True(surface.Quads - quadsBefore >= frames * 6, "every digit is drawn every frame");

        // Asking for the text makes it once; the layout it had still holds.
        Assert.Equal(second.ToString("D6", System.Globalization.CultureInfo.InvariantCulture), label.text);
        // The second read must return the very same string object, so reading the text repeatedly
        // costs one string.
        Assert.Same(label.text, label.text);
        label.text = "a string again";
        Assert.Equal("a string again", label.Content.ToString());
        Assert.Single(label.Lines);
    }

    private sealed class NullSurface : IDrawSurface
    {
        /// <summary>
        /// Grows over the surface's whole life and is never reset, so a count for a stretch of
        /// frames is the difference of two readings.
        /// </summary>
        public long Quads;

        public int Width => 1080;

        public int Height => 1920;

        public void Clear(Color color) { }

        public void DrawQuad(Texture2D texture, in Quad quad) => Quads++;

        public void PushClip(ScreenRect rect) { }

        public void PopClip() { }
    }
}
