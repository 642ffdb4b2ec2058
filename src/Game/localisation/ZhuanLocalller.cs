using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Game.Localisation;

/// <summary>
/// The multi-language text table: loads the table asset at creation, picks the language from the system
/// language and answers key lookups. Keys are case-insensitive and ignore surrounding blanks.
/// </summary>
public sealed class ZhuanLocalller : Component
{
    public enum LType
    {
        Default = 0,
        english = 1,
        chinese = 2,
        chinesetraditional = 3,
    }

    public static ZhuanLocalller? Instance;

    public LType lType = LType.english;

    public Dictionary<LType, Dictionary<string, string>> dic = new();

    /// <summary>The text table asset (set in the scene).</summary>
    public TextAsset? localtext;

    static ZhuanLocalller()
    {
        EngineRuntime.Installing += _ => Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        LoadLanguageType();
        LoadData(localtext);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Preference key of the player's language choice: "en", "zh" or "zh-Hant"; absent follows the system.</summary>
    public const string LanguageKey = "gameLanguage";

    /// <summary>The languages a player can choose, as stored.</summary>
    public static readonly string[] LanguageCodes = ["en", "zh", "zh-Hant"];

    /// <summary>Raised after the language changed while the game runs; screens re-read their texts.</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// The language for this run: the one given on the command line, else the player's stored choice,
    /// else Chinese for any Chinese system language and English for everything else. Only an explicit
    /// choice picks Traditional Chinese.
    /// </summary>
    public void LoadLanguageType()
    {
        lType = ChosenLanguage();
    }

    private static LType ChosenLanguage()
    {
        if (PlatformInfo.LanguageOverridden) return ExplicitLanguageOf(PlatformInfo.SystemLanguage);
        var stored = StoredChoice();
        if (stored != null) return OfCode(stored)!.Value;
        return LanguageOf(PlatformInfo.SystemLanguage);
    }

    /// <summary>The player's stored choice, or null when there is none or it is not one of the languages (logged).</summary>
    public static string? StoredChoice()
    {
        if (!Prefs.HasKey(LanguageKey)) return null;
        var code = Prefs.GetString(LanguageKey, string.Empty);
        if (OfCode(code) != null) return code;
        Log.Warning("Stored language choice \"" + (code.Length > 20 ? code[..20] + "…" : code) + "\" is not a language; the system's is used.");
        return null;
    }

    public static LType LanguageOf(string systemLanguage) => systemLanguage switch
    {
        "Chinese" or "ChineseSimplified" or "ChineseTraditional" => LType.chinese,
        _ => LType.english,
    };

    private static LType ExplicitLanguageOf(string language) => language switch
    {
        "ChineseTraditional" => LType.chinesetraditional,
        "Chinese" or "ChineseSimplified" => LType.chinese,
        _ => LType.english,
    };

    public static LType? OfCode(string? code) => code switch
    {
        "en" => LType.english,
        "zh" => LType.chinese,
        "zh-Hant" => LType.chinesetraditional,
        _ => null,
    };

    public static string CodeOf(LType type) => type switch
    {
        LType.chinese => "zh",
        LType.chinesetraditional => "zh-Hant",
        _ => "en",
    };

    /// <summary>
    /// The player chose a language: it is stored, taken at once, and every open screen is told.
    /// Anything but one of <see cref="LanguageCodes"/> is ignored.
    /// </summary>
    public void ChooseLanguage(string code)
    {
        var type = OfCode(code);
        if (type == null)
        {
            Log.Warning("Language \"" + code + "\" is not one the game offers; nothing changes.");
            return;
        }
        Prefs.SetString(LanguageKey, code);
        if (lType == type) return;
        lType = type.Value;
        Log.Info("Language chosen: " + lType);
        LocaliseScene();
        LanguageChanged?.Invoke();
    }

    // Every localised widget of the running scenes, hidden ones included, takes the new language.
    private static void LocaliseScene()
    {
        foreach (var text in SceneObject.FindObjectsOfType<LocalText>(includeInactive: true)) text.Local();
        foreach (var image in SceneObject.FindObjectsOfType<LocalImage>(includeInactive: true)) image.Local();
    }

    public void LoadFile()
    {
        LoadLanguageType();
        LoadData(localtext);
    }

    /// <summary>
    /// Reads the table language by language, in column order. A fault stops the load where it happened;
    /// the languages finished before it stay usable.
    /// </summary>
    public void LoadData(TextAsset? data)
    {
        if (data == null)
        {
            Log.Warning("The text table asset is not set; every text lookup falls back to nothing.");
            return;
        }
        var lines = data.Text.Trim().Replace('\r', ' ').Split('\n');
        if (lines.Length < 3)
        {
            Log.Error("load data failed   err key0__" + lines.Length + "_the text table has no language line");
            return;
        }
        var header = lines[2].Split(',');
        int column = 0;
        int line = 2;
        // Languages of this asset; a second load (LoadFile) replaces the first instead of clashing with it.
        var seen = new HashSet<LType>();
        try
        {
            for (column = 2; column < header.Length; column++)
            {
                line = 2;
                var cell = header[column];
                if (cell.Trim().Length == 0) continue;
                var language = ParseLanguage(cell);
                if (!seen.Add(language)) throw new FormatException("language " + cell + " is given twice");
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                for (line = 4; line < lines.Length; line++)
                {
                    var entry = lines[line];
                    if (entry.Trim().Length == 0) continue;
                    var cells = entry.Split(',');
                    if (cells[0].Trim().Length == 0) continue;
                    if (cells.Length < 2 || cells[1].Trim().Length == 0) continue;
                    if (cells.Length <= column)
                        throw new FormatException("the line has " + cells.Length + " cells, the language needs " + (column + 1));
                    var rawKey = cells[1];
                    var key = NormaliseKey(rawKey);
                    if (!map.TryAdd(key, cells[column])) Log.Warning("has same key:" + rawKey);
                }
                dic[language] = map;
            }
        }
        catch (FormatException e)
        {
            Log.Error("load data failed   err key" + column + "__" + line + "_" + e.Message);
        }
    }

    // Exactly one of the names, as written: "1" or "English" are not languages of the table.
    private static LType ParseLanguage(string cell)
    {
        foreach (var value in Enum.GetValues<LType>())
            if (value.ToString() == cell) return value;
        throw new FormatException("\"" + cell + "\" is not a language");
    }

    internal static string NormaliseKey(string key) => key.ToLowerInvariant().Trim();

    /// <summary>The text of a key in the current language, else in English; null when neither has one.</summary>
    public string? GetText(string key)
    {
        if (key == null) return null;
        var normal = NormaliseKey(key);
        if (dic.TryGetValue(lType, out var current) && current.TryGetValue(normal, out var text) && text.Length > 0)
            return text;
        if (dic.TryGetValue(LType.english, out var english) && english.TryGetValue(normal, out var fallback))
            return fallback;
        return null;
    }
}
