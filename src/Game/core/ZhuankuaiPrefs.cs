using System.Globalization;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Game.Core;

/// <summary>
/// Typed reads with a default and typed writes on the preference store. A read of a missing key stores
/// the default, so after the first run every key the game reads exists. Booleans are 1 / 0.
/// </summary>
public static class ZhuankuaiPrefs
{
    public static string ZhuanGetString(string key, string value)
    {
        if (Prefs.HasKey(key)) return Prefs.GetString(key, value);
        Prefs.SetString(key, value);
        return value;
    }

    public static int ZhuanGetInt(string key, int value)
    {
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, value);
        Prefs.SetInt(key, value);
        return value;
    }

    /// <summary>
    /// An integer key read within [min, max]: the stored value is taken with all its bits, then bounded
    /// (<see cref="StoredBounds.Within(string, long, int, int)"/>). A missing key stores the default.
    /// </summary>
    public static int ZhuanGetInt(string key, int value, int min, int max)
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, value);
            return value;
        }
        return StoredBounds.Within(key, Prefs.GetLong(key, value), min, max);
    }

    /// <summary>A float key read within [min, max]; a stored NaN reads as the default.</summary>
    public static float ZhuanGetFloat(string key, float value, float min, float max) =>
        StoredBounds.Within(key, ZhuanGetFloat(key, value), min, max, value);

    public static float ZhuanGetFloat(string key, float value)
    {
        if (Prefs.HasKey(key)) return Prefs.GetFloat(key, value);
        Prefs.SetFloat(key, value);
        return value;
    }

    /// <summary>A stored switch (<see cref="ReadSwitch"/>); a missing key stores the default.</summary>
    public static bool ZhuanGetBool(string key, bool value)
    {
        if (Prefs.HasKey(key)) return ReadSwitch(key, value);
        Prefs.SetInt(key, value ? 1 : 0);
        return value;
    }

    /// <summary>
    /// The one reading of every stored switch: 1 is on, 0 is off. Anything else (another number, a text, a
    /// float) is no switch: it reads as the default, logged once for the key, and the key keeps it until the
    /// switch is written. A missing key reads as the default and stores nothing.
    /// </summary>
    public static bool ReadSwitch(string key, bool value)
    {
        if (!Prefs.HasKey(key)) return value;
        long stored = Prefs.GetLong(key, NotAWholeNumber);
        if (stored is 0 or 1) return stored == 1;
        StoredBounds.Report(key, stored == NotAWholeNumber ? StoredText(key) : stored.ToString(CultureInfo.InvariantCulture),
            "is not a switch (0 or 1)", value ? "1 (on)" : "0 (off)");
        return value;
    }

    // What a read of a whole number gives for a key of another kind.
    private const long NotAWholeNumber = long.MinValue;

    private static string StoredText(string key)
    {
        const string NoText = "\0";
        var text = Prefs.GetString(key, NoText);
        if (!ReferenceEquals(text, NoText)) return "\"" + text + "\"";
        return Prefs.GetFloat(key, float.NaN).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A stored time stamp in whole seconds (<see cref="StoredBounds.Stamp(string, long, int)"/>): kept up to
    /// two days after now. A missing key stores the default.
    /// </summary>
    public static int ZhuanGetStamp(string key, int value, int now)
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, value);
            return value;
        }
        return StoredBounds.Stamp(key, Prefs.GetLong(key, value), now);
    }

    /// <summary>A stored float time stamp, read as <see cref="ZhuanGetStamp(string, int, int)"/>; a stored NaN reads as the default.</summary>
    public static float ZhuanGetStamp(string key, float value, int now) =>
        StoredBounds.Stamp(key, ZhuanGetFloat(key, value), now, value);

    public static void ZhuanSetString(string key, string value) => Prefs.SetString(key, value ?? string.Empty);

    public static void ZhuanSetInt(string key, int value) => Prefs.SetInt(key, value);

    public static void ZhuanSetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public static void ZhuanSetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
