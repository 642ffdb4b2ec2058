using StbImageWriteSharp;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Files of the private writable data folder and the read-only content folder. Writes land only inside
/// the data folder, and a name joined onto a folder never leads out of it, so names that come from the
/// network (a download's last address segment) stay in their cache folder. Failures log and return
/// false or null; nothing here throws at the caller.
/// </summary>
public static class DataFiles
{
    private static string _dataFolder = Path.Combine(Path.GetTempPath(), "engine-data");
    private static int _run;

    /// <summary>The private writable data folder of this run.</summary>
    public static string DataFolder => Volatile.Read(ref _dataFolder);

    /// <summary>Changes with every engine run, so work started by an earlier run can tell it is stale.</summary>
    internal static int Run => Volatile.Read(ref _run);

    /// <summary>The host's data folder for the run that starts; the engine passes it on at start.</summary>
    public static void UseDataFolder(string folder)
    {
        Volatile.Write(ref _dataFolder, folder);
        Interlocked.Increment(ref _run);
    }

    /// <summary>The packaged read-only content folder.</summary>
    public static string ContentFolder => AssetStore.ContentRoot;

    /// <summary>
    /// The full path of a relative name inside a folder; null (with a log line) when the name is empty,
    /// rooted, or climbs out of the folder. Both "/" and "\" separate folders in the name.
    /// </summary>
    public static string? SafeJoin(string folder, string? name)
    {
        if (TryJoin(folder, name, out var path, out var reason)) return path;
        Log.Warning($"Refusing the file name \"{Printable(name)}\": {reason}.");
        return null;
    }

    /// <summary><see cref="SafeJoin"/> onto the data folder.</summary>
    public static string? DataPath(string? name) => SafeJoin(DataFolder, name);

    /// <summary><see cref="SafeJoin"/> onto the content folder.</summary>
    public static string? ContentPath(string? name) => SafeJoin(ContentFolder, name);

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool FolderExists(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    public static byte[]? ReadBytes(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Could not read \"{Path.GetFileName(path)}\": {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the whole file inside the data folder, creating its folder. The bytes go to a temporary
    /// file first and replace the old file in one step, so a crash never leaves half a file behind.
    /// </summary>
    public static bool WriteBytes(string? path, byte[] bytes)
    {
        if (!IsInsideDataFolder(path, "write")) return false;
        var temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path!))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path!, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not write \"{Path.GetFileName(path)}\": {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Copies a file (from anywhere, usually the content folder) to a place inside the data folder.</summary>
    public static bool Copy(string? from, string? to, bool overwrite = true)
    {
        if (!IsInsideDataFolder(to, "copy to")) return false;
        if (!Exists(from))
        {
            Log.Warning($"Could not copy \"{from}\": no such file.");
            return false;
        }
        var bytes = ReadBytes(from);
        if (bytes == null) return false;
        if (!overwrite && Exists(to)) return false;
        return WriteBytes(to, bytes);
    }

    /// <summary>Creates a folder (and its parents) inside the data folder; true when it exists afterwards.</summary>
    public static bool CreateFolder(string? path)
    {
        if (!IsInsideDataFolder(path, "create")) return false;
        try
        {
            Directory.CreateDirectory(path!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not create the folder \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>JPEG bytes of a picture (its alpha is dropped). Quality 1 to 100.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Encodes a picture as JPEG and writes it inside the data folder.</summary>
    public static bool WriteJpeg(string? path, Texture2D texture, int quality = 90) => WriteBytes(path, EncodeJpeg(texture, quality));

    internal static bool TryJoin(string folder, string? name, out string path, out string reason)
    {
        path = string.Empty;
        if (string.IsNullOrWhiteSpace(name))
        {
            reason = "the name is empty";
            return false;
        }
        var normal = name.Replace('\\', '/');
        if (normal.StartsWith('/') || Path.IsPathRooted(normal) || normal.Contains(':'))
        {
            reason = "the name is not relative";
            return false;
        }
        foreach (var c in normal)
        {
            if (char.IsControl(c))
            {
                reason = "the name holds control characters";
                return false;
            }
        }
        foreach (var segment in normal.Split('/'))
        {
            if (segment is "." or "..")
            {
                reason = "the name climbs out of its folder";
                return false;
            }
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, normal.Replace('/', Path.DirectorySeparatorChar)));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            reason = "the name leads out of its folder";
            return false;
        }
        path = full;
        reason = string.Empty;
        return true;
    }

    private static bool IsInsideDataFolder(string? path, string action)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning($"Could not {action} a file: no path given.");
            return false;
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Could not {action} \"{Printable(path)}\": {e.Message}");
            return false;
        }
        var root = Path.GetFullPath(DataFolder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.StartsWith(rootWithSeparator, comparison) || string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(root), comparison)) return true;
        Log.Warning($"Could not {action} \"{Printable(path)}\": only files inside the data folder are written.");
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Printable(string? name)
    {
        if (name == null) return string.Empty;
        var chars = name.Length > 120 ? name[..120].ToCharArray() : name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
