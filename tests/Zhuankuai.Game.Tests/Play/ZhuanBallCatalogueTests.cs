/*
 * Checks the reader that turns the ball catalogue text into ZhuanInfo records, first with small
 * texts made here and then with the shipped catalogue and its pictures. Read wraps the call for
 * tests that need only the records, which the reader puts into a dictionary handed to it. Faults
 * are not thrown: the reader logs an error and stops, so tests look at both the dictionary and the
 * world's log. The reader also derives each ball's lock state from the owned list and the selected
 * id.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Tests.Play;

public sealed class ZhuanBallCatalogueTests
{
    /// <summary>
    /// Three lines come before the records: column names, types, and the picture folder. The folder
    /// is returned by the reader and also starts each sprite name, so picture a becomes
    /// Balls/zhuangkuaiBalls_a.
    /// </summary>
    private const string Header = "picture,id,title,name,note,info,cost,skill,stars,sale,size\nstring,int\nBalls/\n";

    private static Dictionary<int, ZhuanInfo> Read(string text, string owned = "0", int selected = 0)
    {
        var dic = new Dictionary<int, ZhuanInfo>();
        // The final null means no ball objects are made; only the records are filled in.
        ZhuanBallCatalogue.ZhuanKuaiReadCatalogue(text, owned, selected, dic, null);
        return dic;
    }

    [Fact]
    public void Records_carry_every_column_and_their_position()
    {
        using var world = new TestWorld();
        var made = new List<ZhuanInfo>();
        var dic = new Dictionary<int, ZhuanInfo>();
        var picPath = ZhuanBallCatalogue.ZhuanKuaiReadCatalogue(Header + "a,4,A,name4,x,info4,250,7,3,2,20\nb,9,B,name9,x,info9,0,0,1,0,10",
            "0", 0, dic, info =>
            {
                // The reader hands over the record before its ball exists and stores the returned
                // component in info.ball, which is checked at the end.
                made.Add(info);
                return SceneObject.CreateInScene("ball" + info.id).AddComponent<ZhuanKuaiBall>();
            });

        Assert.Equal("Balls/", picPath);
        Assert.Equal([4, 9], dic.Keys);
        var four = dic[4];
        Assert.Equal((0, "name4", "info4", 250, 7, 3, 2, "20", "Balls/zhuangkuaiBalls_a"),
            (four.index, four.name, four.info, four.cost, four.skill, four.StarLevel, four.saleLevel, four.size, four.spName));
        Assert.Equal(1, dic[9].index);
        Assert.Equal(made, dic.Values);
        Assert.Equal("ball4", four.ball!.SceneObject.Name);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\n\n  \n")]
    public void Trailing_line_ends_and_blanks_read_the_same_as_none(string tail)
    {
        using var world = new TestWorld();
        var plain = Read(Header + "a,1,A,n,x,i,10,0,1,0,10\nb,2,B,n,x,i,10,0,1,0,10");
        // The line ends inside the text become \r\n as well, so a carriage return left on a field
        // would show up here. Blank lines are accepted only at the end; between records they stop
        // the reading, as the failure cases show.
        var withTail = Read((Header + "a,1,A,n,x,i,10,0,1,0,10\nb,2,B,n,x,i,10,0,1,0,10").Replace("\n", "\r\n") + tail);
        Assert.Equal(plain.Keys, withTail.Keys);
        Assert.Equal("Balls/zhuangkuaiBalls_b", withTail[2].spName);
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Blanks_inside_fields_are_removed()
    {
        using var world = new TestWorld();
        var dic = Read(Header + "big ball, 1 ,A,ball name key,x,i, 1 0 ,0,1,0,10");
        Assert.Equal("ballnamekey", dic[1].name);
        Assert.Equal("Balls/zhuangkuaiBalls_bigball", dic[1].spName);
        Assert.Equal(10, dic[1].cost);
    }

    [Fact]
    public void Owned_and_selected_balls_get_their_states()
    {
        using var world = new TestWorld();
        var lines = string.Join("\n", Enumerable.Range(0, 5).Select(i => $"p{i},{i},T,n{i},x,i{i},100,0,1,0,10"));
        // Ball 3 is both owned and selected, and Used must win over Own.
        var dic = Read(Header + lines, "0,3", 3);
        Assert.Equal(LockType.Own, dic[0].lockType);
        Assert.Equal(LockType.Used, dic[3].lockType);
        Assert.All(new[] { 1, 2, 4 }, id => Assert.Equal(LockType.Locked, dic[id].lockType));
    }

    [Theory]
    [InlineData("20", 0.25f)]
    [InlineData("10", 0.125f)]
    [InlineData("8", 0.1f)]
    public void Size_sets_the_radius_relative_to_the_standard_ten(string size, float radius)
    {
        // The radius is size / 10 * 0.125, so size 20 gives 0.25 and size 8 gives 0.1. The
        // comparison is to six decimals because the values are floats.
        Assert.Equal(radius, new ZhuanInfo { size = size }.Radius, 6);
    }

    // Each case: the text after the header, the owned list, the ids kept, and a fragment of the logged reason.
    public static TheoryData<string, string, int[], string> Failures => new()
    {
        { "a,1,A,n,x,i,10,0,1,0,10\nb,2,B,n,x,i,10,0,1,0", "0", [1], "line 4: 10 fields" },
        { "a,1,A,n,x,i,10,0,1,0,10\nb,2,B,n,x,i,cheap,0,1,0,10\nc,3,C,n,x,i,10,0,1,0,10", "0", [1], "price: \"cheap\"" },
        { "a,1,A,n,x,i,10,0,1,0,10\nb,1,B,n,x,i,10,0,1,0,10", "0", [1], "ball id 1 is listed twice" },
        { "a,1,A,n,x,i,10,0,1,0,10\n\nc,3,C,n,x,i,10,0,1,0,10", "0", [1], "line 4: 1 fields" },
        { "a,one,A,n,x,i,10,0,1,0,10", "0", [], "id: \"one\"" },
        { "a,1,A,n,x,i,10,0,1,0,big", "0", [], "size: \"big\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_line_stops_the_reading_there_and_keeps_what_was_read(string body, string owned, int[] kept, string reason)
    {
        using var world = new TestWorld();
        var dic = Read(Header + body, owned);
        Assert.Equal(kept, dic.Keys.ToArray());
        var error = Assert.Single(world.Log.At(LogLevel.Error));
        // The colon in the expected text is the full-width one; an ASCII colon would not match.
        Assert.StartsWith("load data failed：   err", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Missing_text_or_a_text_without_the_picture_line()
    {
        using var world = new TestWorld();
        Assert.Empty(Read(null!));
        // A null text is silent. This must be checked before the next read, which does log.
        Assert.Empty(world.Log.Lines);
        Assert.Empty(Read("header\nline"));
        Assert.Contains("picture folder line is missing", Assert.Single(world.Log.At(LogLevel.Error)));
    }

    [Fact]
    public void Shipped_catalogue_has_distinct_kinds_a_free_starter_and_loadable_pictures()
    {
        using var world = new TestWorld();
        var asset = AssetStore.Load<TextAsset>("Data/zhuangkuaiBalls");
        Assert.NotNull(asset);
        var dic = Read(asset!.Text);

        Assert.Empty(world.Log.At(LogLevel.Error));
        Assert.True(dic.Count >= 12, $"{dic.Count} kinds");
        Assert.Equal(0, dic[0].cost);
        Assert.Equal(LockType.Used, dic[0].lockType);
        Assert.True(dic.Values.Select(b => b.size).Distinct().Count() >= 2);
        Assert.True(dic.Values.Select(b => b.saleLevel).Distinct().Count() >= 2);
        Assert.Equal(dic.Count, dic.Values.Select(b => b.spName).Distinct().Count());
        foreach (var ball in dic.Values)
        {
            // Only ball 0 may be free, since it is the one a new player owns and uses.
            Assert.True(ball.cost > 0 || ball.id == 0, ball.name);
            var sprite = ball.mSprite;
            Assert.NotNull(sprite);
            // Asking twice must give the same object, so the sprite is kept after its first load.
            Assert.Same(sprite, ball.mSprite);
            // Two world units across: a radius-one disc, scaled by the ball's radius.
            Assert.Equal(2f, sprite!.WorldSize.X, 3);
            // The corner is fully transparent and the centre opaque, as a disc on a clear
            // background needs.
            Assert.Equal(0, sprite.Texture.GetPixel(0, 0).A);
            Assert.Equal(1f, sprite.Texture.GetPixel(sprite.Texture.Width / 2, sprite.Texture.Height / 2).A);
        }
    }

    [Fact]
    public void Shipped_ball_pictures_are_clearly_different_from_each_other()
    {
        using var world = new TestWorld();
        var dic = Read(AssetStore.Load<TextAsset>("Data/zhuangkuaiBalls")!.Text);
        var pictures = dic.Values.Select(b => (b.name, b.mSprite!.Texture)).ToArray();
        for (int i = 0; i < pictures.Length; i++)
            for (int j = i + 1; j < pictures.Length; j++)
            {
                // One index runs over both pixel arrays, so they must have the same length before
                // they are compared.
                var (a, b) = (pictures[i].Texture.Pixels, pictures[j].Texture.Pixels);
                Assert.Equal(a.Length, b.Length);
                long sum = 0;
                for (int k = 0; k < a.Length; k++)
                    if (k % 4 != 3) sum += Math.Abs(a[k] - b[k]);
                // Every fourth value is alpha and is skipped above, so three quarters of the
                // length is the number of colour values. One pixel differing by 10, 20 and 30
                // gives 60 / 3 = 20, which passes the limit of 15. Transparent pixels count in the
                // mean too.
                double mean = sum / (a.Length * 0.75);
                Assert.True(mean > 15, $"{pictures[i].name} and {pictures[j].name} differ by only {mean:F1} per channel");
            }
    }
}
