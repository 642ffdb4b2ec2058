/*
 * Pins down how anchors, pivot, offsets and size turn into local and world coordinates, and how a
 * JSON template becomes independent live copies. xUnit creates a new instance of the class for
 * each case, so each gets its own UiFixture, disposed afterwards. The objects hang under the
 * fixture's canvas, which covers 1080 × 1920 with its origin at the bottom left, so its centre is
 * (540, 960). Expected values are worked out by hand from those numbers, and a change to the
 * fixture's screen size would invalidate them.
 */
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_and_a_parent_resize_keeps_it()
    {
        var panel = (RectTransform)UiFixture.Rect(_ui.Canvas, "top", new Vector2(0, 1400), new Vector2(1080, 600)).Transform;
        Assert.Equal(new Vector3(0, 1400, 0), panel.LocalPosition); // anchored at the parent's centre: the same
        // The setter must work backwards: with centre anchors the anchor point is the parent's
        // origin, so local (0, 700) gives the same anchored value.
        panel.LocalPosition = new Vector3(0, 700, 0);
        Assert.Equal(new Vector2(0, 700), panel.AnchoredPosition);

        var corner = (RectTransform)UiFixture.Rect(_ui.Canvas, "corner", new Vector2(10, -10), new Vector2(100, 100)).Transform;
        // Changing the anchors has to leave the anchored offset (10, -10) as it was and move the
        // object instead. Seen from the canvas centre the top-left corner is (-540, 960), which
        // gives local (-530, 950).
        corner.AnchorMin = corner.AnchorMax = new Vector2(0, 1);
        Assert.Equal(new Vector3(-540 + 10, 960 - 10, 0), corner.LocalPosition);
        // Half the new height is 1080, so the local Y must change from 950 to 1070 while the
        // anchored value stays. The step gives the canvas a frame to take the new size before the
        // asserts.
        Engine.Platform.Screen.SetSize(1080, 2160); // the canvas grows; the corner keeps its offset from the top-left
        _ui.Host.Step();
        Assert.Equal(new Vector2(10, -10), corner.AnchoredPosition);
        Assert.Equal(new Vector3(-540 + 10, 1080 - 10, 0), corner.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reparenting_keeps_the_layout_values_or_else_the_world_position(bool worldPositionStays)
    {
        var from = (RectTransform)UiFixture.Rect(_ui.Canvas, "from", new Vector2(-200, 300), new Vector2(400, 500)).Transform;
        var to = (RectTransform)UiFixture.Rect(_ui.Canvas, "to", Vector2.Zero, Vector2.Zero).Transform;
        // The anchors span x 540 to 1080 and y 0 to 960. With the offsets applied the world
        // rectangle runs from (570, 40) to (1030, 900), so its size and corner differ from those
        // of "from", and a mix-up of parents shows in the numbers.
        to.AnchorMin = new Vector2(0.5f, 0);
        to.AnchorMax = new Vector2(1, 0.5f);
        to.OffsetMin = new Vector2(30, 40);
        to.OffsetMax = new Vector2(-50, -60);
        // Pinned 10 in and 20 down from the top-left corner, with a child stretched over it.
        var badge = (RectTransform)UiFixture.Rect(from.SceneObject, "badge", Vector2.Zero, new Vector2(100, 50)).Transform;
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 1);
        badge.Pivot = new Vector2(0, 1);
        // Set after the anchors and pivot, so the result does not depend on what those setters do
        // to the position. The parent's top-left corner is (140, 1510), which puts the badge's
        // pivot at (150, 1490).
        badge.AnchoredPosition = new Vector2(10, -20);
        var fill = (RectTransform)UiFixture.Rect(badge.SceneObject, "fill", Vector2.Zero, new Vector2(-8, -8)).Transform;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        // Both values must be read before the reparenting, since they are recomputed from
        // whichever parent the badge has.
        var world = badge.Position;
        var worldRect = badge.WorldRect;

        badge.SetParent(to, worldPositionStays);

        Assert.Same(to, badge.Parent);
        Assert.Equal(new Vector2(0, 1), badge.AnchorMin);
        Assert.Equal(new Vector2(0, 1), badge.AnchorMax);
        Assert.Equal(new Vector2(0, 1), badge.Pivot);
        Assert.Equal(new Vector2(100, 50), badge.SizeDelta);
        Assert.Equal(new Vector2(-8, -8), fill.SizeDelta);
        Assert.Equal(Vector2.Zero, fill.AnchoredPosition);
        var parentRect = to.WorldRect;
        if (worldPositionStays)
        {
            Assert.Equal(world.X, badge.Position.X, 3);
            Assert.Equal(world.Y, badge.Position.Y, 3);
            Assert.Equal(worldRect.X, badge.WorldRect.X, 3);
            Assert.Equal(worldRect.YMax, badge.WorldRect.YMax, 3);
            // Anchor and pivot are both top-left, so the anchored position is the distance between
            // the two top-left corners: 150 - 570 = -420 across and 1490 - 900 = 590 up.
            Assert.Equal(worldRect.X - parentRect.X, badge.AnchoredPosition.X, 3);
            Assert.Equal(worldRect.YMax - parentRect.YMax, badge.AnchoredPosition.Y, 3);
        }
        else
        {
            // The layout values win here, so the badge lands at the same inset in the new parent:
            // left edge 580, top edge 880.
            Assert.Equal(new Vector2(10, -20), badge.AnchoredPosition);
            Assert.Equal(parentRect.X + 10, badge.WorldRect.X, 3);
            Assert.Equal(parentRect.YMax - 20, badge.WorldRect.YMax, 3);
        }
        // Under stretched anchors a size delta of -8 means 8 less than the parent. Centred, that
        // leaves 4 on each side, so 100 × 50 becomes 92 × 42 in either mode.
        Assert.Equal(new Rect(badge.WorldRect.X + 4, badge.WorldRect.Y + 4, 92, 42), fill.WorldRect);
    }

    [Fact]
    public void Offsets_describe_the_corners_against_stretched_anchors()
    {
        var rt = (RectTransform)UiFixture.Rect(_ui.Canvas, "panel", Vector2.Zero, new Vector2(100, 100)).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Each offset setter moves one corner and must leave the opposite one alone, otherwise the
        // second assignment would spoil the first. The anchors come first because offsets are
        // measured from them.
        rt.OffsetMin = new Vector2(20, 30);
        rt.OffsetMax = new Vector2(-40, -50);
        // The insets add up per axis: 20 + 40 = 60 off the width and 30 + 50 = 80 off the height.
        Assert.Equal(new Vector2(1080 - 60, 1920 - 80), rt.Size);
        Assert.Equal(new Rect(20, 30, 1020, 1840), rt.WorldRect);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 1080, 1920), rt.WorldRect);
    }

    [Fact]
    public void A_template_sets_widget_fields_by_name_and_its_copies_work_on_their_own()
    {
        // The "ok" button has no position and so sits at the canvas centre, where the test clicks;
        // the title and the list are placed 500 above and below to keep clear of it. The "ref"
        // path is written from the template's root and names an object declared further down in
        // the text.
        const string json = """
        { "name": "v_Test", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [
            { "name": "title", "rect": { "sizeDelta": [600, 100], "anchoredPosition": [0, 500] },
              "components": [ { "type": "Text", "text": "Hello", "fontSize": 48, "alignment": "MiddleCenter", "color": "#ff0000ff" } ] },
            { "name": "ok", "rect": { "sizeDelta": [200, 100] },
              "components": [ { "type": "Image", "color": "#00ff00ff" }, { "type": "Button", "interactable": true } ] },
            { "name": "list", "rect": { "sizeDelta": [600, 300], "anchoredPosition": [0, -500] },
              "components": [ { "type": "Image" }, { "type": "ScrollRect", "content": { "ref": "list/content" }, "horizontal": false,
                                "movementType": "Clamped" } ],
              "children": [ { "name": "content", "rect": { "sizeDelta": [600, 900] },
                              "components": [ { "type": "VerticalLayoutGroup", "spacing": 10, "padding": { "left": 5, "top": 5 } } ] } ] }
          ] }
        """;
        var template = TemplateLoader.LoadTemplate("test", json)!;
        var view = SceneObject.Instantiate(template, _ui.Canvas.Transform);
        var title = view.Find("title")!.GetComponent<Text>()!;
        Assert.Equal(("Hello", 48, TextAnchor.MiddleCenter, Color.Red), (title.text, title.fontSize, title.alignment, title.color));
        var scroll = view.Find("list")!.GetComponent<ScrollRect>()!;
        // The reference must point at the content inside this copy; one still pointing into the
        // template would make all copies scroll the same object.
        Assert.Same(view.Find("list/content")!.Transform, scroll.content);
        Assert.Equal(MovementType.Clamped, scroll.movementType);
        var layout = view.Find("list/content")!.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((10f, 5, 5), (layout.spacing, layout.padding.left, layout.padding.top));

        int clicks = 0;
        view.Find("ok")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // Both copies have their button at the screen centre, so the second is switched off to
        // leave the click to the first. The single count shows that deactivating one copy leaves
        // the other's button and listener working.
        var second = SceneObject.Instantiate(template, _ui.Canvas.Transform);
        second.SetActive(false);
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(1, clicks);
    }
}
