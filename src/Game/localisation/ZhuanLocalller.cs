using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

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

    /// <summary>Chinese for any Chinese system language; English for everything else.</summary>
    public void LoadLanguageType()
    {
        lType = LanguageOf(PlatformInfo.SystemLanguage);
    }

    public static LType LanguageOf(string systemLanguage) => systemLanguage switch
    {
        "Chinese" or "ChineseSimplified" or "ChineseTraditional" => LType.chinese,
        _ => LType.english,
    };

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
