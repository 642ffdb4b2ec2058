/*
 * Feeds broken JSON to SdkRecords through real files in a temporary folder: fixed cases check what
 * is kept, what is warned about and that later writes survive a reload, while generated content
 * checks rules that must hold whatever was loaded. SdkRecords is built only after the files are
 * written, and a HeadlessHost is running by then to catch the warnings. Describe turns each kind
 * of record into one comparable string.
 */
using CsCheck;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>
/// Record files of the platform-services stand-in with malformed entries: each bad entry is skipped with a
/// warning naming it, the good ones are used, the service keeps recording, and the file as it was is kept.
/// </summary>
public sealed class SdkRecordFilesTests
{
    /// <summary>
    /// Entry numbers in the warnings count from zero. In the second row the twenty-digit score is
    /// past the range of a 64-bit integer and the last entry has no Date, so only 10 is left. In
    /// the receipts row null, 5 and the empty string go, and so does the repeated "00", leaving
    /// 00,3.
    /// </summary>
    public static TheoryData<string, string, string, string> Damaged => new()
    {
        // file, content, what the records then hold, a fragment of the warning
        { "leaderboard.json", """{"dunvale_00":[{"Score":50,"Date":"d1"},null,{"Score":"x","Date":"d"},{"Score":10,"Date":"d2"}]}""", "dunvale_00:50,10", "board \"dunvale_00\" entry 1 is null" },
        { "leaderboard.json", """{"dunvale_00":[{"Score":10,"Date":"d2"},{"Score":99999999999999999999,"Date":"d"},{"Score":50}]}""", "dunvale_00:10", "entry 1 is an object, not a score" },
        { "leaderboard.json", """{"other":7,"dunvale_00":[{"Score":3,"Date":"d"}]}""", "dunvale_00:3", "board \"other\" is the number 7" },
        { "leaderboard.json", """[1,2]""", "", "the whole file is a list, not a map of boards" },
        { "receipts.json", """["00",null,5,"","3","00"]""", "00,3", "entry 1 is null, not a product id" },
        { "achievements.json", """{"a":{"Id":"a","Progress":"100","Date":"d"},"b":null,"c":{"Progress":5,"Date":"d"}}""", "a", "achievement \"b\" is null" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_malformed_entry_is_skipped_and_the_rest_keep_working(string file, string content, string kept, string warning)
    {
        using var folder = new Folder();
        File.WriteAllText(Path.Combine(folder.Sdk, file), content);
        using var host = new HeadlessHost(folder.Path);
        var records = new SdkRecords(folder.Sdk);

        Assert.Equal(kept, Describe(records, file));
        Assert.True(host.Log.Contains(warning), string.Join("\n", host.Log.Lines.Select(l => l.Message)));
        // One copy is expected per load, however many entries are bad: the first row has two.
        Assert.Single(Directory.GetFiles(folder.Sdk, file + ".damaged-*"));

        // The service goes on recording, and what it writes reads back whole.
        records.AddScore("dunvale_00", 30, new DateTime(2026, 1, 5));
        records.AddReceipt("7");
        records.ReportAchievement("z", "100", new DateTime(2026, 1, 5));
        var again = new SdkRecords(folder.Sdk);
        Assert.Contains(again.Scores("dunvale_00"), s => s.Score == 30);
        Assert.Contains("7", again.Receipts);
        Assert.Contains(again.Achievements, a => a.Id == "z");
        // Both sides include the entries just added: the first row now reads dunvale_00:50,30,10
        // in memory and from disk.
        Assert.Equal(Describe(records, file), Describe(again, file));
    }

    [Fact]
    public void Record_files_of_any_content_load_and_keep_only_well_formed_entries()
    {
        // Past depth 3 only plain values are drawn, which ends the nesting. Keys come from names
        // the records use, so some objects come close to valid ones.
        var json = Gen.Recursive<string>((depth, inner) => depth > 3
            ? Gen.OneOf<string>("null", "1", "-7", "1e400", "\"d\"", "\"\"", "true")
            : Gen.OneOf(
                Gen.OneOf<string>("null", "12", "\"00\"", "\"dunvale_00\""),
                inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]"),
                Gen.Select(Gen.OneOf<string>("Score", "Date", "Id", "Progress", "dunvale_00", "a"), inner).Array[0, 4]
                    .Select(pairs => "{" + string.Join(",", pairs.Select(p => "\"" + p.Item1 + "\":" + p.Item2)) + "}")));
        var content = Gen.OneOf(json, Gen.String);
        using var folder = new Folder();
        using var host = new HeadlessHost(folder.Path);
        // One thread, because each sample overwrites the same three files.
        Gen.Select(content, content, content).Sample((board, receipts, achievements) =>
        {
            File.WriteAllText(Path.Combine(folder.Sdk, "leaderboard.json"), board);
            File.WriteAllText(Path.Combine(folder.Sdk, "receipts.json"), receipts);
            File.WriteAllText(Path.Combine(folder.Sdk, "achievements.json"), achievements);
            var records = new SdkRecords(folder.Sdk);
            foreach (var name in records.Boards)
            {
                var scores = records.Scores(name);
                Assert.All(scores, s => Assert.False(string.IsNullOrEmpty(s.Date)));
                Assert.Equal(scores.OrderByDescending(s => s.Score).Select(s => s.Score), scores.Select(s => s.Score));
            }
            Assert.All(records.Receipts, r => Assert.InRange(r.Length, 1, SdkRecordFiles.TextMax));
            Assert.All(records.Achievements, a => Assert.False(string.IsNullOrEmpty(a.Progress) || string.IsNullOrEmpty(a.Date)));
            // The set-aside copies have a hyphen in their names and the record files do not, so
            // only copies go; otherwise they would pile up over 300 samples.
            foreach (var kept in Directory.GetFiles(folder.Sdk, "*-*")) File.Delete(kept);
        }, iter: 300, threads: 1);
    }

    private static string Describe(SdkRecords records, string file) => file switch
    {
        "leaderboard.json" => string.Join(" ", records.Boards.Select(b => b + ":" + string.Join(",", records.Scores(b).Select(s => s.Score)))),
        "receipts.json" => string.Join(",", records.Receipts),
        _ => string.Join(",", records.Achievements.Select(a => a.Id)),
    };

    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// This property hides System.IO.Path inside the class, hence the full names.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zhuankuai-records-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Creates the folder on first use and returns the existing one afterwards, so tests can
        /// write into it straight away.
        /// </summary>
        public string Sdk => Directory.CreateDirectory(System.IO.Path.Combine(Path, "sdk")).FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }
}
