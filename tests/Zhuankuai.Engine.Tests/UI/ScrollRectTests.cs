/*
 * Drives a ScrollRect through simulated pointer input and reads the outcome from the content's
 * anchored position. The constructor builds the list, wires the content and runs one frame, so
 * every test starts at the top with nothing moving. Because the content is anchored and pivoted at
 * its top edge, its anchored Y is the distance scrolled: 0 at the top and 1200 - 400 = 800 at the
 * bottom. Most expected numbers follow from that range. Two nested helpers record what arrives:
 * DragJournal for drag events, RecordingClipSurface for draw calls.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Tests.Rendering;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

/// <summary>A 400 × 400 vertical list (at the screen centre) over content 400 × 1200 anchored to its top edge.</summary>
public sealed class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        var view = UiFixture.Panel(_ui.Canvas, "list", Vector2.Zero, new Vector2(400, 400)).SceneObject;
        var content = UiFixture.Rect(view, "content", Vector2.Zero, new Vector2(400, 1200));
        _content = (RectTransform)content.Transform;
        // Anchors and pivot at the top centre make anchored Y grow as the content moves up. With a
        // centred pivot the same scroll position would read differently and the 0 to 800 range
        // would no longer hold.
        _content.AnchorMin = new Vector2(0.5f, 1f);
        _content.AnchorMax = new Vector2(0.5f, 1f);
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.content = _content;
        _scroll.horizontal = false;
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Positive pixels push the content up, towards its bottom end. Fewer frames for the same
    /// distance mean a faster pointer, which matters when inertia is on. With release false the
    /// pointer stays down and the caller has to lift it.
    /// </summary>
    private void DragUp(float pixels, int frames = 10, bool release = true) =>
        _ui.Host.Drag(UiFixture.Centre, UiFixture.Centre + new Vector2(0, pixels), frames, release);

    [Fact]
    public void A_drag_moves_the_content_by_the_pointer_movement_and_begin_drag_end_arrive()
    {
        _scroll.inertia = false;
        // The journal sits on the same object as the ScrollRect, so it shows that both handlers on
        // one object receive the events.
        var events = _scroll.SceneObject.AddComponent<DragJournal>();
        DragUp(300);
        Assert.Equal(300, _content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0, _content.AnchoredPosition.X);
        Assert.Equal("begin", events.Log[0]);
        Assert.Equal("end", events.Log[^1]);
        // The drag takes ten frames; asking for only five drag events avoids pinning the exact
        // number delivered.
        Assert.True(events.Log.Count(e => e == "drag") >= 5);
        _ui.Host.Step(30);
        Assert.Equal(300, _content.AnchoredPosition.Y, 0.5f); // no inertia: it stays
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_slows_it_to_a_stop()
    {
        // 200 pixels in 5 frames is 40 per frame, a quick flick, so a clear speed remains at
        // release.
        DragUp(200, frames: 5);
        float released = _content.AnchoredPosition.Y;
        float speed = _scroll.velocity.Y;
        Assert.True(speed > 100, $"speed {speed}");
        _ui.Host.Step(5);
        Assert.True(_content.AnchoredPosition.Y > released);
        Assert.True(_scroll.velocity.Y < speed);
        _ui.Host.StepSeconds(8);
        // Compared with exactly 0: the slowing must end in a full stop and not just in ever
        // smaller speeds.
        Assert.Equal(0, _scroll.velocity.Y);
        Assert.InRange(_content.AnchoredPosition.Y, released + 1, 800.01f); // it may run to the bottom edge, not past it
    }

    [Fact]
    public void Clamped_movement_stops_at_the_edges()
    {
        _scroll.movementType = MovementType.Clamped;
        // Unclamped, this pull would leave the content at -250.
        DragUp(-250); // pulling the top edge down past the view's top
        Assert.Equal(0, _content.AnchoredPosition.Y, 0.01f);
        // Each drag covers 360 pixels and stays inside the view, whose edges are 200 from the
        // centre. Three of them add up to 1080, more than the 800 available, so the bottom edge
        // has to stop the content.
        _ui.Host.Drag(UiFixture.Centre + new Vector2(0, -180), UiFixture.Centre + new Vector2(0, 180), 6);
        _ui.Host.Drag(UiFixture.Centre + new Vector2(0, -180), UiFixture.Centre + new Vector2(0, 180), 6);
        _ui.Host.Drag(UiFixture.Centre + new Vector2(0, -180), UiFixture.Centre + new Vector2(0, 180), 6);
        _ui.Host.StepSeconds(3);
        Assert.Equal(800, _content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 0.001f); // showing the bottom
    }

    [Fact]
    public void Elastic_movement_gives_less_than_the_pull_and_springs_back()
    {
        // The movement type is not set, so this test relies on Elastic being the default. Inertia
        // is off so that only the spring can bring the content back.
        _scroll.inertia = false;
        DragUp(-300, release: false);
        float pulled = _content.AnchoredPosition.Y;
        // The pointer is still held here. The range only asks that the content gave way, yet by
        // less than the 300 pulled.
        Assert.InRange(pulled, -299, -1);
        _ui.Host.PointerUp();
        _ui.Host.StepSeconds(1.5f);
        Assert.Equal(0, _content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Unrestricted_movement_follows_the_pointer_past_the_edge()
    {
        _scroll.inertia = false;
        _scroll.movementType = MovementType.Unrestricted;
        DragUp(-300);
        // Half a second for a spring to act, if there were one; the content must still be at -300.
        _ui.Host.Step(30);
        Assert.Equal(-300, _content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void Normalized_position_runs_from_the_bottom_at_0_to_the_top_at_1()
    {
        // The value is 1 - Y / 800, so 1 is the unscrolled start, 0 gives 800 and 0.5 gives 400.
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 0.001f);
        _scroll.verticalNormalizedPosition = 0;
        Assert.Equal(800, _content.AnchoredPosition.Y, 0.01f);
        _scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400, _content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_vertical_scrollbar_follows_the_list_and_drives_it()
    {
        var track = UiFixture.Panel(_ui.Canvas, "bar", new Vector2(250, 0), new Vector2(20, 400));
        var handle = UiFixture.Rect(track.SceneObject, "handle", Vector2.Zero, Vector2.Zero);
        handle.AddComponent<Image>();
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.direction = ScrollbarDirection.BottomToTop;
        bar.handleRect = (RectTransform)handle.Transform;
        _scroll.verticalScrollbar = bar;
        // The list was already enabled when the bar was assigned, so it is switched off and on to
        // run its enabling again.
        _scroll.Enabled = false;
        _scroll.Enabled = true; // binds the bar
        _ui.Host.Step();
        // The handle's share is view height over content height, 400 / 1200.
        Assert.Equal(1f / 3, bar.size, 0.01f);
        Assert.Equal(1f, bar.value, 0.001f);
        bar.value = 0.25f;
        // (1 - 0.25) × 800 = 600. No frame runs between setting the value and these checks, so the
        // content and the handle must follow at once.
        Assert.Equal(600, _content.AnchoredPosition.Y, 0.1f);
        var r = ((RectTransform)handle.Transform).WorldRect;
        // The handle is 133.3 long, which leaves 266.7 of the track to travel. A quarter of that
        // above the track's bottom at 760 puts the handle's lower edge at about 826.7.
        Assert.Equal(UiFixture.Centre.Y - 200 + 0.25f * (400 - 400f / 3), r.Y, 0.5f);

        // Dragging the handle up by 100 pixels moves the value by 100 / (track length − handle length).
        _ui.Host.Drag(r.Center, r.Center + new Vector2(0, 100), 10);
        // 100 / 266.7 = 0.375, so the value goes from 0.25 to 0.625 and the content from 600 to
        // 300.
        Assert.Equal(0.25f + 100 / (400 - 400f / 3), bar.value, 0.005f);
        Assert.Equal((1 - bar.value) * 800, _content.AnchoredPosition.Y, 0.5f);
        // Pressing the track below the handle pages down by one handle length.
        float before = bar.value;
        // This point is 5 above the track's lower end, while the handle now starts near 927. The
        // rectangle was read before the drag, so only its X is still usable.
        _ui.Host.Click(new Vector2(r.Center.X, UiFixture.Centre.Y - 195));
        Assert.Equal(before - 1f / 3, bar.value, 0.005f);
    }

    [Fact]
    public void Content_is_clipped_to_the_view_for_drawing_and_for_the_pointer()
    {
        int clicks = 0;
        // A button at the content's bottom, outside the 400-high view.
        UiFixture.NewButton(_content.SceneObject, "far", new Vector2(0, -400), new Vector2(100, 100), () => clicks++);
        _ui.Host.Step();
        _ui.Host.Click(UiFixture.Centre + new Vector2(0, -400));
        Assert.Equal(0, clicks);

        var surface = new RecordingClipSurface();
        UiRenderer.DrawAll(surface);
        // The view is 400 square around (540, 960), so its lower-left corner is (340, 760).
        Assert.Contains(new ScreenRect(340, 760, 400, 400), surface.PushedClips);
        // Each pushed clip must have been popped again, or it would go on cutting whatever is
        // drawn next.
        Assert.Equal(0, surface.Depth);
        Assert.Equal(1, surface.Quads); // the list's own panel; the button below the view is not even sent
        // Scrolling by 800 lifts the button from y 160 to 960, the middle of the view. A new
        // surface then starts its count from zero.
        _scroll.verticalNormalizedPosition = 0; // scrolled to the bottom, the button shows
        surface = new RecordingClipSurface();
        UiRenderer.DrawAll(surface);
        Assert.Equal(2, surface.Quads);
    }

    [Fact]
    public void A_press_on_a_button_inside_the_list_that_turns_into_a_drag_scrolls_and_does_not_click()
    {
        _scroll.inertia = false;
        int clicks = 0;
        // The content's centre starts 600 below the view's top (at y 1160), so +400 puts the item at the screen centre.
        UiFixture.NewButton(_content.SceneObject, "item", new Vector2(0, 400), new Vector2(300, 150), () => clicks++);
        _ui.Host.Step();
        // Makes sure the press really lands on the button; otherwise the missing click below would
        // prove nothing.
        Assert.IsType<Button>(EventSystem.RaycastAt(UiFixture.Centre)!.SceneObject.GetComponent<Button>());
        DragUp(150);
        // The button travels with the content and is still under the pointer at release, so it is
        // the drag that cancels the click and not the pointer leaving the button.
        Assert.Equal(0, clicks);
        Assert.Equal(150, _content.AnchoredPosition.Y, 0.5f);
        // The button has moved up by 150 with the content. A plain click there must work again, so
        // the cancelling applies to that one press only.
        _ui.Host.Click(UiFixture.Centre + new Vector2(0, 150));
        Assert.Equal(1, clicks);
    }

    private sealed class DragJournal : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();

        public void OnBeginDrag(PointerEventData eventData) => Log.Add("begin");

        public void OnDrag(PointerEventData eventData) => Log.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Log.Add("end");
    }

    /// <summary>
    /// Applies no clipping of its own, so the quad count is what the renderer chose to send. Width
    /// and Height match the fixture's 1080 × 1920 screen.
    /// </summary>
    private sealed class RecordingClipSurface : IDrawSurface
    {
        public List<ScreenRect> PushedClips { get; } = new();

        public int Depth { get; private set; }

        public int Width => 1080;

        public int Height => 1920;

        public void Clear(Color color) { }

        public int Quads { get; private set; }

        public void DrawQuad(Texture2D texture, in Quad quad) => Quads++;

        /// <summary>
        /// Keeps the rectangle exactly as passed in, without intersecting it with those already
        /// pushed, and leaves it in the list after the pop so a test can look at it once drawing is
        /// over.
        /// </summary>
        public void PushClip(ScreenRect rect)
        {
            PushedClips.Add(rect);
            Depth++;
        }

        public void PopClip() => Depth--;
    }
}
