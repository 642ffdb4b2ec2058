/*
 * CsCheck generators make the input, and the assertions run inside Sample, where an exception from
 * a reader fails the test as well. Number, ball list and board readers are called directly, the
 * preference store is filled through raw SQL, and the localisation and price tables are loaded
 * through components of a TestWorld. Ball lists are also built from known values and read back, to
 * show that sound data survives the checks.
 */
using System.Globalization;
using CsCheck;
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// Random and hostile input for every reader of stored values and shipped tables: none throws, and every
/// result lies inside its bounds. Runs single-threaded: the readers log, and the log is one per run.
/// </summary>
public sealed class StoredTextFuzzTests
{
    private const int Runs = 400;

    // Text built from the characters the formats are made of, with now and then a number far out of range.
    private static readonly Gen<string> FormatText = Gen.OneOf(
        Gen.Char["0123456789,;-#\n\r x"].Array[0, 400].Select(c => new string(c)),
        Gen.Select(Gen.Long, Gen.Long, Gen.Char[",;#"], (a, b, sep) => a.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture) + sep).Array[0, 60].Select(string.Concat),
        Gen.String);

    [Fact]
    public void Stored_integers_and_floats_are_read_within_their_range()
    {
        using var world = new TestWorld();
        Gen.Select(Gen.Long, Gen.Int, Gen.Int).Sample((stored, a, b) =>
        {
            // The two bounds are drawn in either order, so they are sorted into a valid range
            // first.
            int min = Math.Min(a, b), max = Math.Max(a, b);
            int used = StoredBounds.Within("k", stored, min, max);
            Assert.InRange(used, min, max);
            // A value already in range must come back untouched; without this line a reader that
            // returned min every time would pass.
            if (stored >= min && stored <= max) Assert.Equal(stored, used);
        }, iter: Runs, threads: 1);
        Gen.Select(Gen.Float, Gen.Float[0, 1e6f]).Sample((stored, max) =>
        {
            float used = StoredBounds.Within("f", stored, 0, max, 0);
            Assert.InRange(used, 0, max);
        }, iter: Runs, threads: 1);
        // Widening to long keeps the expected sum from wrapping: 2147483647 coins plus 1 stays
        // 2147483647, and 3 coins minus 5 gives 0.
        Gen.Select(Gen.Int, Gen.Int).Sample((coins, amount) =>
            Assert.Equal(Math.Clamp((long)coins + amount, 0, int.MaxValue), StoredBounds.AddCoins(coins, amount)), iter: Runs, threads: 1);
    }

    [Fact]
    public void The_store_reads_64_bit_integers_whole_and_never_by_their_low_bits()
    {
        Gen.Long.Array[200].Sample(values =>
        {
            using var folder = new KeptFolder();
            Directory.CreateDirectory(folder.Path);
            var path = Path.Combine(folder.Path, "prefs.db");
            // Opening and closing the store once creates the prefs table that the raw inserts
            // below need.
            SqlitePreferenceStore.Open(path).Dispose();
            using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
            {
                connection.Open();
                for (int i = 0; i < values.Length; i++)
                {
                    using var insert = connection.CreateCommand();
                    // Raw SQL is used because SetInt takes only 32-bit values.
                    insert.CommandText = "INSERT INTO prefs VALUES ($k, 'i', $v)";
                    insert.Parameters.AddWithValue("$k", "k" + i);
                    insert.Parameters.AddWithValue("$v", values[i]);
                    insert.ExecuteNonQuery();
                }
            }
            using var store = SqlitePreferenceStore.Open(path);
            for (int i = 0; i < values.Length; i++)
            {
                Assert.Equal(values[i], store.GetLong("k" + i, 0));
                // The low 32 bits of 1L << 40 are zero, so a plain cast would give 0, while
                // clamping gives 2147483647.
                Assert.Equal((int)Math.Clamp(values[i], int.MinValue, int.MaxValue), store.GetInt("k" + i, 0));
            }
            // An int written over a 64-bit row has to replace it whole, with nothing left of the
            // wide value.
            store.SetInt("k0", 5);
            Assert.Equal(5, store.GetLong("k0", 0));
        }, iter: 3, threads: 1);
    }

    [Fact]
    public void Ball_lists_are_read_within_what_a_game_can_hold()
    {
        using var world = new TestWorld();
        FormatText.Sample(text =>
        {
            var owned = BallLists.ReadOwned(text);
            // Ball 0 is owned whatever the text says, even when it is empty or garbage.
            Assert.Contains(0, owned);
            Assert.InRange(BallLists.CountOwned(text), 0, BallLists.OwnedTextMax);
            var inUse = BallLists.ReadInUse(text);
            Assert.All(inUse.Values, n => Assert.InRange(n, 0, StoredBounds.BallsMax));
            // Summed as long because Sum over int throws on overflow. The cap holds for the total
            // as well as for each single count.
            Assert.InRange(inUse.Values.Sum(n => (long)n), 0, StoredBounds.BallsMax);
        }, iter: Runs, threads: 1);
        // A list the game wrote reads back as it was.
        Gen.Dictionary(Gen.Int, Gen.Int[0, 100])[0, 30].Sample(map =>
            Assert.Equal(map, BallLists.ReadInUse(ZhuanKuaiData.ZhuanKuaiDciToString(map))), iter: Runs, threads: 1);
        // ReadOwned supplies ball 0 itself, so 0 is put on both sides. Sets ignore order and
        // repeats: 3 and 3 are written as "0,3,3" and read as 0 and 3.
        Gen.Int.Array[0, 50].Sample(ids =>
            Assert.True(BallLists.ReadOwned(string.Join(",", ids.Prepend(0))).SetEquals(ids.Append(0))), iter: Runs, threads: 1);
    }

    [Fact]
    public void A_saved_board_is_read_as_56_cells_of_kinds_a_row_step_places()
    {
        using var world = new TestWorld();
        var entry = Gen.Select(Gen.Int[-2, 25], Gen.OneOf(Gen.Int, Gen.Int[0, 100]), (k, l) => k.ToString(CultureInfo.InvariantCulture) + "," + l.ToString(CultureInfo.InvariantCulture));
        // Three shapes: exactly 56 entries, 0 to 70 entries, and loose text. The first gives the
        // checks below boards of the right length, which random text would seldom produce.
        var boards = Gen.OneOf(entry.Array[56].Select(e => string.Join(";", e)), entry.Array[0, 70].Select(e => string.Join(";", e)), FormatText);
        bool Placeable(BlockType k) => k is BlockType.block or BlockType.Money or BlockType.DX or BlockType.littleBallAdd or BlockType.AD;
        boards.Sample(text =>
        {
            var kinds = new BlockType[SavedBoard.Cells];
            var lives = new int[SavedBoard.Cells];
            // A refused text ends the sample here; the bounds below are required only of a board
            // that was accepted.
            if (!SavedBoard.TryRead(text, kinds, lives, out _)) return;
            // Changes both arrays in place, so the loop below checks its result and not the raw
            // read.
            SavedBoard.KeepPlaceable(kinds, lives, Placeable, 25_001);
            for (int i = 0; i < SavedBoard.Cells; i++)
            {
                Assert.True(kinds[i] == BlockType.Default || Placeable(kinds[i]));
                // Cells run column by column from the bottom up, so i % Rows is the height within
                // a column and Rows - 1 is the top row.
                Assert.True(kinds[i] != BlockType.AD || i % SavedBoard.Rows == SavedBoard.Rows - 1, "a video pick-up below the top row");
                Assert.InRange(lives[i], 0, 25_001);
            }
        }, iter: Runs, threads: 1);
    }

    [Fact]
    public void Shipped_tables_of_any_text_load_without_an_exception()
    {
        using var world = new TestWorld();
        var local = TestWorld.Add<ZhuanLocalller>("Local");
        var price = TestWorld.Add<ZhuankuaiPurchase>("Price");
        Gen.Select(FormatText, FormatText).Sample((a, b) =>
        {
            // Two fixed lines stand ahead of the random ones, where a table has its header.
            var text = "h\nx\n" + a + "\n" + b;
            var levels = new OrderedDictionary<int, int>();
            BlockTables.ReadLevelLife(text, levels);
            BlockTables.ReadBlockTypes(text, new OrderedDictionary<int, OrderedDictionary<int, int>>());
            var balls = new Dictionary<int, ZhuanInfo>();
            ZhuanBallCatalogue.ZhuanKuaiReadCatalogue(text, a, 0, balls, null);
            Assert.All(balls, pair => Assert.Equal(pair.Key, pair.Value.id));
            local.LoadData(new TextAsset("t", "h\nx\nid,key,english,chinese\nx\n" + a + "\n" + b));
            Assert.Null(local.GetText("key that no table holds"));
            // One component serves all samples, so the products of the previous sample are removed
            // before the next load.
            price.dicPrice.Clear();
            price.data = new TextAsset("p", text);
            price.LoadData();
            // An unknown product gives an empty text, while an unknown localisation key above
            // gives null.
            Assert.Equal(string.Empty, price.ZhuanGetIDbyPid("no such product"));
        }, iter: Runs, threads: 1);
    }
}
