using System.Collections.Concurrent;

namespace Zhuankuai.Engine.Storage;

/// <summary>What went wrong with the data folder or the preference store, as a player needs to hear it.</summary>
public enum StorageNoticeKind
{
    /// <summary>The store could not be read; the old file was kept (its path is given) and a new one started.</summary>
    StoreUnreadable,

    /// <summary>
    /// The store opened but was not in the form the game writes: what could be read was kept and a new store
    /// started with it; the old file was kept (its path is given).
    /// </summary>
    StoreForeign,

    /// <summary>Another program holds the store; this run reads what it could and writes nothing.</summary>
    StoreLocked,

    /// <summary>Writes fail (disk full, read-only, I/O error); values are kept in memory and retried.</summary>
    StoreCannotSave,

    /// <summary>A folder of the data folder cannot be used (its path is given); what lives there is kept in memory.</summary>
    FolderUnusable,

    /// <summary>The log cannot be written in the data folder; it goes to the path given (or only the console).</summary>
    LogElsewhere,
}

/// <summary>One thing to tell the player, with the file or folder it is about.</summary>
public readonly record struct StorageNotice(StorageNoticeKind Kind, string Path);

/// <summary>
/// The health of the data folder and the store, told once: each kind of problem is queued the first time
/// it happens (again only after it was resolved), and whoever shows messages takes the queue. The engine
/// only records; the game decides how to say it.
/// </summary>
public static class StorageStatus
{
    private static readonly ConcurrentQueue<StorageNotice> Queue = new();
    private static readonly ConcurrentDictionary<StorageNoticeKind, byte> Raised = new();

    /// <summary>True while any notice waits to be taken (cheap enough to ask every frame).</summary>
    public static bool HasNotices => !Queue.IsEmpty;

    /// <summary>Queues a notice unless the same kind is already raised and not yet resolved.</summary>
    public static void Report(StorageNoticeKind kind, string path)
    {
        if (Raised.TryAdd(kind, 0)) Queue.Enqueue(new StorageNotice(kind, path));
    }

    /// <summary>The problem went away (space came back): the next time it happens is told again.</summary>
    public static void Resolve(StorageNoticeKind kind) => Raised.TryRemove(kind, out _);

    public static bool IsRaised(StorageNoticeKind kind) => Raised.ContainsKey(kind);

    public static bool TryTake(out StorageNotice notice) => Queue.TryDequeue(out notice);

    /// <summary>A new run starts with nothing to tell.</summary>
    public static void Reset()
    {
        Queue.Clear();
        Raised.Clear();
    }
}
