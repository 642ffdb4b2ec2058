/*
 * Checks that the shipped text table loads without complaint, holds the same keys in its three
 * languages and has a text for each key the game is found to use. UsedKeys gathers those keys from
 * a hand-written list, the lock states, the C# sources, the ball catalogue and the JSON templates,
 * which CollectTemplateKeys walks recursively. The tests read the repository's own files, so they
 * must run from a build folder below its root.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Tests.Services;
using LType = Zhuankuai.Game.Localisation.ZhuanLocalller.LType;

namespace Zhuankuai.Game.Tests.Localisation;

/// <summary>The shipped text table against every key the code, the tables and the templates use.</summary>
public sealed partial class TextTableCoverageTests
{
    private static readonly LType[] Languages = [LType.english, LType.chinese, LType.chinesetraditional];

    /// <summary>
    /// Matches only a call whose whole argument is one string literal, capturing the text between
    /// the quotes. A key held in a variable or joined from pieces is not seen here and has to reach
    /// UsedKeys another way.
    /// </summary>
    [GeneratedRegex("GetText\\(\\s*\"([^\"]+)\"\\s*\\)")]
    private static partial Regex GetTextLiteral();

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent that holds the solution
    /// file, and throws if the drive's root is passed without finding it.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zhuankuai.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static ZhuanLocalller ShippedTable(TestWorld world)
    {
        var table = ServicesWorld.AddInactive<ZhuanLocalller>("Local", l => l.localtext = AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal"));
        // Checked straight after loading, so a malformed table fails here and not later as a
        // puzzling missing key.
        Assert.Empty(world.Log.At(LogLevel.Error));
        Assert.Empty(world.Log.At(LogLevel.Warning));
        return table;
    }

    /// <summary>Keys named in code, computed from the shipped tables, and bound by templates.</summary>
    internal static SortedSet<string> UsedKeys()
    {
        var root = RepositoryRoot();
        // Keys the literal search cannot find belong in this list. The comparison is ordinal, so
        // spellings that differ only in case stay separate entries and are reported as written.
        var keys = new SortedSet<string>(StringComparer.Ordinal)
        {
            "moveskip", "movemoney", "GetMoneyvedio", "noadstosee", "noads", "Achievementdone", "downfire", "upfire",
            "slidedown1", "slidedownyoulose1",
        };
        // Each lock state's name serves as a key, so a new enum member needs a text in all three
        // languages.
        foreach (var state in Enum.GetNames<LockType>()) keys.Add(state);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not source and could add keys from stale or generated
            // files.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in GetTextLiteral().Matches(File.ReadAllText(file))) keys.Add(m.Groups[1].Value);
        }
        // Trim drops a final line break, which would otherwise leave an empty last row with no
        // cell 3 to read.
        var catalogue = File.ReadAllText(Path.Combine(root, "assets", "Data", "zhuangkuaiBalls.txt")).Trim().Replace("\r", "").Split('\n');
        foreach (var line in catalogue.Skip(3))
        {
            var c = line.Replace(" ", "").Split(',');
            keys.Add(c[3]);
            keys.Add(c[5]);
            // A number above zero in cell 9 adds a key of its own: 30 gives "sale30", while 0 adds
            // nothing. A row with fewer than ten cells, or with no whole number here, throws and
            // fails the test.
            if (int.Parse(c[9], System.Globalization.CultureInfo.InvariantCulture) > 0) keys.Add("sale" + c[9]);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.json", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".png.json", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CollectTemplateKeys(doc.RootElement, keys);
        }
        return keys;
    }

    // A LocalText names its key; a text label whose object name ends in "local" uses its own text as the key.
    private static void CollectTemplateKeys(JsonElement e, SortedSet<string> keys)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) CollectTemplateKeys(item, keys);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // An object without a name gets an empty one, which never ends in "local", so only an
        // explicit key can count for it.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            bool localised = name.ToLowerInvariant().EndsWith("local", StringComparison.Ordinal);
            string? labelText = null;
            string? key = null;
            // The components are all read before deciding, because the Text may stand before or
            // after the LocalText.
            foreach (var c in components.EnumerateArray())
            {
                var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                if (type == "LocalText" && c.TryGetProperty("key", out var k) && k.GetString() is { Length: > 0 } ks) key = ks;
                if (type == "Text" && c.TryGetProperty("text", out var tx)) labelText = tx.GetString();
            }
            // An explicit key wins over the label. Without one, an object named "titlelocal" whose
            // Text says "Play" adds "Play", while the same label on an object named "title" adds
            // nothing.
            if (key != null) keys.Add(key);
            else if (localised && !string.IsNullOrWhiteSpace(labelText)) keys.Add(labelText!);
        }
        // Descends into every nested array and object whatever its property name, so children are
        // found at any depth.
        foreach (var p in e.EnumerateObject())
            if (p.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object) CollectTemplateKeys(p.Value, keys);
    }

    [Fact]
    public void The_shipped_table_loads_cleanly_with_all_three_languages()
    {
        using var world = new TestWorld();
        var table = ShippedTable(world);
        Assert.Equal(Languages.Order(), table.dic.Keys.Order());
        // Comparing both Chinese key sets with the English one proves all three equal; a key
        // missing from, or extra in, one language fails.
        Assert.Equal(table.dic[LType.english].Keys.Order(), table.dic[LType.chinese].Keys.Order());
        Assert.Equal(table.dic[LType.english].Keys.Order(), table.dic[LType.chinesetraditional].Keys.Order());
    }

    [Fact]
    public void Every_key_used_by_code_tables_and_templates_has_a_text_in_every_language()
    {
        using var world = new TestWorld();
        var table = ShippedTable(world);
        var used = UsedKeys();
        // This key is not in the hand-written list, so its presence shows that the search really
        // read the files; a nearly empty set would pass the loop below too easily.
        Assert.Contains("ballname_classic", used);
        var missing = new List<string>();
        // Lookup uses the normalised key, while the report keeps the key as written so it can be
        // searched for. A text of nothing but white space counts as missing.
        foreach (var key in used)
            foreach (var language in Languages)
                if (!table.dic[language].TryGetValue(ZhuanLocalller.NormaliseKey(key), out var text) || text.Trim().Length == 0)
                    missing.Add(language + ":" + key);
        Assert.Empty(missing);
    }

    [Fact]
    public void Chinese_texts_are_Chinese_and_differ_between_the_two_scripts_where_they_should()
    {
        using var world = new TestWorld();
        var table = ShippedTable(world);
        // The range is the main Unicode block of Han characters: 开 (U+5F00) falls inside it, Latin
        // letters and digits do not.
        static bool HasHan(string s) => s.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF);
        foreach (var (key, text) in table.dic[LType.chinese])
        {
            if (key == "-") continue;
            // A text may consist of figures and signs alone, so a digit is accepted in place of a
            // Han character.
            Assert.True(HasHan(text) || text.Any(char.IsDigit), "chinese:" + key + " has no Chinese characters");
            Assert.True(HasHan(table.dic[LType.chinesetraditional][key]) || text.Any(char.IsDigit), "chinesetraditional:" + key);
        }
        // A handful of keys whose simplified and traditional forms must differ.
        foreach (var key in new[] { "moveskip", "noadstosee", "downfire", "ballname_sun", "settings", "music" })
            Assert.NotEqual(table.dic[LType.chinese][key], table.dic[LType.chinesetraditional][key]);
    }
}
