namespace Zhuankuai.Engine.Storage;

/// <summary>
/// The key-value preference store the game reads and writes (int, float, string). Every write goes
/// straight to the backing store. Until a store is opened, values live in memory only.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => _store;

    /// <summary>How long opening the store waits for another program's lock before starting read-only.</summary>
    public static TimeSpan LockWait { get; set; } = SqlitePreferenceStore.DefaultLockWait;

    /// <summary>True when everything written so far is on disk: what a caller may acknowledge as kept.</summary>
    public static bool AllSaved => _store.AllSaved;

    /// <summary>Opens the store file; whatever the file system says, a store is in use afterwards (memory at worst).</summary>
    public static void Open(string path)
    {
        IPreferenceStore store;
        try { store = SqlitePreferenceStore.Open(path, LockWait); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store sorts every answer of SQLite itself; this is the last guard for anything else.
            Platform.Log.Error($"The preference store \"{path}\" could not be opened ({e.GetType().Name}: {e.Message}); this run keeps its values in memory.");
            StorageStatus.Report(StorageNoticeKind.StoreCannotSave, path);
            store = new MemoryPreferenceStore();
        }
        Use(store);
    }

    public static void Use(IPreferenceStore store)
    {
        Close();
        _store = store;
    }

    public static void Close()
    {
        (_store as IDisposable)?.Dispose();
        _store = new MemoryPreferenceStore();
    }

    public static bool HasKey(string key) => _store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    /// <summary>An integer as it was stored, all 64 bits (a store written by another program may hold more than 32).</summary>
    public static long GetLong(string key, long defaultValue = 0) => _store.GetLong(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0) => _store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void Save() => _store.Flush();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one commit: after a stop at any
    /// moment either all of them are on disk or none. Groups nest; the outermost one commits.
    /// </summary>
    public static PreferenceBatch Batch() => _store.BeginBatch();
}

/// <summary>A typed key-value store. Reading a key stored with another type yields the default.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);

    /// <summary>An integer with all the bits it was stored with; stores that keep only 32 bits read through GetInt.</summary>
    long GetLong(string key, long defaultValue) =>
        defaultValue is >= int.MinValue and <= int.MaxValue ? GetInt(key, (int)defaultValue) : defaultValue;
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Flush();

    /// <summary>True when every value written so far is on disk.</summary>
    bool AllSaved => false;

    /// <summary>Starts a group of writes committed together; stores without transactions write at once.</summary>
    PreferenceBatch BeginBatch() => default;

    /// <summary>Ends the group the token names; a token already ended, or never given out, is ignored.</summary>
    void EndBatch(int token) { }
}
