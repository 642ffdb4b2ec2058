/*
 * Tests the reading of two comma-separated board tables, level life and block types, into ordered
 * maps supplied by the caller. Both readers go through the threshold columns from the last to the
 * first, so the order of the keys is part of what is checked. On bad input they log an error and
 * stop, leaving in the map what was read before. The last test runs the shipped tables through the
 * same readers and checks them against the prefabs.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Tests.Board;

public sealed class BlockTablesTests
{
    /// <summary>
    /// The reader fills a map it is given and returns none, which is how entries read before an
    /// error stay visible to the test.
    /// </summary>
    private static OrderedDictionary<int, int> LevelLife(string text)
    {
        var map = new OrderedDictionary<int, int>();
        BlockTables.ReadLevelLife(text, map);
        return map;
    }

    [Fact]
    public void Level_life_columns_are_inserted_from_the_last_one()
    {
        using var world = new TestWorld();
        // Pairs thresholds on the first line with values on the second from the right: 100 with
        // 20, 50 with 15, 0 with 10. Spaces and carriage returns are tolerated, and the third line
        // is not read.
        var map = LevelLife(" 0, 50 ,100\r\n10,15,20\r\nignored\n");
        Assert.Equal([100, 50, 0], map.Keys);
        Assert.Equal([20, 15, 10], map.Values);
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Reading from the right decides what survives. With "10,x,20" the pair 100 and 20 is stored
    /// before x stops the reading; with "10,15" the first threshold tried, 100, has no value, so
    /// nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("0,50,100\n10,x,20", new[] { 100 })]         // the column after the bad value is kept
    [InlineData("0,50,100\n10,15", new int[0])]              // no value under the last threshold
    [InlineData("0,50,50\n10,15,20", new[] { 50 })]           // a threshold given twice
    [InlineData("0,50,100", new int[0])]                      // no value line
    public void A_bad_level_life_table_logs_and_keeps_what_was_read(string text, int[] kept)
    {
        using var world = new TestWorld();
        var map = LevelLife(text);
        Assert.Equal(kept, map.Keys);
        Assert.Contains(world.Log.At(LogLevel.Error), l => l.StartsWith("load data failed：   err", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third line is the header that counts. Its first three fields are placeholders, then come
    /// threshold 1, an empty column and threshold 20.
    /// </summary>
    private const string TypeHeader = "title\nunused\n-,-,-,1,,20\n";

    [Fact]
    public void Block_types_fill_each_threshold_in_table_order_and_skip_empty_header_columns()
    {
        using var world = new TestWorld();
        var types = new OrderedDictionary<int, OrderedDictionary<int, int>>();
        // In the first row 1 is the kind, 5 its weight under threshold 1, 9 falls under the empty
        // column and is dropped, and 7 goes under 20. The template name is trimmed.
        var rows = BlockTables.ReadBlockTypes(TypeHeader + "square, block ,1,5,9,7\nround,ballAdd,6,0,9,3\n", types);
        Assert.Equal([20, 1], types.Keys);
        Assert.Equal([1, 6], types[20].Keys);
        Assert.Equal([7, 3], types[20].Values);
        // A weight of 0 is stored as an entry and not left out.
        Assert.Equal([5, 0], types[1].Values);
        Assert.Equal([new BlockTemplateRow("block", BlockType.block), new BlockTemplateRow("ballAdd", BlockType.littleBallAdd)], rows);
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// In each case the first row is good and the second is bad, so one row remains.
    /// </summary>
    [Theory]
    [InlineData("a,block,1,5,0,7\n\nb,blockUp,3,1,0,1", 1)]      // a blank line
    [InlineData("a,block,1,5,0,7\nb,blockUp,3,1", 1)]             // fewer fields than the header
    [InlineData("a,block,1,5,0,7\nb,blockUp,3,1,0,x", 1)]         // a weight that is not a number
    [InlineData("a,block,1,5,0,7\nb,block,1,1,0,1", 1)]           // a kind given twice
    public void A_bad_block_type_row_logs_and_keeps_the_rows_before_it(string body, int rowsKept)
    {
        using var world = new TestWorld();
        var types = new OrderedDictionary<int, OrderedDictionary<int, int>>();
        var rows = BlockTables.ReadBlockTypes(TypeHeader + body, types);
        Assert.Equal(rowsKept, rows.Count);
        // For the repeated kind this shows that the first row's weight of 5 was not overwritten by
        // the second row's 1.
        Assert.Equal(5, types[1][1]);
        Assert.Contains(world.Log.At(LogLevel.Error), l => l.StartsWith("load data failed：   err", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_tables_read_without_errors_and_list_every_visible_kind()
    {
        using var world = new TestWorld();
        var types = new OrderedDictionary<int, OrderedDictionary<int, int>>();
        var rows = BlockTables.ReadBlockTypes(File.ReadAllText(Engine.Assets.AssetStore.FullPath("Data/zhuangkuaiBlockType.txt")), types);
        var life = LevelLife(File.ReadAllText(Engine.Assets.AssetStore.FullPath("Data/zhuangkuaiLevelLife.txt")));
        Assert.Empty(world.Log.At(LogLevel.Error));
        Assert.NotEmpty(life);
        BlockType[] visible = [BlockType.block, BlockType.blockLeft, BlockType.blockUp, BlockType.blockRight, BlockType.blockDown,
            BlockType.littleBallAdd, BlockType.Money, BlockType.DX, BlockType.DY, BlockType.Random, BlockType.AD];
        foreach (var kind in visible)
        {
            // Single demands exactly one row for the kind, so a missing row and a doubled one both
            // fail.
            var row = Assert.Single(rows, r => r.Kind == kind);
            Assert.True(Engine.Assets.AssetStore.Exists("Prefab/block/zhuangkuai" + row.TemplateName + ".json"), row.TemplateName);
        }
    }
}
