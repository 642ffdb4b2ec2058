/*
 * Tags a cached preference with its kind, so typed reads and SQLite binding pick the matching
 * field.
 */
namespace Zhuankuai.Engine.Storage;

/// <summary>A stored preference: its kind and value, held without boxing.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    /// <summary>
    /// Unused fields stay zero or null, so record equality spots unchanged writes.
    /// </summary>
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, value);
}

/// <summary>
/// Rows store the letters i, f or s, not these numbers.
/// </summary>
internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}
