using System.Globalization;
using System.Text;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// The file a crash leaves in the data folder, "crash-&lt;UTC time&gt;.txt": what ran (version, system,
/// runtime, video driver, GL), what failed (the exception with its stack) and the last log lines before it.
/// </summary>
internal static class CrashReport
{
    public const string FilePrefix = "crash-";

    public static string FileName(DateTime utc) =>
        FilePrefix + utc.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture) + ".txt";

    public static string Text(Exception exception, string where, DateTime utc, IReadOnlyList<string> recentLines)
    {
        var b = new StringBuilder();
        b.Append("Zhuankuai crash report, ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n\n");
        b.Append("Version: ").Append(HostInfo.Version).Append('\n');
        b.Append("System: ").Append(HostInfo.System).Append('\n');
        b.Append("Runtime: ").Append(HostInfo.Runtime).Append('\n');
        b.Append("Video driver: ").Append(HostInfo.VideoDriver ?? "(not started)").Append('\n');
        b.Append("OpenGL: ").Append(HostInfo.Gl ?? "(no context)").Append('\n');
        b.Append("Where: ").Append(where).Append("\n\n");
        b.Append(exception.ToString().Replace("\r\n", "\n", StringComparison.Ordinal)).Append("\n\n");
        b.Append("Last ").Append(recentLines.Count.ToString(CultureInfo.InvariantCulture)).Append(" log lines:\n");
        foreach (var line in recentLines) b.Append(line).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Writes the report into the folder (a new file; a second crash in the same second gets a number).
    /// Returns its path, or null when the folder takes no file; then the temporary folder is tried.
    /// </summary>
    public static string? Write(string folder, string text, DateTime utc)
    {
        foreach (var dir in new[] { folder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                var name = FileName(utc);
                for (int n = 2; n < 100; n++)
                {
                    var path = Path.Combine(dir, name);
                    try
                    {
                        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                        var bytes = new UTF8Encoding(false).GetBytes(text);
                        file.Write(bytes);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        name = FileName(utc)[..^4] + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt";
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        return null;
    }
}
