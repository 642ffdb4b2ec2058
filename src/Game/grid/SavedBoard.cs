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
}
