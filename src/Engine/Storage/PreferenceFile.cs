using SQLitePCL;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// The preference file of a data folder, read from outside the store: for a program that must not open the
/// store itself because another process holds it (a second copy of a game saying so in its language).
/// </summary>
public static class PreferenceFile
{
    /// <summary>The preference file's name in a data folder.</summary>
    public const string Name = "prefs.db";

    static PreferenceFile() => Batteries_V2.Init();

    /// <summary>
    /// One stored text, read through a read-only connection that takes no write lock and leaves the file,
    /// its log and the process that writes them alone (a reader of a write-ahead log never checkpoints
    /// it). Null when the file, the row or a text of at most <paramref name="maxBytes"/> is not there, or
    /// the file is busy for longer than <paramref name="wait"/>; never throws for what the file holds.
    /// </summary>
    public static string? ReadText(string path, string key, int maxBytes, TimeSpan wait)
    {
        if (!File.Exists(path)) return null;
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READONLY, null);
        using (db)
        {
            if (rc != raw.SQLITE_OK) return null;
            raw.sqlite3_busy_timeout(db, (int)Math.Clamp(wait.TotalMilliseconds, 0, 10_000));
            rc = raw.sqlite3_prepare_v2(db, "SELECT value FROM prefs WHERE key = ?1 AND kind = 's';", out var stmt);
            using (stmt)
            {
                if (rc != raw.SQLITE_OK) return null;
                raw.sqlite3_bind_text(stmt, 1, key);
                if (raw.sqlite3_step(stmt) != raw.SQLITE_ROW) return null;
                if (raw.sqlite3_column_type(stmt, 0) != raw.SQLITE_TEXT || raw.sqlite3_column_bytes(stmt, 0) > maxBytes) return null;
                return raw.sqlite3_column_text(stmt, 0).utf8_to_string();
            }
        }
    }
}
