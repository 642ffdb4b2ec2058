using SQLitePCL;

namespace Zhuankuai.Engine.Storage;

/// <summary>What an SQLite result means for the store's data.</summary>
internal enum SqliteFault
{
    None,

    /// <summary>The file is not a database or is damaged: the only case in which it is set aside.</summary>
    Unreadable,

    /// <summary>The file opens but is not in the store's form (another program's tables or columns): read what can be read, set it aside, start anew with that.</summary>
    Foreign,

    /// <summary>Another connection holds a lock we could not wait out.</summary>
    Locked,

    /// <summary>The data is fine but cannot be written now (full, read-only, I/O, cannot open, no memory): keep it in memory and retry.</summary>
    CannotWrite,

    /// <summary>This one value was refused (too big, misuse): keep it in memory, do not retry it forever.</summary>
    ValueRefused,
}

internal static class SqliteFaults
{
    /// <summary>Sorts a result code (extended codes included) into what the store does about it.</summary>
    public static SqliteFault Classify(int resultCode) => (resultCode & 0xFF) switch
    {
        raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW => SqliteFault.None,
        raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT => SqliteFault.Unreadable,
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => SqliteFault.Locked,
        raw.SQLITE_TOOBIG or raw.SQLITE_MISUSE or raw.SQLITE_RANGE or raw.SQLITE_MISMATCH or raw.SQLITE_CONSTRAINT => SqliteFault.ValueRefused,
        // FULL, READONLY, IOERR, CANTOPEN, PERM, NOMEM, PROTOCOL, NOLCK, ERROR (a schema of another program) and anything newer.
        _ => SqliteFault.CannotWrite,
    };
}
