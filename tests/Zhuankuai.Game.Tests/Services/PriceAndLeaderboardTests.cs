/*
 * Checks the price table and the leaderboard report inside a headless world. The price tests give
 * text, or the shipped asset, to a ZhuankuaiPurchase component through Load, then read store ids,
 * prices and log entries back from it. Load adds its component to the scene, so a TestWorld has to
 * be open first. The platform identity is static and outlives a world, so reads made as a phone go
 * through OnPlatform, which puts it back afterwards.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

public sealed class PriceAndLeaderboardTests
{
    /// <summary>
    /// Three lines stand before the first data row, and the loader takes none of them as a product.
    /// </summary>
    private const string Header = "price table\nid,coins\nint,int\n";

    private static ZhuankuaiPurchase Load(string text)
    {
        var table = TestWorld.Add<ZhuankuaiPurchase>("Prices");
        // The text has to be in place before LoadData, which parses it.
        table.data = new TextAsset("price", text);
        table.LoadData();
        return table;
    }

    /// <summary>
    /// Sets the identity back to Other rather than to its earlier value, so a nested call would
    /// leave the outer read on the wrong platform.
    /// </summary>
    private static T OnPlatform<T>(RuntimePlatform platform, Func<T> read)
    {
        PlatformInfo.Identity = platform;
        try { return read(); }
        finally { PlatformInfo.Identity = RuntimePlatform.Other; }
    }

    [Fact]
    public void A_row_gives_store_ids_per_platform_and_prices_per_language()
    {
        using var world = new TestWorld();
        // Counting from 0, field 3 (P) is the iPhone store id, field 4 (Q) the id elsewhere, field
        // 6 the plain price and field 7 the Chinese one.
        var t = Load(Header + "1,0,x,P,Q,x,6.00,6元");
        Assert.Equal("Q", t.ZhuaGetPidByID("1"));
        Assert.Equal("P", OnPlatform(RuntimePlatform.IPhonePlayer, () => t.ZhuaGetPidByID("1")));
        Assert.Equal("1", t.ZhuanGetIDbyPid("Q"));
        Assert.Equal("", t.ZhuanGetIDbyPid("P"));
        Assert.Equal("1", OnPlatform(RuntimePlatform.IPhonePlayer, () => t.ZhuanGetIDbyPid("P")));
        Assert.Equal("6.00", t.PriceText("1", chinese: false));
        Assert.Equal("6元", t.PriceText("1", chinese: true));
    }

    [Fact]
    public void Blanks_vanish_comment_lines_are_skipped_and_the_first_of_two_equal_store_ids_wins()
    {
        using var world = new TestWorld();
        // "1 0 0" loads as 100 and the carriage return goes the same way. Both rows carry S in
        // field 4, so the reverse look-up has to settle on 2.
        var t = Load(Header + "2 , 1 0 0,x,a,S,x,1,2\r\nno comma here\n3,200,x,b,S,x,1,2\n");
        Assert.Equal(["2", "3"], t.dicPrice.Keys);
        Assert.Equal("100", t.Field("2", ZhuankuaiPurchase.FieldMoney));
        Assert.Equal("2", t.ZhuanGetIDbyPid("S"));
        Assert.Equal("", t.ZhuanGetIDbyPid("nothing"));
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData("only\ntwo lines", 0)]
    [InlineData(Header + "2,10,x,a,b,x,1,2\n3,10,x,c,d,x,1,2\n2,99,x,e,f,x,1,2\n4,10,x,g,h,x,1,2", 2)]
    public void A_bad_table_logs_and_keeps_the_rows_read_before_the_fault(string text, int rows)
    {
        using var world = new TestWorld();
        var t = Load(text);
        Assert.Equal(rows, t.dicPrice.Count);
        Assert.Contains(world.Log.At(LogLevel.Error), l => l.StartsWith("load data failed：   err", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_product_has_no_store_id_and_says_so()
    {
        using var world = new TestWorld();
        var t = Load(Header + "1,0,x,P,Q,x,6.00,6元");
        Assert.Equal("", t.ZhuaGetPidByID("9"));
        Assert.True(world.Log.Contains("has no product 9"));
    }

    [Fact]
    public void The_shipped_table_has_the_ad_removal_product_and_coin_packs_on_both_platforms()
    {
        using var world = new TestWorld();
        var t = Load(AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice")!.Text);
        Assert.Empty(world.Log.At(LogLevel.Error));
        Assert.Equal("1", t.dicPrice.Keys.First());
        var packs = t.dicPrice.Keys.Where(k => int.Parse(k, System.Globalization.CultureInfo.InvariantCulture) > 1).ToList();
        Assert.True(packs.Count >= 3);
        foreach (var (id, fields) in t.dicPrice)
        {
            Assert.Equal(8, fields.Length);
            // Only product 1 may carry zero coins; a pack must add some.
            Assert.True(int.TryParse(fields[1], out var coins) && (id == "1" || coins > 0), "coins of " + id);
            Assert.All(new[] { 3, 4, 6, 7 }, f => Assert.NotEqual("", fields[f]));
            // The round trip also proves that store ids are unique: a repeated one would lead back
            // to the earlier row's id.
            Assert.Equal(id, t.ZhuanGetIDbyPid(t.ZhuaGetPidByID(id)));
            Assert.Equal(id, OnPlatform(RuntimePlatform.IPhonePlayer, () => t.ZhuanGetIDbyPid(t.ZhuaGetPidByID(id))));
        }
    }

    [Fact]
    public void The_best_level_goes_to_the_leaderboard_as_decimal_text()
    {
        using var w = new ServicesWorld();
        var board = TestWorld.Add<Paihangbangler>("Board");
        Assert.Same(board, Paihangbangler.Instance);
        ZhuakuaiStaticData.TopLevel = 100;
        board.PaiReportTopLevel();
        board.PaiReportClearCount();
        // Two reports are made but one command is expected. No time is stepped, so the bridge's
        // start-up commands are not in the list either.
        Assert.Equal([("LeaderboardsScore", "dunvale_00", "100")], w.Plugin.Commands);
    }
}
