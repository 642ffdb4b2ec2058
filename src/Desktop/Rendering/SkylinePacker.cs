namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// Places rectangles on a square page, each at the lowest place it fits and there as far left as it goes
/// (bottom-left skyline packing): pictures of mixed heights fill the space beside a tall one instead of
/// leaving it empty, as rows of shelves would. Placed areas are never freed.
/// </summary>
internal sealed class SkylinePacker
{
    // The lowest free row under each stretch of columns, left to right, covering the page's width.
    private readonly List<(int X, int Y, int Width)> _skyline = new();

    public SkylinePacker(int size)
    {
        Size = size;
        _skyline.Add((0, 0, size));
    }

    public int Size { get; }

    /// <summary>Rows from the top that hold something.</summary>
    public int RowsUsed
    {
        get
        {
            int rows = 0;
            foreach (var s in _skyline) rows = Math.Max(rows, s.Y);
            return rows;
        }
    }

    /// <summary>The top-left corner for a w × h area; false, and nothing placed, when the page has no room for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int index = -1, bestTop = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            int left = _skyline[i].X;
            if (left + w > Size) break;
            int top = 0;
            for (int j = i; j < _skyline.Count && _skyline[j].X < left + w; j++) top = Math.Max(top, _skyline[j].Y);
            if (top + h > Size || top + h >= bestTop) continue;
            (index, x, y, bestTop) = (i, left, top, top + h);
        }
        if (index < 0) return false;
        Occupy(index, x, y + h, w);
        return true;
    }

    // Raises the skyline to `top` over the columns x .. x + w, starting at stretch `index` (which starts at x).
    private void Occupy(int index, int x, int top, int w)
    {
        int end = x + w;
        _skyline.Insert(index, (x, top, w));
        int i = index + 1;
        while (i < _skyline.Count && _skyline[i].X < end)
        {
            var s = _skyline[i];
            if (s.X + s.Width <= end)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = (end, s.Y, s.X + s.Width - end);
            break;
        }
        // Neighbours at the same height are one stretch.
        for (int k = Math.Max(1, index); k < _skyline.Count && k <= index + 1;)
        {
            if (_skyline[k - 1].Y == _skyline[k].Y)
            {
                _skyline[k - 1] = (_skyline[k - 1].X, _skyline[k - 1].Y, _skyline[k - 1].Width + _skyline[k].Width);
                _skyline.RemoveAt(k);
            }
            else k++;
        }
    }
}
