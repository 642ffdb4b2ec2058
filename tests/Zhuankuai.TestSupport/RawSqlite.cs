using Microsoft.Data.Sqlite;

namespace Zhuankuai.TestSupport;

/// <summary>A store file opened straight through SQLite, past the game's store: to damage, lock or inspect it.</summary>
public static class RawSqlite
{
    public static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
