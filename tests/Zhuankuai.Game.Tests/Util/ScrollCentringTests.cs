/*
 * Checks that a horizontal list settles with one child in the middle of its strip. The constructor
 * builds strip, content and four cards; a test then calls AddGrid and AddCentring, in that order,
 * and drags with a simulated pointer. ZhuanChild derives one resting position per child from the
 * grid, picks the nearest on release, reports it through onCenter and glides the content there.
 * Two tests leave out the grid or the scroll view to see the error logged and no snapping.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

/// <summary>
/// A 1000-wide strip (pivot at its left edge, its left at screen x 40) whose content is a one-row grid of
/// 200-wide cells 50 apart; content x is its left edge in the strip, so child i is centred at x = 400 − 250 i.
/// </summary>
public sealed class ScrollCentringTests : IDisposable
{
    private readonly UiFixture _world = new();
    private readonly RectTransform _content;
    private readonly List<SceneObject> _children = new();

    public ScrollCentringTests()
    {
        var strip = UiFixture.Rect(_world.Canvas, "strip", Vector2.Zero, new Vector2(1000, 300));
        var stripRect = (RectTransform)strip.Transform;
        stripRect.Pivot = new Vector2(0, 0.5f);
        // The pivot is now the left edge, so half the 1000 width is subtracted to keep the strip
        // centred on the canvas.
        stripRect.AnchoredPosition = new Vector2(-500, 0);
        strip.AddComponent<Image>();
        // 950 is four cells of 200 plus three gaps of 50, which is narrower than the strip.
        var content = UiFixture.Rect(strip, "content", Vector2.Zero, new Vector2(950, 300));
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 0.5f);
        _content.Pivot = new Vector2(0, 0.5f);
        // Centres child 0: (1000 - 200) / 2 = 400.
        _content.AnchoredPosition = new Vector2(400, 0);
        for (int i = 0; i < 4; i++) _children.Add(UiFixture.Rect(content, "card" + i, Vector2.Zero, new Vector2(10, 10)));
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.content = _content;
        scroll.vertical = false;
        Scroll = scroll;
    }

    private ScrollRect Scroll { get; }

    public void Dispose() => _world.Dispose();

    private GridLayoutGroup AddGrid()
    {
        // Must be in place before AddCentring, whose frame is when ZhuanChild looks for the grid.
        var grid = _content.Owner.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 300);
        grid.spacing = new Vector2(50, 0);
        grid.constraint = GridConstraint.FixedRowCount;
        grid.constraintCount = 1;
        return grid;
    }

    private ZhuanChild AddCentring()
    {
        var c = Scroll.SceneObject.AddComponent<ZhuanChild>();
        // Lets the component's start-up run, so that its positions or its error line exist when
        // this returns.
        _world.Host.Step();
        return c;
    }

    [Fact]
    public void Centring_positions_step_by_cell_and_spacing_and_the_list_moves_freely()
    {
        AddGrid();
        var centring = AddCentring();
        Assert.Equal([400f, 150f, -100f, -350f], centring.ChildrenPositions);
        // Elastic edges would pull this narrow content back to 0, away from the child positions.
        Assert.Equal(MovementType.Unrestricted, Scroll.movementType);
    }

    [Fact]
    public void Halfway_between_two_children_the_lower_index_wins_and_is_reported()
    {
        AddGrid();
        var centring = AddCentring();
        var centred = new List<SceneObject>();
        centring.onCenter += centred.Add;
        // 275 is exactly midway between 400 and 150, a tie that goes to child 0.
        Assert.Equal(400f, centring.FindClosestPos(275f));
        // The midpoint of -100 and -350 is -225, so -224.9 is just closer to child 2.
        Assert.Equal(-100f, centring.FindClosestPos(-224.9f));
        Assert.Equal([_children[0], _children[2]], centred);
    }

    [Fact]
    public void Letting_go_glides_the_nearest_child_to_the_centre()
    {
        AddGrid();
        var centring = AddCentring();
        var centred = new List<SceneObject>();
        centring.onCenter += centred.Add;
        _world.Host.Drag(UiFixture.Centre, UiFixture.Centre - new Vector2(200, 0), 10); // content x 400 → 200
        Assert.True(centring.IsCentering);
        // From 200, child 1 at 150 is 50 away and child 0 at 400 is 200 away.
        Assert.Equal([_children[1]], centred);
        _world.Host.StepSeconds(2);
        Assert.False(centring.IsCentering);
        Assert.Equal(150f, _content.LocalPosition.X, 0.02f);
    }

    [Fact]
    public void A_new_drag_during_a_glide_stops_it_at_once()
    {
        AddGrid();
        var centring = AddCentring();
        _world.Host.Drag(UiFixture.Centre, UiFixture.Centre - new Vector2(200, 0), 10);
        _world.Host.Step(3);
        Assert.True(centring.IsCentering);
        _world.Host.PointerDown(UiFixture.Centre);
        _world.Host.Step();
        // The press is followed by a 40-pixel move, which makes it a drag and ends the glide.
        _world.Host.PointerMove(UiFixture.Centre + new Vector2(40, 0));
        _world.Host.Step();
        Assert.False(centring.IsCentering);
        float held = _content.LocalPosition.X;
        _world.Host.Step(30);
        Assert.Equal(held, _content.LocalPosition.X, 0.01f); // still held by the finger, not gliding
        _world.Host.PointerUp();
        _world.Host.Step();
        // Letting go again starts a new glide from wherever the finger left the content.
        Assert.True(centring.IsCentering);
    }

    [Fact]
    public void Without_a_grid_on_the_content_it_logs_and_never_snaps()
    {
        var centring = AddCentring();
        Assert.Contains(_world.Host.Log.Lines, l => l.Message.StartsWith("CenterOnChild: ", StringComparison.Ordinal)
            && l.Message.Contains("GridLayoutGroup", StringComparison.Ordinal));
        // With inertia off, movement after the release comes from the elastic edge alone.
        Scroll.inertia = false;
        _world.Host.Drag(UiFixture.Centre, UiFixture.Centre - new Vector2(120, 0), 10);
        _world.Host.StepSeconds(1);
        Assert.False(centring.IsCentering);
        // The list keeps its own elastic edges: the narrow content springs back to the left edge, not to a child.
        Assert.Equal(MovementType.Elastic, Scroll.movementType);
        Assert.Equal(0f, _content.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void Without_a_scroll_view_it_logs_the_first_error()
    {
        // This object lacks both the scroll view and the grid; the message looked for names the
        // scroll view.
        SceneObject.CreateInScene("bare").AddComponent<ZhuanChild>();
        _world.Host.Step();
        Assert.Contains(_world.Host.Log.Lines, l => l.Message.StartsWith("CenterOnChild: ", StringComparison.Ordinal)
            && l.Message.Contains("ScrollRect", StringComparison.Ordinal));
    }
}
