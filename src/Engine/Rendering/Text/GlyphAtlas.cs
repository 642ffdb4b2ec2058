namespace Zhuankuai.Engine.Rendering.Text;

/// <summary>
/// Packs rasterised glyphs into shelves of square texture pages. Pages are engine textures (white, kept as
/// their coverage only), so the host draws text with the same quads as sprites and may pack the pages
/// into its own atlas with them.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Makes the first page now (1 MB), so the first text drawn neither allocates it nor waits for a collection.</summary>
    public void EnsureFirstPage()
    {
        if (_pages.Count == 0) AddPage();
    }

    /// <summary>Finds room for a bitmap of the given size; false only for a glyph larger than a page.</summary>
    public bool TryAllocate(int width, int height, out Texture2D page, out int x, out int y)
    {
        page = null!;
        x = y = 0;
        int w = width + Padding, h = height + Padding;
        if (w > PageSize || h > PageSize) return false;
        if (_pages.Count == 0) AddPage();
        if (_shelfX + w > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > PageSize) AddPage();
        page = _pages[^1];
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>Writes an 8-bit coverage bitmap into a page (white with that alpha) and marks it changed.</summary>
    public static void Blit(Texture2D page, int x, int y, byte[] coverage, int width, int height)
    {
        var target = page.Coverage!;
        for (int row = 0; row < height; row++)
            Array.Copy(coverage, row * width, target, (y + row) * page.Width + x, width);
        page.MarkDirty(x, y, width, height);
    }

    private void AddPage()
    {
        // White everywhere, so filtering at glyph edges never pulls in a dark fringe.
        _pages.Add(Texture2D.WhiteWithCoverage(PageSize, PageSize, "glyphs" + _pages.Count));
        _shelfX = _shelfY = _shelfHeight = 0;
    }
}
