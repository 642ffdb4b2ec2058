namespace Zhuankuai.Engine.Rendering.Text;

/// <summary>
/// Synthetic bold for a face that has no bold cut: the glyph's coverage is spread right and up by a
/// fractional number of pixels (a max filter whose last step is weighted by the fraction), so strokes
/// thicken smoothly at every size instead of in whole-pixel jumps.
/// </summary>
internal static class GlyphBold
{
    /// <summary>
    /// Writes the emboldened bitmap of <paramref name="source"/> (sw × sh) into <paramref name="target"/>
    /// (tw × th, at least sw + ceil(across) wide and sh + ceil(up) high); the source lands at the
    /// bottom-left of the target and grows right and upwards.
    /// </summary>
    public static void Dilate(byte[] source, int sw, int sh, byte[] target, int tw, int th, float across, float up)
    {
        int wholeX = (int)across, wholeY = (int)up;
        float fracX = across - wholeX, fracY = up - wholeY;
        int offsetY = th - sh;
        Array.Clear(target, 0, tw * th);
        // Across: each row of the source, spread to the right.
        for (int y = 0; y < sh; y++)
        {
            int src = y * sw, dst = (y + offsetY) * tw;
            for (int x = 0; x < tw; x++)
                target[dst + x] = Spread(source, src, sw, x, wholeX, fracX);
        }
        if (wholeY == 0 && fracY <= 0) return;
        // Up: each column of the widened rows, spread towards the top (lower row numbers). Rows are done top
        // first, so the rows read (this one and those below it) are still unspread.
        for (int x = 0; x < tw; x++)
            for (int y = 0; y < th; y++)
            {
                float best = 0;
                for (int k = 0; k <= wholeY && y + k < th; k++) best = MathF.Max(best, target[(y + k) * tw + x]);
                if (fracY > 0 && y + wholeY + 1 < th) best = MathF.Max(best, target[(y + wholeY + 1) * tw + x] * fracY);
                target[y * tw + x] = (byte)best;
            }
    }

    private static byte Spread(byte[] row, int start, int length, int at, int whole, float frac)
    {
        float best = 0;
        for (int k = 0; k <= whole; k++)
        {
            int i = at - k;
            if (i >= 0 && i < length) best = MathF.Max(best, row[start + i]);
        }
        int last = at - whole - 1;
        if (frac > 0 && last >= 0 && last < length) best = MathF.Max(best, row[start + last] * frac);
        return (byte)best;
    }
}
