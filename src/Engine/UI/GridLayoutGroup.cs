/*
 * Places children in a grid of equal cells, and sizes a rectangle to what its content prefers.
 * SetLayout turns the constraint into columns and rows, stores PreferredSize, then places each
 * child counting from the start corner. Fit reads the PreferredSize of an active group on the same
 * object, so a grid must have been laid out before its size is of use there.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Fill rows first.</summary>
    Horizontal,

    /// <summary>Fill columns first.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns (or rows) as fit the rectangle.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in cells of one size, row by row (or column by column), from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    internal override void SetLayout(RectTransform rect)
    {
        int n = CollectChildren(rect, out var children);
        var area = rect.Size - new Vector2(padding.Horizontal, padding.Vertical);
        // Raising the count to at least 1 keeps the divisions below from dividing by zero.
        int count = Math.Max(1, constraintCount);
        int columns, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = count;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                // No children still count as one row.
                rows = Math.Max(1, (n + columns - 1) / columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                columns = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                // Only the direction that lines run in is fitted to the area; the other grows with
                // the number of children.
                if (startAxis == GridAxis.Horizontal)
                {
                    columns = FitCount(area.X, cellSize.X, spacing.X);
                    rows = Math.Max(1, (n + columns - 1) / columns);
                }
                else
                {
                    rows = FitCount(area.Y, cellSize.Y, spacing.Y);
                    columns = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }

        int perLine = startAxis == GridAxis.Horizontal ? columns : rows;
        int lines = Math.Max(1, (n + perLine - 1) / perLine);
        // Cells really occupied, which can be fewer than the grid has. With 4 fixed columns, a
        // vertical axis and 5 children, rows is 2, lines is 3 and usedX is 3, so alignment works
        // on a block 3 cells wide.
        int usedX = startAxis == GridAxis.Horizontal ? Math.Min(columns, Math.Max(1, n)) : Math.Min(columns, lines);
        int usedY = startAxis == GridAxis.Horizontal ? Math.Min(rows, lines) : Math.Min(rows, Math.Max(1, n));
        var required = new Vector2(usedX * cellSize.X + (usedX - 1) * spacing.X, usedY * cellSize.Y + (usedY - 1) * spacing.Y);
        // Counts all columns and rows, including those left empty, unlike the required size used
        // for alignment.
        PreferredSize = new Vector2(columns * cellSize.X + (columns - 1) * spacing.X + padding.Horizontal,
                                    rows * cellSize.Y + (rows - 1) * spacing.Y + padding.Vertical);
        var start = AlignOffset(area, required);
        bool fromRight = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal)
            {
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }
            // Mirrors within the occupied block: with usedX 3, column 0 becomes 2, so a short row
            // gathers at the right.
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            Place(rect, children[i], padding.left + start.X + (cellSize.X + spacing.X) * x,
                padding.top + start.Y + (cellSize.Y + spacing.Y) * y, cellSize.X, cellSize.Y);
        }
    }

    private static int FitCount(float available, float cell, float gap)
    {
        // A step of zero or less cannot be divided by, so one cell is assumed.
        if (cell + gap <= 0) return 1;
        // The last cell needs no gap after it, so one gap is added to the space: 320 wide with
        // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 absorbs rounding that would
        // lose a cell.
        return Math.Max(1, (int)MathF.Floor((available + gap + 0.001f) / (cell + gap)));
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its rectangle to what its layout group (or its text) needs, such as a scroll list's content.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal void Fit(RectTransform rect)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        Vector2 preferred;
        // An active layout group wins over a text; with neither, the rectangle keeps its size.
        if (SceneObject.GetComponent<LayoutGroup>() is { } group && group.IsActiveAndEnabled) preferred = group.PreferredSize;
        else if (SceneObject.GetComponent<Text>() is { } text) preferred = new Vector2(text.PreferredWidth, text.PreferredHeight);
        else return;
        // The tolerance avoids setting the size again for differences that are only rounding.
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(rect.Size.X - preferred.X) > 0.001f) rect.SetSizeWithCurrentAnchors(0, preferred.X);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(rect.Size.Y - preferred.Y) > 0.001f) rect.SetSizeWithCurrentAnchors(1, preferred.Y);
    }
}
