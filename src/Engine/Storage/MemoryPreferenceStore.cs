/*
 * Keeps tagged values in one dictionary and inherits the rest from the interface's defaults, so
 * AllSaved stays false and a write group is an empty scope whose disposal does nothing.
 */
namespace Zhuankuai.Engine.Storage;

/// <summary>Preferences held in memory only (before a store is opened).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored kind must match, with no conversion: after SetFloat("a", 2f), GetInt("a", 5)
    /// returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>
    /// A String entry whose text is null also yields the default.
    /// </summary>
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String && v.Text is { } text ? text : defaultValue;

    /// <summary>
    /// Replaces the whole entry, its kind included, so a former float or string under this key is
    /// gone.
    /// </summary>
    public void SetInt(string key, int value) => _values[key] = PreferenceValue.Of(value);

    public void SetFloat(string key, float value) => _values[key] = PreferenceValue.Of(value);

    public void SetString(string key, string value) => _values[key] = PreferenceValue.Of(value);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Flush() { }
}
