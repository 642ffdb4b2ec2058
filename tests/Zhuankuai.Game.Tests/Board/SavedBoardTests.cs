/*
 * Checks how SavedBoard.TryRead turns a saved text into block types and lives, and what it
 * refuses. The Board helper builds a text with the right number of entries, so a test can spoil
 * one entry and leave the rest valid. Refusals must return false with an error that names the
 * count or the entry.
 */
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SavedBoardTests
{
    /// <summary>
    /// Calls entry with the indexes 0 to Cells - 1 and joins the results without a trailing
    /// semicolon, so the entry count is right.
    /// </summary>
    private static string Board(Func<int, string> entry) => string.Join(";", Enumerable.Range(0, SavedBoard.Cells).Select(entry));

    [Fact]
    public void Entries_run_column_by_column()
    {
        var kinds = new BlockType[SavedBoard.Cells];
        var lives = new int[SavedBoard.Cells];
        // A column holds 8 cells, so the index is 8 * column + row: 8 * 3 + 5 = 29 is column 3,
        // row 5.
        var text = Board(i => i == 1 ? "1,12" : i == 8 * 3 + 5 ? "9,40" : "0,0");
        Assert.True(SavedBoard.TryRead(text, kinds, lives, out var error), error);
        Assert.Equal((BlockType.block, 12), (kinds[1], lives[1]));        // cell (0, 1)
        Assert.Equal((BlockType.DY, 40), (kinds[29], lives[29]));         // cell (3, 5)
        Assert.StartsWith("0,0;1,12;", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The sizes lie one below and one above the 56 cells, with valid entries, so the count alone
    /// causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(55, "0,0")]
    [InlineData(57, "0,0")]
    public void A_board_of_another_size_is_refused(int entries, string entry)
    {
        var text = string.Join(";", Enumerable.Repeat(entry, entries));
        Assert.False(SavedBoard.TryRead(text, new BlockType[SavedBoard.Cells], new int[SavedBoard.Cells], out var error));
        Assert.Contains(entries.ToString(System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1,2,3")]
    [InlineData("x,2")]
    [InlineData("1,")]
    [InlineData("99,1")]
    [InlineData("1,-4")]
    [InlineData(" 1,2")]
    public void A_damaged_entry_is_refused(string bad)
    {
        var text = Board(i => i == 30 ? bad : "0,0");
        Assert.False(SavedBoard.TryRead(text, new BlockType[SavedBoard.Cells], new int[SavedBoard.Cells], out var error));
        Assert.Contains("entry 30", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trailing_semicolon_makes_a_57th_entry()
    {
        var text = Board(_ => "0,0") + ";";
        Assert.False(SavedBoard.TryRead(text, new BlockType[SavedBoard.Cells], new int[SavedBoard.Cells], out _));
    }
}
