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

    /// <summary>Only a stored 1 reads as true.</summary>
    public static bool ZhuanGetBool(string key, bool value)
    {
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, 0) == 1;
        Prefs.SetInt(key, value ? 1 : 0);
        return value;
    }

    public static void ZhuanSetString(string key, string value) => Prefs.SetString(key, value ?? string.Empty);

    public static void ZhuanSetInt(string key, int value) => Prefs.SetInt(key, value);

    public static void ZhuanSetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public static void ZhuanSetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
