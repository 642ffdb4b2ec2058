using System.Text.Json;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>One record file's JSON, and how many of its entries the reader had to skip.</summary>
internal sealed class SdkRecordFile(string path, JsonElement root)
{
    public string Path { get; } = path;

    public JsonElement Root { get; } = root;

    public int Skipped { get; private set; }

    /// <summary>Run once the reader is done (keeps a copy of a file with skipped entries).</summary>
    public Action? Finished { get; set; }

    public void Skip(string where, string why)
    {
        Skipped++;
        Log.Warning("SDK stand-in file \"" + Path + "\": " + where + " " + why + "; skipped, the other entries are kept.");
    }
}

/// <summary>
/// Readers of the stand-in's record files, entry by entry: an entry of the wrong shape is skipped with a
/// warning that names the file, the entry and what is wrong with it, and the other entries are used as
/// they stand. The shapes are those the records write: receipts a list of product ids, the leaderboard a
/// map of board → scores ({"Score": n, "Date": "…"}), achievements a map of id → {"Id", "Progress", "Date"}.
/// </summary>
internal static class SdkRecordFiles
{
    /// <summary>Largest record file read: years of daily play stay far below it.</summary>
    public const long FileMax = 8 * 1024 * 1024;

    /// <summary>Longest id, board name, progress or date text kept.</summary>
    public const int TextMax = 100;

    public static List<string> Receipts(SdkRecordFile? file)
    {
        var receipts = new List<string>();
        if (file == null) return receipts;
        if (file.Root.ValueKind != JsonValueKind.Array)
        {
            file.Skip("the whole file", "is " + Kind(file.Root) + ", not a list of product ids");
        }
        else
        {
            int i = 0;
            foreach (var entry in file.Root.EnumerateArray())
            {
                if (Text(entry) is { } id && !receipts.Contains(id)) receipts.Add(id);
                else if (Text(entry) == null) file.Skip("entry " + i, "is " + Kind(entry) + ", not a product id");
                i++;
            }
        }
        file.Finished?.Invoke();
        return receipts;
    }

    public static Dictionary<string, List<SdkScore>> Scores(SdkRecordFile? file)
    {
        var boards = new Dictionary<string, List<SdkScore>>(StringComparer.Ordinal);
        if (file == null) return boards;
        if (file.Root.ValueKind != JsonValueKind.Object)
        {
            file.Skip("the whole file", "is " + Kind(file.Root) + ", not a map of boards");
        }
        else
        {
            foreach (var board in file.Root.EnumerateObject())
            {
                if (!Fits(board.Name) || board.Value.ValueKind != JsonValueKind.Array)
                {
                    file.Skip("board \"" + Short(board.Name) + "\"", Fits(board.Name) ? "is " + Kind(board.Value) + ", not a list of scores" : "has no usable name");
                    continue;
                }
                var list = new List<SdkScore>();
                int i = 0;
                foreach (var entry in board.Value.EnumerateArray())
                {
                    if (Score(entry) is { } score) list.Add(score);
                    else file.Skip("board \"" + board.Name + "\" entry " + i, "is " + Kind(entry) + ", not a score with a whole-number \"Score\" and a \"Date\" text");
                    i++;
                }
                // Best first, as the records keep them (a sort that keeps the order of equal scores).
                boards[board.Name] = list.OrderByDescending(s => s.Score).ToList();
            }
        }
        file.Finished?.Invoke();
        return boards;
    }

    public static Dictionary<string, SdkAchievement> Achievements(SdkRecordFile? file)
    {
        var achievements = new Dictionary<string, SdkAchievement>(StringComparer.Ordinal);
        if (file == null) return achievements;
        if (file.Root.ValueKind != JsonValueKind.Object)
        {
            file.Skip("the whole file", "is " + Kind(file.Root) + ", not a map of achievements");
        }
        else
        {
            foreach (var entry in file.Root.EnumerateObject())
            {
                if (Fits(entry.Name) && entry.Value.ValueKind == JsonValueKind.Object
                    && Text(Property(entry.Value, "Progress")) is { } progress && Text(Property(entry.Value, "Date")) is { } date)
                    achievements[entry.Name] = new SdkAchievement(entry.Name, progress, date);
                else
                    file.Skip("achievement \"" + Short(entry.Name) + "\"", "is " + Kind(entry.Value) + ", not an achievement with \"Progress\" and \"Date\" texts");
            }
        }
        file.Finished?.Invoke();
        return achievements;
    }

    private static SdkScore? Score(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        var score = Property(entry, "Score");
        if (score is not { ValueKind: JsonValueKind.Number } number || !number.TryGetInt64(out long value)) return null;
        return Text(Property(entry, "Date")) is { } date ? new SdkScore(value, date) : null;
    }

    private static JsonElement? Property(JsonElement obj, string name) => obj.TryGetProperty(name, out var value) ? value : null;

    private static string? Text(JsonElement? element) =>
        element is { ValueKind: JsonValueKind.String } e && e.GetString() is { } text && Fits(text) ? text : null;

    private static bool Fits(string text) => text.Length > 0 && text.Length <= TextMax;

    private static string Short(string text) => text.Length <= TextMax ? text : text[..TextMax] + "…";

    private static string Kind(JsonElement? element) => element switch
    {
        null => "missing",
        { ValueKind: JsonValueKind.Null } => "null",
        { ValueKind: JsonValueKind.Object } => "an object",
        { ValueKind: JsonValueKind.Array } => "a list",
        { ValueKind: JsonValueKind.String } e => "the text \"" + Short(e.GetString() ?? string.Empty) + "\"",
        { ValueKind: JsonValueKind.Number } e => "the number " + e.GetRawText(),
        { ValueKind: var kind } => kind.ToString().ToLowerInvariant(),
    };
}
