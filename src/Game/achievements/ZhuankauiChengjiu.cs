/*
 * Keeps a dictionary of achievements, filled from a comma-separated table and then overlaid with
 * the unlock state read from preferences. LoadDataAchive has to run before any report, because an
 * id that is not in the dictionary unlocks nothing. The Report methods turn a game event or a
 * profile counter into an achievement id, mostly through small threshold tables, and all end in
 * ZHuankauiReportAchievement, which changes the entry, saves the list and notifies the other
 * systems. RetitleAchievements rereads only the texts after a language change. The current
 * component is reached through the static Instance.
 */
using System.Globalization;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Achievements;

/// <summary>
/// The achievement table and its unlock rules. An unlock is stored at once, pays its reward, shows the
/// banner and is reported to the platform and to analytics. Each achievement unlocks once.
/// </summary>
public sealed class ZhuankauiChengjiu : Component
{
    public const string PrefKey = "achievement";
    /// <summary>
    /// Column 13 is the highest index ReadLine uses, so a line needs 14 columns.
    /// </summary>
    private const int MinColumns = 14;

    public static ZhuankauiChengjiu? Instance;

    /// <summary>The achievement list screen (it also holds the pictures).</summary>
    public IChengjiuList? achiemvmetn;

    /// <summary>The unlock banner.</summary>
    public IChengjiuBanner? unlock;

    /// <summary>
    /// Table entries by id, locked and unlocked alike; the stored text only changes the state of
    /// entries already here.
    /// </summary>
    public Dictionary<int, ChengjiuItem> dicAchievemet = new();

    /// <summary>The achievement table asset (set in the scene).</summary>
    public TextAsset? achievemetAsset;

    /// <summary>
    /// The stored text as last read or saved. Assigning this field directly does not write to
    /// preferences; the ZKAchievement setter does.
    /// </summary>
    public string achievement = string.Empty;

    /// <summary>
    /// Each rule pairs the exact value to reach with the achievement id it unlocks, so (50, 2)
    /// unlocks id 2 at 50.
    /// </summary>
    private static readonly (int Value, int Id)[] LevelRule = [(20, 1), (50, 2), (80, 3), (100, 4), (150, 5), (200, 6), (500, 7), (1000, 8)];
    private static readonly (int Value, int Id)[] ClearRule = [(1, 9), (20, 10), (100, 11)];
    private static readonly (int Value, int Id)[] BallRule = [(10, 13), (20, 14), (50, 15)];
    private static readonly (int Value, int Id)[] ShareRule = [(10, 16), (20, 17), (100, 18)];
    private static readonly (int Value, int Id)[] GiftRule = [(50, 19), (200, 20)];
    private static readonly (int Value, int Id)[] TimeRule = [(60, 1), (180, 2), (600, 3), (1800, 4), (3600, 5)];

    /// <summary>
    /// Clears the static reference whenever an engine runtime is installed, so a component from an
    /// earlier runtime is not reached through Instance.
    /// </summary>
    static ZhuankauiChengjiu()
    {
        EngineRuntime.Installing += _ => Instance = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // The check keeps an older component, destroyed late, from clearing the reference to a
        // newer one.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Setting this updates the field and the preference together; null is stored as an empty text.
    /// </summary>
    public string ZKAchievement
    {
        get => achievement;
        set
        {
            achievement = value ?? string.Empty;
            ZhuankuaiPrefs.ZhuanSetString(PrefKey, achievement);
        }
    }

    /// <summary>Longest stored unlock text read.</summary>
    public const int StoredTextMax = 16 * 1024;

    public void LoadDataAchive()
    {
        // Looked for now, at load, so that an unlock in the middle of play does not walk the scene for them.
        Seam(ref foundBanner);
        Seam(ref foundList);
        // The table must come first: ReadStored looks each id up in the dictionary and would skip
        // them all if it were empty.
        LoadBaseDataAchive();
        ReadStored();
    }

    private void ReadStored()
    {
        // Fills the field rather than the property, so that reading does not write the same text
        // back.
        achievement = ZhuankuaiPrefs.ZhuanGetString(PrefKey, string.Empty);
        if (achievement.Length == 0) return;
        // Twenty achievements take a few hundred characters; a far longer text is read only as far as the cap.
        var text = achievement.Length <= StoredTextMax ? achievement : achievement[..StoredTextMax];
        // Only the local copy is cut; the field still holds the full text.
        if (text.Length < achievement.Length)
            StoredBounds.Report(PrefKey, achievement, "is longer than " + StoredTextMax + " characters", "its beginning");
        int noId = 0, unknown = 0;
        string firstNoId = string.Empty, firstUnknown = string.Empty;
        foreach (var piece in text.Split(';'))
        {
            // SaveDataZhuankaui puts a ";" before each entry, so the first piece of a saved text
            // is empty.
            if (piece.Length == 0) continue;
            var stored = new ChengjiuItem();
            if (!stored.ToInit(piece))
            {
                if (noId++ == 0) firstNoId = piece.Length <= 40 ? piece : piece[..40] + "…";
                continue;
            }
            if (!dicAchievemet.TryGetValue(stored._id, out var entry))
            {
                if (unknown++ == 0) firstUnknown = stored._id.ToString(CultureInfo.InvariantCulture);
                continue;
            }
            entry.locked = stored.locked;
            entry.doneTime = stored.doneTime;
        }
        // One line each for all the pieces skipped, however many there are.
        if (noId > 0) Log.Warning("Stored achievements: " + noId + " piece(s) have no numeric id (first \"" + firstNoId + "\"); skipped.");
        if (unknown > 0) Log.Warning("Stored achievements: " + unknown + " id(s) are not in the table (first " + firstUnknown + "); kept in the store, not shown.");
    }

    /// <summary>
    /// Reads the table: line 0 is a header, line 1 is skipped, entries follow until the first empty line.
    /// A malformed line is logged and skipped; a repeated id keeps its first line.
    /// </summary>
    public void LoadBaseDataAchive()
    {
        if (achievemetAsset == null || string.IsNullOrEmpty(achievemetAsset.Text)) return;
        // Without a localiser the English texts are used.
        var language = ZhuanLocalller.Instance?.lType ?? ZhuanLocalller.LType.english;
        var lines = achievemetAsset.Text.Replace('\r', ' ').Split('\n');
        for (int i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) break;
            var entry = ReadLine(line, i, language);
            if (entry == null) continue;
            if (!dicAchievemet.TryAdd(entry._id, entry))
                Log.Warning("Achievement table line " + i + ": id " + entry._id + " is given twice; the first is kept.");
        }
    }

    /// <summary>
    /// Builds a locked entry from one table line, or returns null after logging why it cannot. The
    /// split knows no quoting, so a comma inside a text would shift the columns after it.
    /// </summary>
    private static ChengjiuItem? ReadLine(string line, int index, ZhuanLocalller.LType language)
    {
        var c = line.Split(',');
        if (c.Length < MinColumns)
        {
            Log.Warning("Achievement table line " + index + " has " + c.Length + " columns, " + MinColumns + " are needed; skipped.");
            return null;
        }
        if (!int.TryParse(c[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || !int.TryParse(c[5].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var money))
        {
            Log.Warning("Achievement table line " + index + ": id \"" + c[0] + "\" or reward \"" + c[5] + "\" is not a number; skipped.");
            return null;
        }
        // Picks column indexes, not texts: title, locked description, unlocked description.
        // Traditional Chinese, for example, reads columns 9, 10 and 11, and any language without
        // its own case reads 12, 13 and 4.
        var (title, lockdis, unlockdis) = language switch
        {
            ZhuanLocalller.LType.chinese => (6, 7, 8),
            ZhuanLocalller.LType.chinesetraditional => (9, 10, 11),
            _ => (12, 13, 4),
        };
        var item = new ChengjiuItem
        {
            _id = id,
            iosID = c[2],
            score = c[3],
            money = money,
            TitleCN = c[6],
            Title = c[title],
            lockdis = c[lockdis],
            unlockdis = c[unlockdis],
            icon = "achievement" + id.ToString(CultureInfo.InvariantCulture),
            locked = true,
        };
        return item;
    }

    /// <summary>
    /// Writes unlocked entries only, since an entry missing from the store stays locked as the
    /// table load made it. With ids 1 and 9 unlocked the text is ";1#0#date;9#0#date", where 0
    /// means not locked.
    /// </summary>
    public void SaveDataZhuankaui()
    {
        var text = new System.Text.StringBuilder(256);
        foreach (var (_, entry) in dicAchievemet)
        {
            if (entry.locked) continue;
            entry.AppendStored(text.Append(';'));
        }
        ZKAchievement = text.ToString();
    }

    public void ShowAchie()
    {
        var list = List();
        if (list != null) list.ChengjiuShow();
        else Log.Warning("No achievement list in the scene to show.");
    }

    /// <summary>Unlocks an achievement: stores it, pays it, shows it and reports it.</summary>
    public void ZHuankauiReportAchievement(int id)
    {
        if (id < 0) return;
        if (!dicAchievemet.TryGetValue(id, out var entry))
        {
            Log.Warning("Achievement " + id + " is not in the table; nothing is unlocked.");
            return;
        }
        // Makes repeated reports harmless: an unlocked entry is neither paid nor shown again.
        if (!entry.locked) return;
        // The entry is changed before it is saved, because saving skips locked entries, and before
        // the money handlers run, so a report of the same id from one of them stops at the check
        // above.
        entry.locked = false;
        entry.doneTime = Today();
        SaveDataZhuankaui();
        var profile = ZhuanKuaiData.Instance;
        if (profile != null) profile.ZhuanKuaiAddMoney(entry.money);
        ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
        // A banner assigned to the field wins over one found in the scene.
        var banner = unlock ?? Seam(ref foundBanner);
        if (banner != null) banner.ShowChengjiu(entry, Picture(id));
        else Log.Warning("No unlock banner in the scene for achievement " + id + ".");
        var bridge = ZhuankuaiDK.Instance;
        if (bridge != null)
        {
            bridge.ZhuanKuaiAchievementsScore(entry.iosID, entry.score);
            bridge.ZhuanKuaiEventReport(entry.UnlockReport());
        }
    }

    private static string Today() => Clock.ShortDate(Clock.Now.Date);

    private IChengjiuList? List() => achiemvmetn ?? Seam(ref foundList);

    // The banner and the list the scene serves, found once and looked for again only once destroyed: an
    // unlock during a volley would otherwise walk the scene for them.
    private IChengjiuBanner? foundBanner;
    private IChengjiuList? foundList;

    /// <summary>
    /// Returns the cached object and searches only when there is none or it is a destroyed
    /// component. A failed search leaves null, so the next call searches again.
    /// </summary>
    private static T? Seam<T>(ref T? found) where T : class
    {
        if (found == null || (found is Component c && c.IsDestroyed)) found = ServiceSeams.Find<T>();
        return found;
    }

    /// <summary>
    /// Pictures start at index 0 for id 1, so id 3 takes pictures[2]. An id outside the array, or a
    /// missing list, gives null and the banner is shown without a picture.
    /// </summary>
    private Sprite? Picture(int id)
    {
        var pictures = List()?.AchievementSprites;
        return pictures != null && id >= 1 && id <= pictures.Length ? pictures[id - 1] : null;
    }

    /// <summary>
    /// Matches by equality, not by "at least": with BallRule a value of 20 unlocks id 14, while 21
    /// unlocks nothing. Callers therefore have to report at the moment a threshold is met.
    /// </summary>
    private void Unlock((int Value, int Id)[] rule, int value)
    {
        foreach (var (v, achievementId) in rule)
        {
            if (v != value) continue;
            ZHuankauiReportAchievement(achievementId);
            return;
        }
    }

    public void ReportAchievementLevelZhuankaui(int dist) => Unlock(LevelRule, dist);

    public void ZhuankuaiReportAchievementClear()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile != null) Unlock(ClearRule, profile.clearCount);
    }

    public void ReportAchieveLogin()
    {
        var profile = ZhuanKuaiData.Instance;
        // Unlike the threshold rules this holds for every count from 7 up, so a later login still
        // unlocks it; the locked check stops repeats.
        if (profile != null && profile.loginCount > 6) ZHuankauiReportAchievement(12);
    }

    public void ReportAchievementGetBallZhuankuai()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile != null) Unlock(BallRule, profile.ZhuanKuaiOwnedCount());
    }

    public void ZhuankuaiReportAchievementShare()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile == null) return;
        // The share is counted before the rule is checked, so that the current share is meant to
        // count towards the threshold.
        profile.ZhuanKuaiShareCount = StoredBounds.Increment(profile.ZhuanKuaiShareCount);
        Unlock(ShareRule, profile.shareCount);
    }

    public void ReportAchievementGetGift()
    {
        var profile = ZhuanKuaiData.Instance;
        if (profile == null) return;
        profile.ZhuanKuaiPackageCount = StoredBounds.Increment(profile.ZhuanKuaiPackageCount);
        Unlock(GiftRule, profile.packageCount);
    }

    /// <summary>
    /// The value must equal a threshold exactly: 60 unlocks id 1, 61 nothing.
    /// </summary>
    public void ReportAchievementTime(int time) => Unlock(TimeRule, time);

    /// <summary>Re-reads the achievements' texts in the current language, keeping what is unlocked and when.</summary>
    public void RetitleAchievements()
    {
        if (achievemetAsset == null || string.IsNullOrEmpty(achievemetAsset.Text)) return;
        var language = ZhuanLocalller.Instance?.lType ?? ZhuanLocalller.LType.english;
        var lines = achievemetAsset.Text.Replace('\r', ' ').Split('\n');
        for (int i = 2; i < lines.Length && lines[i].Length > 0; i++)
        {
            var fresh = ReadLine(lines[i], i, language);
            // Lines that cannot be read or whose id was not loaded are passed over; no entry is
            // added here.
            if (fresh == null || !dicAchievemet.TryGetValue(fresh._id, out var entry)) continue;
            // Only the language-dependent texts are copied. The fresh entry is always locked and
            // has no date, so putting it in the dictionary would lose the unlock.
            entry.Title = fresh.Title;
            entry.lockdis = fresh.lockdis;
            entry.unlockdis = fresh.unlockdis;
        }
    }
}
