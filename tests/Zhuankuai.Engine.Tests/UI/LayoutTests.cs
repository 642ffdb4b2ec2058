/*
 * Checks where the horizontal, vertical and grid groups put their children and how a size fitter
 * resizes its group. The constructor makes a 500 x 300 group; a test adds a layout component and
 * children, steps a frame so the layout runs, and reads the results through Slot.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

/// <summary>Positions are checked as each child's world rectangle relative to the group's top-left corner.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly SceneObject _group;

    public LayoutTests()
    {
        _group = UiFixture.Rect(_ui.Canvas, "group", Vector2.Zero, new Vector2(500, 300));
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The offset (37, -12) matches no expected slot, so a child passes only if the layout really
    /// moved it.
    /// </summary>
    private RectTransform Child(string name, float w, float h) => (RectTransform)UiFixture.Rect(_group, name, new Vector2(37, -12), new Vector2(w, h)).Transform;

    /// <summary>(x from the group's left, y down from its top, width, height).</summary>
    private (float X, float Y, float W, float H) Slot(RectTransform child)
    {
        var g = ((RectTransform)_group.Transform).WorldRect;
        var r = child.WorldRect;
        // World y points up, so the distance down from the top is the group's YMax minus the
        // child's.
        return (MathF.Round(r.X - g.X, 2), MathF.Round(g.YMax - r.YMax, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    }

    [Fact]
    public void A_horizontal_group_places_visible_children_left_to_right_with_padding_and_spacing()
    {
        var layout = _group.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        layout.padding = new RectOffset { left = 5, top = 7 };
        var a = Child("a", 100, 50);
        var hidden = Child("hidden", 80, 50);
        // An inactive child must take neither width nor spacing. If it did, b would start at 5 +
        // 100 + 10 + 80 + 10 = 205 instead of 115.
        hidden.Owner.SetActive(false);
        var b = Child("b", 60, 40);
        _ui.Host.Step();
        Assert.Equal((5f, 7f, 100f, 50f), Slot(a));
        Assert.Equal((115f, 7f, 60f, 40f), Slot(b));

        // Spacing changed at run time (a screen widening its button row) takes effect next frame.
        layout.spacing = 150;
        layout.childAlignment = TextAnchor.MiddleCenter;
        _ui.Host.Step();
        // The row is centred in the width left after padding: 5 + (495 - 310) / 2 = 97.5. Child b
        // follows 100 + 150 further on, at 347.5. Vertically each child is centred by its own
        // height, so b is at 7 + (293 - 40) / 2 = 133.5.
        float total = 100 + 150 + 60, left = 5 + (500 - 5 - total) / 2;
        Assert.Equal(left, Slot(a).X, 0.01f);
        Assert.Equal(left + 250, Slot(b).X, 0.01f);
        Assert.Equal(7 + (300 - 7 - 40) / 2f, Slot(b).Y, 0.01f);
    }

    [Fact]
    public void A_vertical_group_that_controls_and_expands_width_stretches_children()
    {
        var layout = _group.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20;
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        var a = Child("a", 100, 50);
        var b = Child("b", 60, 70);
        _ui.Host.Step();
        Assert.Equal((0f, 0f, 500f, 50f), Slot(a));
        // Only the width is controlled, so heights stay as given and b starts at 50 + 20 = 70.
        Assert.Equal((0f, 70f, 500f, 70f), Slot(b));
    }

    /// <summary>
    /// Columns start every 110 units and rows every 60. Filling along rows, index 3 is row 1,
    /// column 1, or (110, 60). Filling down columns of three, index 4 lands in the same cell.
    /// Starting at the right or bottom puts index 0 in column 1 or row 2, while the grid as a whole
    /// stays at the group's top left.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 3, 110f, 60f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 4, 0f, 120f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 4, 110f, 60f)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, 0, 110f, 0f)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, 0, 0f, 120f)]
    public void A_grid_with_two_columns_fills_cells_from_its_start_corner(GridCorner corner, GridAxis axis, int index, float x, float y)
    {
        var grid = _group.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        // Five children make a grid of two columns by three rows either way, so both axes share
        // the same cell positions.
        grid.constraintCount = axis == GridAxis.Horizontal ? 2 : 3;
        grid.startCorner = corner;
        grid.startAxis = axis;
        var children = new List<RectTransform>();
        // The children are 10 x 10, so the expected 100 x 50 shows that the cell size replaces
        // their own.
        for (int i = 0; i < 5; i++) children.Add(Child("c" + i, 10, 10));
        _ui.Host.Step();
        Assert.Equal((x, y, 100f, 50f), Slot(children[index]));
    }

    [Fact]
    public void A_size_fitter_grows_grid_content_to_its_rows()
    {
        var grid = _group.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(150, 100);
        grid.spacing = new Vector2(0, 20);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.padding = new RectOffset { top = 10, bottom = 10 };
        var fitter = _group.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) Child("c" + i, 10, 10);
        _ui.Host.Step();
        // Seven children in three columns need three rows, so the height grows from 300 to 10 +
        // 300 + 40 + 10 = 360. Only the vertical fit is set, so the width stays 500.
        Assert.Equal(10 + 3 * 100 + 2 * 20 + 10, ((RectTransform)_group.Transform).Size.Y, 0.01f);
        Assert.Equal(500, ((RectTransform)_group.Transform).Size.X, 0.01f);
    }
}
