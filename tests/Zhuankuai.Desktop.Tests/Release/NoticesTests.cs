/*
 * Compares the restore graph in project.assets.json and the files in the font folder with the text
 * of THIRD-PARTY-NOTICES, by paths built from the solution root that FindRoot looks up. For
 * packages, ShippedFrom picks from the graph those that carry files, NoticeEntries cuts the
 * notices into one string per component, and Names matches ids against those strings. The Desktop
 * project must have been restored first, because the graph is read from its obj folder. One test
 * feeds the helpers small made-up inputs to pin down their matching rules.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zhuankuai.Desktop.Tests.Release;

/// <summary>
/// THIRD-PARTY-NOTICES names every package whose files the program ships, at the version the build restored:
/// a new or updated package fails here until its notice (and licence text) is written.
/// </summary>
public sealed partial class NoticesTests
{
    private static readonly string Root = FindRoot();

    [Fact]
    public void EveryShippedPackageIsInTheNoticesAtItsVersion()
    {
        var entries = NoticeEntries(File.ReadAllText(Path.Combine(Root, "THIRD-PARTY-NOTICES")));
        var shipped = ShippedPackages(Path.Combine(Root, "src", "Desktop", "obj", "project.assets.json"));
        // The graph the game is built from holds the libraries it cannot do without.
        Assert.Contains(shipped, p => p.Id == "MonoGame.Framework.DesktopGL");
        // These two known packages guard the parsing: if ShippedFrom wrongly returned an empty
        // list, nothing would be missing and the check below would pass without having compared
        // anything.
        Assert.Contains(shipped, p => p.Id == "MonoGame.Library.OpenAL");
        // Id and version must stand in the same entry, so a version listed under another component
        // does not count.
        var missing = shipped
            .Where(p => !entries.Any(e => Names(e, p.Id) && e.Contains(p.Version, StringComparison.Ordinal)))
            .Select(p => $"{p.Id} {p.Version}")
            .ToList();
        Assert.True(missing.Count == 0, "Missing from THIRD-PARTY-NOTICES' component list: " + string.Join(", ", missing));
    }

    /// <summary>
    /// A font needs only its file name, extension included, somewhere in the notices, not in the
    /// component list. Subfolders of Fonts are not searched.
    /// </summary>
    [Fact]
    public void EveryShippedFontIsInTheNotices()
    {
        var notices = File.ReadAllText(Path.Combine(Root, "THIRD-PARTY-NOTICES"));
        var fonts = Directory.EnumerateFiles(Path.Combine(Root, "assets", "Fonts"))
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Select(Path.GetFileName)
            .ToList();
        Assert.NotEmpty(fonts);
        Assert.All(fonts, f => Assert.Contains(f!, notices, StringComparison.Ordinal));
    }

    [Fact]
    public void AnEntryNamesAPackageAsAWholeWordAndOnlyPackagesWithFilesCount()
    {
        string[] entries = ["  SQLitePCLRaw.core, SQLitePCLRaw.provider.e_sqlite3 3.0.5: Apache-2.0"];
        Assert.True(Names(entries[0], "SQLitePCLRaw.core"));
        // The id is followed by ".core" and ".provider" here, so it is only the start of longer
        // names; in the next case the "3" after "e_sqlite" rules the match out.
        Assert.False(Names(entries[0], "SQLitePCLRaw"));
        Assert.False(Names(entries[0], "SQLitePCLRaw.provider.e_sqlite"));
        Assert.Equal([("A", "1.0")], ShippedFrom("""{ "targets": { "net10.0": { "A/1.0": { "type": "package", "runtime": { "lib/a.dll": {} } } } } }"""));
        // A package that only brings others (its runtime entry the empty marker) ships no file of its own.
        Assert.Empty(ShippedFrom("""{ "targets": { "net10.0": { "Meta/2.0": { "type": "package", "compile": { "lib/_._": {} }, "runtime": { "lib/_._": {} } } } } }"""));
        Assert.Single(ShippedFrom("""{ "targets": { "net10.0": { "N/3.0": { "type": "package", "runtimeTargets": { "runtimes/linux-x64/native/libn.so": {} } } } } }"""));
    }

    /// <summary>
    /// The id may not follow a word character or a dot, nor be followed by a word character or by a
    /// dot with one behind it. A dot that merely ends a sentence is still accepted.
    /// </summary>
    private static bool Names(string entry, string id) =>
        Regex.IsMatch(entry, $@"(?<![\w.]){Regex.Escape(id)}(?![\w])(?!\.\w)");

    /// <summary>The component list: each line indented by two spaces, with its continuation lines indented further.</summary>
    private static List<string> NoticeEntries(string text)
    {
        var entries = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            // A continuation needs at least six spaces and is joined on with one space, so an id
            // or version wrapped onto the next line still belongs to its entry. Lines before the
            // first entry are dropped.
            if (EntryStart().IsMatch(line)) entries.Add(line);
            else if (entries.Count > 0 && line.StartsWith("      ", StringComparison.Ordinal) && line.Trim().Length > 0) entries[^1] += " " + line.Trim();
        }
        return entries;
    }

    private static List<(string Id, string Version)> ShippedPackages(string assetsFile)
    {
        Assert.True(File.Exists(assetsFile), $"{assetsFile} is missing: the Desktop project has not been restored.");
        return ShippedFrom(File.ReadAllText(assetsFile));
    }

    /// <summary>Packages of the runtime-independent target that bring a runtime or native file of their own.</summary>
    private static List<(string Id, string Version)> ShippedFrom(string assetsJson)
    {
        using var doc = JsonDocument.Parse(assetsJson);
        // Targets for one runtime have a slash in their name, as in "net10.0/linux-x64"; the one
        // without it lists native files for the various platforms under runtimeTargets.
        var target = doc.RootElement.GetProperty("targets").EnumerateObject().First(t => !t.Name.Contains('/', StringComparison.Ordinal));
        var shipped = new List<(string, string)>();
        foreach (var library in target.Value.EnumerateObject())
        {
            // Project references are listed beside packages with another type and need no notice.
            if (!library.Value.TryGetProperty("type", out var type) || type.GetString() != "package") continue;
            bool files = false;
            foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
                if (library.Value.TryGetProperty(kind, out var assets))
                    files |= assets.EnumerateObject().Any(a => !a.Name.EndsWith("/_._", StringComparison.Ordinal));
            if (!files) continue;
            // The key is id, slash, version: "A/1.0" has its slash at index 1 and gives "A" and
            // "1.0".
            var slash = library.Name.IndexOf('/', StringComparison.Ordinal);
            shipped.Add((library.Name[..slash], library.Name[(slash + 1)..]));
        }
        return shipped;
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Zhuankuai.slnx, so it works at
    /// whatever depth the build puts its output.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zhuankuai.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The source tree is not above the test's folder.");
    }

    [GeneratedRegex(@"^  \S")]
    private static partial Regex EntryStart();
}
