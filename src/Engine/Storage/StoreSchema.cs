using SQLitePCL;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// The form of the preference file: one table, prefs(key, kind, value), and nothing else. A file that opens
/// but holds other tables, views or triggers, or a prefs table without those columns (or with a column of
/// its own that every row must fill), is not one the store can write; what can be read from it is read by
/// <see cref="ReadForeign"/>, whatever its columns' types.
/// </summary>
internal static class StoreSchema
{
    public const string Create = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;";

    /// <summary>Most rows read from a foreign file (a profile holds about a hundred keys).</summary>
    public const int MaxForeignRows = 10_000;

    /// <summary>Most text read from a foreign file in all (each text is also held to the store's own limit).</summary>
    public const long MaxForeignTextBytes = 32L * 1024 * 1024;

    /// <summary>Longest key read from a foreign file; the game's keys are a few dozen characters.</summary>
    private const int MaxKeyBytes = 1024;

    private static readonly string[] Columns = ["key", "kind", "value"];

    /// <summary>
    /// Whether the file is empty or holds only the store's table (an older writer's table without the
    /// NOT NULL rules counts, as does an index on it). <paramref name="why"/> says what is foreign.
    /// </summary>
    public static int IsOurs(sqlite3 db, out bool ours, out string why)
    {
        ours = true;
        why = string.Empty;
        bool table = false;
        int rc = raw.sqlite3_prepare_v2(db, "SELECT type, name, tbl_name, sql FROM sqlite_master;", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
                string type = Text(stmt, 0), name = Text(stmt, 1), owner = Text(stmt, 2), sql = Text(stmt, 3);
                if (name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase)) continue;
                bool prefs = string.Equals(name, "prefs", StringComparison.OrdinalIgnoreCase);
                if (type == "table" && prefs && !sql.StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase))
                {
                    table = true;
                    continue;
                }
                if (type == "index" && string.Equals(owner, "prefs", StringComparison.OrdinalIgnoreCase)) continue;
                if (ours) why = $"it holds the {type} \"{Printable(name)}\"";
                ours = false;
            }
            if (rc != raw.SQLITE_DONE) return rc;
        }
        if (!ours || !table) return raw.SQLITE_OK;
        return CheckColumns(db, ref ours, ref why);
    }

    private static int CheckColumns(sqlite3 db, ref bool ours, ref string why)
    {
        var found = new bool[Columns.Length];
        int rc = raw.sqlite3_prepare_v2(db, "SELECT name, \"notnull\", dflt_value FROM pragma_table_info('prefs');", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
                string name = Text(stmt, 0);
                int known = Array.FindIndex(Columns, c => string.Equals(c, name, StringComparison.OrdinalIgnoreCase));
                if (known >= 0)
                {
                    found[known] = true;
                    continue;
                }
                // A column of its own that needs a value in every row would refuse every write the store makes.
                if (raw.sqlite3_column_int(stmt, 1) != 0 && raw.sqlite3_column_type(stmt, 2) == raw.SQLITE_NULL && ours)
                {
                    ours = false;
                    why = $"its prefs table needs a value for the column \"{Printable(name)}\"";
                }
            }
            if (rc != raw.SQLITE_DONE) return rc;
        }
        int missing = Array.IndexOf(found, false);
        if (missing >= 0 && ours)
        {
            ours = false;
            why = $"its prefs table has no \"{Columns[missing]}\" column";
        }
        return raw.SQLITE_OK;
    }

    /// <summary>
    /// Reads what a foreign prefs table holds: the key from the column named key (else the one primary key
    /// column, else the first of two), the value from the column named value (else the other of two), its
    /// kind from the kind column when it names one of the store's kinds and otherwise from what SQLite holds
    /// (an integer, a real, a text). Keys and values that are missing, binary, too long or beyond the limits
    /// are skipped and counted.
    /// </summary>
    public static void ReadForeign(sqlite3 db, Dictionary<string, PreferenceValue> values, out int skipped, out int held)
    {
        skipped = held = 0;
        if (!KeyAndValueColumns(db, out int keyColumn, out int kindColumn, out int valueColumn)) return;
        int rc = raw.sqlite3_prepare_v2(db, "SELECT * FROM prefs;", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return;
            long text = 0;
            int rows = 0;
            while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
            {
                if (++rows > MaxForeignRows || text > MaxForeignTextBytes)
                {
                    skipped++;
                    continue;
                }
                int keyType = raw.sqlite3_column_type(stmt, keyColumn);
                if (keyType is raw.SQLITE_NULL or raw.SQLITE_BLOB || raw.sqlite3_column_bytes(stmt, keyColumn) > MaxKeyBytes)
                {
                    skipped++;
                    continue;
                }
                string key = raw.sqlite3_column_text(stmt, keyColumn).utf8_to_string();
                string? kind = kindColumn >= 0 && raw.sqlite3_column_type(stmt, kindColumn) == raw.SQLITE_TEXT
                    ? raw.sqlite3_column_text(stmt, kindColumn).utf8_to_string()
                    : null;
                var value = ReadValue(stmt, valueColumn, kind, byStoredType: true, out bool wasHeld);
                if (value == null)
                {
                    skipped++;
                    continue;
                }
                if (wasHeld) held++;
                if (value.Value.Text != null) text += raw.sqlite3_column_bytes(stmt, valueColumn);
                values[key] = value.Value;
            }
        }
    }

    private static bool KeyAndValueColumns(sqlite3 db, out int keyColumn, out int kindColumn, out int valueColumn)
    {
        keyColumn = kindColumn = valueColumn = -1;
        var names = new List<string>();
        int primaryKeys = 0, primaryKey = -1;
        int rc = raw.sqlite3_prepare_v2(db, "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid;", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return false;
            while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
            {
                if (raw.sqlite3_column_int(stmt, 1) > 0)
                {
                    primaryKeys++;
                    primaryKey = names.Count;
                }
                names.Add(Text(stmt, 0));
            }
        }
        keyColumn = names.FindIndex(n => string.Equals(n, "key", StringComparison.OrdinalIgnoreCase));
        kindColumn = names.FindIndex(n => string.Equals(n, "kind", StringComparison.OrdinalIgnoreCase));
        valueColumn = names.FindIndex(n => string.Equals(n, "value", StringComparison.OrdinalIgnoreCase));
        if (keyColumn < 0 && primaryKeys == 1) keyColumn = primaryKey;
        if (keyColumn < 0 && names.Count == 2) keyColumn = 0;
        if (valueColumn < 0 && names.Count == 2 && keyColumn >= 0) valueColumn = 1 - keyColumn;
        return keyColumn >= 0 && valueColumn >= 0 && keyColumn != valueColumn;
    }

    /// <summary>
    /// A value as the store's kind says; without one of the store's kinds, null, or when
    /// <paramref name="byStoredType"/> the kind of what SQLite holds (an integer, a real, a text).
    /// </summary>
    public static PreferenceValue? ReadValue(sqlite3_stmt stmt, int column, string? kind, bool byStoredType, out bool held)
    {
        held = false;
        int type = raw.sqlite3_column_type(stmt, column);
        if (type == raw.SQLITE_NULL) return null;
        if (kind is not ("i" or "f" or "s") && !byStoredType) return null;
        kind = kind is "i" or "f" or "s" ? kind : type switch
        {
            raw.SQLITE_INTEGER => "i",
            raw.SQLITE_FLOAT => "f",
            raw.SQLITE_TEXT => "s",
            _ => null,
        };
        switch (kind)
        {
            case "i":
            {
                long v = raw.sqlite3_column_int64(stmt, column);
                held = v is > int.MaxValue or < int.MinValue;
                return PreferenceValue.Of((int)Math.Clamp(v, int.MinValue, int.MaxValue));
            }
            case "f":
            {
                double v = raw.sqlite3_column_double(stmt, column);
                if (double.IsNaN(v)) return null;
                held = v is > float.MaxValue or < float.MinValue;
                return PreferenceValue.Of((float)Math.Clamp(v, float.MinValue, float.MaxValue));
            }
            case "s":
                if (raw.sqlite3_column_bytes(stmt, column) > StoreOpening.MaxTextBytes) return null;
                return PreferenceValue.Of(raw.sqlite3_column_text(stmt, column).utf8_to_string());
            default:
                return null;
        }
    }

    private static string Text(sqlite3_stmt stmt, int column) =>
        raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL ? string.Empty : raw.sqlite3_column_text(stmt, column).utf8_to_string();

    private static string Printable(string text) => StoreOpening.Printable(text);
}
