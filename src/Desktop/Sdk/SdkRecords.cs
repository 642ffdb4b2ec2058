using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>One leaderboard entry.</summary>
internal sealed record SdkScore(long Score, string Date);

/// <summary>One reported achievement.</summary>
internal sealed record SdkAchievement(string Id, string Progress, string Date);

/// <summary>
/// What the stand-in's store, leaderboard and achievement service keep, in JSON files of their own
/// folder. Each file is replaced whole through a temporary file, so a stop mid-write keeps the old
/// one; a file that cannot be read is set aside (never overwritten) and the service starts empty.
/// </summary>
internal sealed class SdkRecords
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    // Event texts are mostly Chinese; keep them readable in the log instead of \u escapes.
    private static readonly JsonSerializerOptions EventJson = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly string _folder;
    private readonly List<string> _receipts;
    private readonly Dictionary<string, List<SdkScore>> _scores;
    private readonly Dictionary<string, SdkAchievement> _achievements;

    public SdkRecords(string folder)
    {
        _folder = folder;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file where the folder belongs, or a read-only data folder: the records live in memory for this run.
            InMemory = true;
            Log.Error("SDK stand-in folder \"" + folder + "\" cannot be used (" + e.Message + "); receipts, scores and achievements are kept in memory for this run.");
            StorageStatus.Report(StorageNoticeKind.FolderUnusable, folder);
        }
        _receipts = SdkRecordFiles.Receipts(Load("receipts.json"));
        _scores = SdkRecordFiles.Scores(Load("leaderboard.json"));
        _achievements = SdkRecordFiles.Achievements(Load("achievements.json"));
        // The serialiser describes each record type at its first use (several milliseconds, with code made at
        // run time): have that done now off the main thread, not in the frame of a game's first score.
        _ = Task.Run(DescribeRecordTypes);
    }

    private static void DescribeRecordTypes()
    {
        JsonSerializer.Serialize(new Dictionary<string, List<SdkScore>> { [""] = [new SdkScore(0, "")] }, Json);
        JsonSerializer.Serialize(new Dictionary<string, SdkAchievement> { [""] = new SdkAchievement("", "", "") }, Json);
        JsonSerializer.Serialize(new List<string> { "" }, Json);
    }

    public string Folder => _folder;

    /// <summary>True when the folder cannot be used: nothing is read from or written to disk.</summary>
    public bool InMemory { get; }

    public IReadOnlyList<string> Receipts => _receipts;

    public void AddReceipt(string productId)
    {
        if (_receipts.Contains(productId)) return;
        _receipts.Add(productId);
        Write("receipts.json", _receipts);
    }

    /// <summary>Scores of a board, best first (equal scores: the earlier first).</summary>
    public IReadOnlyList<SdkScore> Scores(string board) =>
        _scores.TryGetValue(board, out var list) ? list : [];

    public IEnumerable<string> Boards => _scores.Keys.Order(StringComparer.Ordinal);

    public void AddScore(string board, long score, DateTime when)
    {
        if (!_scores.TryGetValue(board, out var list)) _scores[board] = list = new();
        int at = 0;
        while (at < list.Count && list[at].Score >= score) at++;
        list.Insert(at, new SdkScore(score, when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)));
        Write("leaderboard.json", _scores);
    }

    public IEnumerable<SdkAchievement> Achievements => _achievements.Values.OrderBy(a => a.Date, StringComparer.Ordinal).ThenBy(a => a.Id, StringComparer.Ordinal);

    /// <summary>Keeps an achievement; the first report's date stays, the progress follows the latest.</summary>
    public void ReportAchievement(string id, string progress, DateTime when)
    {
        var date = _achievements.TryGetValue(id, out var known) ? known.Date : when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        _achievements[id] = new SdkAchievement(id, progress, date);
        Write("achievements.json", _achievements);
    }

    /// <summary>Appends one analytics event as a JSON line.</summary>
    public void AppendEvent(DateTime when, string text)
    {
        if (InMemory) return;
        var line = JsonSerializer.Serialize(new { time = when.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture), text }, EventJson);
        try
        {
            File.AppendAllText(Path.Combine(_folder, "analytics.log"), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics event could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// The file's entries for the readers of <see cref="SdkRecordFiles"/>. A file that is not JSON at all is set
    /// aside (never overwritten) and the service starts empty; one in which only some entries were skipped is
    /// copied aside before it is next rewritten, so nothing a person might want back is lost.
    /// </summary>
    private SdkRecordFile? Load(string name)
    {
        if (InMemory) return null;
        var path = Path.Combine(_folder, name);
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > SdkRecordFiles.FileMax)
                throw new InvalidDataException(info.Length + " bytes, more than " + SdkRecordFiles.FileMax + " a record file may hold");
            var file = new SdkRecordFile(path, JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.Clone());
            file.Finished = () => KeepDamaged(path, file.Skipped);
            return file;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(path, "cannot be read (" + e.Message + ")");
            return null;
        }
    }

    private static void KeepDamaged(string path, int skipped)
    {
        if (skipped == 0) return;
        var copy = path + ".damaged-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(path, copy, overwrite: false);
            Log.Warning("SDK stand-in file \"" + path + "\": " + skipped + " malformed entr" + (skipped == 1 ? "y was" : "ies were") + " skipped; the file as it was is kept as \"" + copy + "\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep a copy of \"" + path + "\": " + e.Message);
        }
    }

    private static void SetAside(string path, string why)
    {
        var aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Log.Error("SDK stand-in file \"" + path + "\" " + why + "; kept as \"" + aside + "\", starting empty.");
        try { File.Move(path, aside); }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException) { Log.Error("Could not set it aside: " + move.Message); }
    }

    private void Write<T>(string name, T value)
    {
        if (InMemory) return;
        var path = Path.Combine(_folder, name);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(value, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SDK stand-in file \"" + path + "\" could not be written: " + e.Message);
        }
    }
}
