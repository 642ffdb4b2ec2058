/*
 * Pins the table by which SqliteFaults.Classify turns SQLite result codes into outcomes for the
 * store. An extended code holds its primary code in the low byte and a detail number above it:
 * SQLITE_CORRUPT is 11, and 11 | (1 << 8) is 267, which must be classified as 11 is.
 */
using SQLitePCL;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Storage;

public sealed class SqliteFaultsTests
{
    // Extended codes are what SQLite reports for I/O and corruption; each must land where its primary code does.
    public static TheoryData<int, string> Codes => new()
    {
        { raw.SQLITE_NOTADB, nameof(SqliteFault.Unreadable) },
        { raw.SQLITE_CORRUPT, nameof(SqliteFault.Unreadable) },
        { raw.SQLITE_CORRUPT | (1 << 8), nameof(SqliteFault.Unreadable) },   // CORRUPT_VTAB
        { raw.SQLITE_BUSY, nameof(SqliteFault.Locked) },
        { raw.SQLITE_BUSY | (2 << 8), nameof(SqliteFault.Locked) },          // BUSY_SNAPSHOT
        { raw.SQLITE_LOCKED, nameof(SqliteFault.Locked) },
        { raw.SQLITE_FULL, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_READONLY, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_READONLY | (1 << 8), nameof(SqliteFault.CannotWrite) }, // READONLY_RECOVERY
        { raw.SQLITE_IOERR, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_IOERR | (3 << 8), nameof(SqliteFault.CannotWrite) },    // IOERR_WRITE
        { raw.SQLITE_IOERR | (10 << 8), nameof(SqliteFault.CannotWrite) },   // IOERR_SHORT_READ
        { raw.SQLITE_CANTOPEN, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_PERM, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_NOMEM, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_ERROR, nameof(SqliteFault.CannotWrite) },
        { raw.SQLITE_TOOBIG, nameof(SqliteFault.ValueRefused) },
        { raw.SQLITE_CONSTRAINT, nameof(SqliteFault.ValueRefused) },
        { raw.SQLITE_DONE, nameof(SqliteFault.None) },
    };

    /// <summary>
    /// Unreadable is the outcome that lets a store file be set aside, so just NOTADB and CORRUPT
    /// may lead there. Even the general SQLITE_ERROR lands in CannotWrite, which leaves the file
    /// where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Only_not_a_database_and_corrupt_answers_make_a_file_unreadable(int code, string fault) =>
        Assert.Equal(fault, SqliteFaults.Classify(code).ToString());
}
