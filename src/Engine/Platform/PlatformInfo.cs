using System.Globalization;

namespace Zhuankuai.Engine.Platform;

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    Other,
}

/// <summary>What the game may ask about the machine it runs on.</summary>
public static class PlatformInfo
{
    /// <summary>The platform's identity; the desktop is neither phone platform.</summary>
    public static RuntimePlatform Identity { get; set; } = RuntimePlatform.Other;

    private static string? _languageOverride;

    /// <summary>
    /// The system language as an English name ("English", "Chinese", "ChineseSimplified",
    /// "ChineseTraditional", …), from the operating system unless overridden.
    /// </summary>
    public static string SystemLanguage => _languageOverride ?? FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Whether the language was given for this run (so it is an explicit choice, not the system's).</summary>
    public static bool LanguageOverridden => _languageOverride != null;

    /// <summary>Overrides the language with a code: "en", "zh" (simplified) or "zh-Hant"; null restores the system's.</summary>
    public static void OverrideLanguage(string? code) => _languageOverride = code == null ? null : FromCode(code);

    public static string FromCode(string code) => code.Trim().ToLowerInvariant() switch
    {
        "zh" or "zh-cn" or "zh-hans" or "zh-sg" => "ChineseSimplified",
        "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" => "ChineseTraditional",
        "en" or "en-us" or "en-gb" => "English",
        _ => FromCulture(SafeCulture(code)),
    };

    private static CultureInfo SafeCulture(string code)
    {
        try { return CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    public static string FromCulture(CultureInfo culture)
    {
        var name = culture.Name.ToLowerInvariant();
        if (name.StartsWith("zh", StringComparison.Ordinal))
        {
            bool traditional = name.Contains("hant") || name.EndsWith("-tw", StringComparison.Ordinal) || name.EndsWith("-hk", StringComparison.Ordinal) || name.EndsWith("-mo", StringComparison.Ordinal);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        if (culture.Equals(CultureInfo.InvariantCulture)) return FromEnvironment() ?? "English";
        var english = culture.TwoLetterISOLanguageName switch
        {
            "en" => "English",
            _ => culture.Parent != null && !culture.Parent.Equals(CultureInfo.InvariantCulture)
                ? culture.Parent.EnglishName
                : culture.EnglishName,
        };
        // English names like "French (France)" carry a region; keep the language word only.
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }

    // With the invariant globalisation mode or a bare container the culture is empty; LANG still tells.
    private static string? FromEnvironment()
    {
        var lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
        if (string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" or "C.UTF-8") return null;
        var code = lang.Split('.', '@')[0].Replace('_', '-');
        return code.StartsWith("zh", StringComparison.OrdinalIgnoreCase) || code.StartsWith("en", StringComparison.OrdinalIgnoreCase)
            ? FromCode(code)
            : null;
    }
}
