using System.Globalization;
using System.Text;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// The saved board: 56 entries "kind,life" joined by semicolons, column by column (entry x × 8 + y is
/// cell (x, y)). An empty text means there is no saved board.
/// </summary>
public static class SavedBoard
{
    public const int Columns = 7;
    public const int Rows = 8;
    public const int Cells = Columns * Rows;

    /// <summary>
    /// Longest text read as a board: 56 entries of a kind (2 digits), a comma and a life (10 digits) with
    /// their semicolons take under 800 characters; a longer text is not a saved board.
    /// </summary>
    public const int TextMax = 4096;

    private static readonly StringBuilder Builder = new(Cells * 6);

    public static string Write(ZhuankuaiBlock[,] board)
    {
        Builder.Clear();
        for (int x = 0; x < Columns; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                if (x + y > 0) Builder.Append(';');
                var cell = board[x, y];
                Builder.Append((int)cell.MBlockType).Append(',').Append(cell.Life);
            }
        }
        return Builder.ToString();
    }

    /// <summary>
    /// Reads every entry of a non-empty saved board. False (with the reason) when the text is not exactly 56
    /// entries of a known kind number and a life of 0 or more.
    /// </summary>
    public static bool TryRead(string text, BlockType[] kinds, int[] lives, out string error)
    {
        if (text.Length > TextMax)
        {
            error = $"{text.Length} characters, more than a board can take";
            return false;
        }
        var entries = text.Split(';');
        if (entries.Length != Cells)
        {
            error = $"{entries.Length} entries instead of {Cells}";
            return false;
        }
        for (int i = 0; i < Cells; i++)
        {
            var parts = entries[i].Split(',');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int kind)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int life)
                || !Enum.IsDefined((BlockType)kind))
            {
                error = $"entry {i} (\"{entries[i]}\") is not a kind number and a life";
                return false;
            }
            kinds[i] = (BlockType)kind;
            lives[i] = life;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Keeps a board that was read to what a row step can leave: a cell whose kind no row ever holds (a
    /// wall, the floor, an unused kind, a kind the block table never draws) becomes empty, a video pick-up
    /// below the top row becomes the coin it turns into when it moves down, and a life is held within
    /// [0, maxLife]. Returns how many cells were changed; the rest stay as saved.
    /// </summary>
    public static int KeepPlaceable(BlockType[] kinds, int[] lives, Func<BlockType, bool> placeable, int maxLife)
    {
        int changed = 0;
        for (int i = 0; i < Cells; i++)
        {
            var kind = kinds[i];
            if (kind == BlockType.AD && i % Rows != Rows - 1) kind = BlockType.Money;
            if (kind != BlockType.Default && !placeable(kind)) kind = BlockType.Default;
            int life = Math.Clamp(lives[i], 0, Math.Max(0, maxLife));
            if (kind == kinds[i] && life == lives[i]) continue;
            kinds[i] = kind;
            lives[i] = life;
            changed++;
        }
        return changed;
    }
}
