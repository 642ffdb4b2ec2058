using System.Security.Cryptography;
using System.Text;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// File names for a cache of downloads. A name from the network is kept as it is when it is short; a
/// longer one is stored under a fixed-length digest of itself (with its extension), so any name fits the
/// file system's 255-character limit together with the temporary suffix a write adds.
/// </summary>
public static class CacheNames
{
    /// <summary>
    /// Longest name kept as it is: well under the file system's 255, leaving room for the temporary
    /// ".part" suffix and for folders on systems that limit the whole path.
    /// </summary>
    public const int MaxNameLength = 120;

    /// <summary>Longest extension carried over onto a digest name.</summary>
    private const int MaxExtensionLength = 8;

    /// <summary>The name to store a file under: the name itself, or its digest when it is too long.</summary>
    public static string StoredName(string name)
    {
        name ??= string.Empty;
        if (name.Length <= MaxNameLength) return name;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
        return digest + SafeExtension(name);
    }

    /// <summary>The stored file of a name inside a cache folder; null (logged by <see cref="DataFiles.SafeJoin"/>) when the name is unsafe.</summary>
    public static string? PathIn(string folder, string name)
    {
        // The name itself must be safe, however long: a digest must not launder "..".
        if (!DataFiles.TryJoin(folder, name, out _, out _)) return DataFiles.SafeJoin(folder, name);
        return DataFiles.SafeJoin(folder, StoredName(name));
    }

    private static string SafeExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot < 0 || name.Length - dot - 1 is 0 or > MaxExtensionLength) return string.Empty;
        foreach (var c in name.AsSpan(dot + 1))
            if (!char.IsAsciiLetterOrDigit(c)) return string.Empty;
        return name[dot..];
    }
}
