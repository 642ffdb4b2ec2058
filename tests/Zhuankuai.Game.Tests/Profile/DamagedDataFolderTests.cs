using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// Data folders damaged the ordinary ways, each started through the real start-up path (the game scene,
/// headless): the game starts, says what it must in one message, a turn can be played, and whatever was
/// not damaged is still there once the damage is mended.
/// </summary>
public sealed class DamagedDataFolderTests
{
    private const int KnownMoney = 4321;
    private const int KnownTopLevel = 17;

    /// <summary>Plays a first start and leaves a known profile in the folder.</summary>
    private static void BuildKnownProfile(string folder)
    {
        using var s = new GameScene(folder);
        s.Profile.ZhuanKuaiMoney = KnownMoney;
        ZhuakuaiStaticData.TopLevel = KnownTopLevel;
        ZhuanKuaiData.ZhuanKuaiSaveData();
    }

    /// <summary>
    /// Fills the free bytes of the store's pages with a row of its own, next to the saved board, so that once
    /// the file is capped at its size even the first turn's slightly longer board needs room it cannot get.
    /// </summary>
    private static void PackTight(string db)
    {
        using var c = RawSqlite.Raw(db);
        long Pages()
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA page_count;";
            return (long)cmd.ExecuteScalar()!;
        }
        void Put(string key, int bytes)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ($k, 's', $v);";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", new string('z', bytes));
            cmd.ExecuteNonQuery();
        }
        RawSqlite.Exec(c, "VACUUM;");
        long pages = Pages();
        // Small rows (a big one would spill into pages of its own) until one more does not fit, then the last few bytes.
        for (int n = 0; ; n++)
        {
            var key = "mapData~" + n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            Put(key, 40);
            if (Pages() == pages) continue;
            RawSqlite.Exec(c, $"DELETE FROM prefs WHERE key = '{key}'; VACUUM;");
            for (int bytes = 39; bytes > 0; bytes--)
            {
                Put(key, bytes);
                if (Pages() == pages) break;
                RawSqlite.Exec(c, $"DELETE FROM prefs WHERE key = '{key}'; VACUUM;");
            }
            break;
        }
        Assert.Equal(pages, Pages());
    }

    /// <param name="Name">the damage</param>
    /// <param name="ProfileRead">whether this start sees the known profile</param>
    /// <param name="Says">a piece of the one message the start shows; null when nothing needs saying</param>
    public sealed record Case(string Name, bool ProfileRead, string? Says)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("locked store", ProfileRead: false, Says: "in use by another program"),
        new("full disk", ProfileRead: true, Says: "cannot be saved right now"),
        new("read-only folder", ProfileRead: true, Says: "cannot be saved right now"),
        new("log file is a folder", ProfileRead: true, Says: "log cannot be written"),
        new("prefs.db is a folder", ProfileRead: false, Says: "cannot be saved right now"),
        new("data folder is a file", ProfileRead: false, Says: "cannot be used"),
        new("rows without key or kind", ProfileRead: true, Says: null),
        new("prefs table without a kind column", ProfileRead: true, Says: "in an unknown form"),
        new("prefs table without a kind column in a read-only folder", ProfileRead: true, Says: "cannot be saved right now"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_damaged_data_folder_starts_plays_a_turn_and_keeps_what_was_not_damaged(Case c)
    {
        using var kept = new KeptFolder();
        var folder = kept.Path;
        BuildKnownProfile(folder);
        var db = Path.Combine(folder, "prefs.db");
        var dataFolder = folder;
        SqliteConnection? lockHolder = null;
        ReadOnlyFolder? readOnly = null;
        switch (c.Name)
        {
            case "locked store":
                lockHolder = RawSqlite.Raw(db);
                RawSqlite.Exec(lockHolder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'money';");
                break;
            case "full disk":
                PackTight(db);
                break;
            case "read-only folder":
                readOnly = new ReadOnlyFolder(folder);
                break;
            case "log file is a folder":
                File.Delete(Path.Combine(folder, "zhuankuai.log"));
                Directory.CreateDirectory(Path.Combine(folder, "zhuankuai.log"));
                break;
            case "prefs.db is a folder":
                File.Move(db, db + ".mine");
                Directory.CreateDirectory(db);
                break;
            case "data folder is a file":
                dataFolder = Path.Combine(folder, "not-a-folder");
                File.WriteAllText(dataFolder, "a file named where the data folder belongs");
                break;
            case "rows without key or kind":
                using (var t = RawSqlite.Raw(db))
                    RawSqlite.Exec(t, "ALTER TABLE prefs RENAME TO old; CREATE TABLE prefs (key TEXT, kind TEXT, value); INSERT INTO prefs SELECT * FROM old; DROP TABLE old; " +
                            "INSERT INTO prefs VALUES (NULL, 'i', 5), ('money', NULL, 6), (NULL, NULL, NULL);");
                break;
            case "prefs table without a kind column":
            case "prefs table without a kind column in a read-only folder":
                using (var t = RawSqlite.Raw(db))
                    RawSqlite.Exec(t, "ALTER TABLE prefs RENAME TO old; CREATE TABLE prefs (key TEXT PRIMARY KEY, value); INSERT INTO prefs SELECT key, value FROM old; DROP TABLE old;");
                SqliteConnection.ClearAllPools();
                if (c.Name.EndsWith("read-only folder", StringComparison.Ordinal)) readOnly = new ReadOnlyFolder(folder);
                break;
        }

        var lockWait = Prefs.LockWait;
        Prefs.LockWait = TimeSpan.FromMilliseconds(300);
        if (c.Name == "full disk") SqlitePreferenceStore.PageLimitAtOpen = 1;
        int levelPlayed;
        try
        {
            using var s = new GameScene(dataFolder);
            SqlitePreferenceStore.PageLimitAtOpen = 0;

            Assert.True((c.ProfileRead ? KnownMoney : 1000) == s.Profile.ZhuanKuaiMoney, string.Join("\n", s.Host.Log.Lines.Select(l => l.Message).Where(m => m.Contains("refer") || m.Contains("tore"))));
            Assert.Equal(c.ProfileRead ? KnownTopLevel : 0, ZhuakuaiStaticData.TopLevel);

            levelPlayed = PlayTurn(s);
            if (c.Says != null) Assert.Contains(c.Says, TheMessage(s));
            else Assert.False(ZhuankuaiView.Instance!.msgBox is { Active: true }, "a message nobody needed");

            if (c.Name == "full disk")
            {
                Assert.Equal(StoreHealth.Retrying, ((SqlitePreferenceStore)Prefs.Store).Health);
                // Space comes back: the next turn's writes take everything that waited with them.
                ((SqlitePreferenceStore)Prefs.Store).LimitPages(1_000_000);
                levelPlayed = PlayTurn(s);
                Assert.True(Prefs.AllSaved);
            }
        }
        finally
        {
            SqlitePreferenceStore.PageLimitAtOpen = 0;
            Prefs.LockWait = lockWait;
            readOnly?.Dispose();
            lockHolder?.Dispose();
        }
        if (c.Name == "prefs.db is a folder")
        {
            Assert.Empty(Directory.GetFileSystemEntries(db));
            Directory.Delete(db);
            File.Move(db + ".mine", db);
        }
        if (c.Name == "data folder is a file") Assert.Equal("a file named where the data folder belongs", File.ReadAllText(dataFolder));
        if (c.Name == "log file is a folder") Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(folder, "zhuankuai.log")));

        // The damage mended, a restart finds the profile (and, where it could be saved, the turn played).
        using var again = new GameScene(folder);
        Assert.True(again.Profile.ZhuanKuaiMoney >= KnownMoney, $"coins {again.Profile.ZhuanKuaiMoney}");
        Assert.Equal(KnownTopLevel, ZhuakuaiStaticData.TopLevel);
        // A foreign store is replaced once its folder takes a new file: at once, or at the restart.
        bool foreign = c.Name.StartsWith("prefs table without a kind column", StringComparison.Ordinal);
        bool saved = c.Name == "prefs table without a kind column" || c.Name is "full disk" or "log file is a folder" or "rows without key or kind";
        Assert.Equal(saved ? levelPlayed : 0, ZhuakuaiStaticData.Level);
        Assert.Equal(foreign ? 1 : 0, Directory.GetFiles(folder, "prefs.db.unreadable-*").Length);
    }

    /// <summary>Closes the start-up message if one is up, starts or continues the game and plays one turn; returns the level reached.</summary>
    private static int PlayTurn(GameScene s)
    {
        s.Host.StepSeconds(1.5f);
        var box = ZhuankuaiView.Instance!.msgBox;
        if (box is { Active: true }) _lastMessage = box.txtContent?.text ?? string.Empty;
        if (box is { Active: true, ok: not null }) box.OnZhuankauiClick(box.ok);
        s.Host.Step(2);
        if (ZhuakuaiStaticData.Level == 0 || s.Profile.mGameState != GameState.InGame) s.Play();
        Assert.True(s.WaitForAim(), "the player never got to aim");
        int level = ZhuakuaiStaticData.Level;
        s.Shoot(new Vector2(0.3f, 1f));
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.Level > level && ZhuakuaiStaticData.CanShot, 90), "the turn never ended");
        s.Host.Step(5);
        return ZhuakuaiStaticData.Level;
    }

    private static string _lastMessage = string.Empty;

    private static string TheMessage(GameScene s)
    {
        var text = _lastMessage;
        _lastMessage = string.Empty;
        var box = ZhuankuaiView.Instance!.msgBox;
        return box is { Active: true } ? text + box.txtContent?.text : text;
    }

    /// <summary>
    /// Makes a folder read-only for this process: by its permissions for a normal user, by a read-only bind
    /// mount for root (whom permissions do not stop).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string _path;
        private readonly UnixFileMode _mode;

        public ReadOnlyFolder(string path)
        {
            _path = path;
            _mode = File.GetUnixFileMode(path);
            if (Environment.IsPrivilegedProcess)
                Assert.True(Run("mount", "--bind", "-o", "ro", path, path), "a read-only folder for root needs a bind mount");
            else
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Assert.ThrowsAny<Exception>(() => File.WriteAllText(Path.Combine(path, "probe"), "x"));
        }

        private static bool Run(string program, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }

        public void Dispose()
        {
            if (Environment.IsPrivilegedProcess) Run("umount", _path);
            else File.SetUnixFileMode(_path, _mode);
        }
    }
}
