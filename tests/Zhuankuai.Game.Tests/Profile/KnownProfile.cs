using System.Globalization;
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// A data folder holding a known profile and saved game, written through the real store, which a test then
/// damages one stored row at a time, as another program or an older release could have left it.
/// </summary>
internal sealed class KnownProfile : IDisposable
{
    private readonly KeptFolder _folder = new();

    /// <summary>Values neither the start-up nor a turn of the saved game changes.</summary>
    public static readonly IReadOnlyDictionary<string, object> Kept = new Dictionary<string, object>
    {
        ["moneyHistroy"] = 2000,
        ["TopLevel"] = 40,
        ["selectBall"] = 2,
        ["playerOwnballs"] = "0,2,3",
        ["shareCount"] = 7,
        ["packageCount"] = 5,
        ["clearCount"] = 3,
        ["relifeCountHistory"] = 6,
        ["gameTimeInGameHistory"] = 100_000,
        ["music"] = 1,
        ["sound"] = 0,
        ["ads"] = 1,
        ["controlTypeDown"] = 1,
        ["guidecount"] = 1,
        ["getMoneyVedioCount"] = 2,
        ["lastGuideTime"] = 1_700_000_000,
        ["lastGetMoneyVedioAd"] = 1_700_000_000,
        ["lastVedioAdTime"] = 1.7e9f,
        ["lastIncentVedio"] = 1.7e9f,
        ["achievement"] = ";3#0#2026/01/01",
    };

    public const int Money = 4321;
    public const int Level = 12;
    public const int PlayerBalls = 9;

    /// <summary>The saved board: three blocks high up, nothing that a single turn can clear or pay out.</summary>
    public static readonly string Board = string.Join(";", Enumerable.Range(0, 56).Select(i => i is 5 or 29 or 54 ? "1,90" : "0,0"));

    public KnownProfile()
    {
        using var store = SqlitePreferenceStore.Open(PrefsPath);
        foreach (var (key, value) in Kept)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
        }
        store.SetInt("money", Money);
        store.SetInt("Level", Level);
        store.SetInt("PlayerBalls", PlayerBalls);
        store.SetInt("TotalLevel", 300);
        store.SetString("mapData", Board);
        store.SetString("playerUseBall", "2,9;");
        store.SetFloat("startX", 3.5f);
        store.SetFloat("startY", 0.635f);
    }

    public string Folder => _folder.Path;

    private string PrefsPath => Path.Combine(_folder.Path, "prefs.db");

    /// <summary>Writes one row as it stands, bypassing the store's types (64-bit integers, any kind).</summary>
    public void WriteRaw(string key, string kind, object? value)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PrefsPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $kind, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        command.Parameters.AddWithValue("$k", key);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$v", value ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>The kept values that are still as the fixture wrote them, checked in the store of the running game.</summary>
    public static IEnumerable<string> ChangedKeptValues(string except)
    {
        foreach (var (key, value) in Kept)
        {
            if (key == except) continue;
            object now = value switch
            {
                int => Prefs.GetInt(key, int.MinValue),
                float => Prefs.GetFloat(key, float.NaN),
                _ => Prefs.GetString(key, "(missing)"),
            };
            if (!now.Equals(value)) yield return key + " = " + Convert.ToString(now, CultureInfo.InvariantCulture);
        }
    }

    public void Dispose() => _folder.Dispose();
}
