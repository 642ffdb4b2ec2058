using System.Security.Cryptography;
using System.Text;
using Zhuankuai.Engine.Assets;

namespace Zhuankuai.Sim.Report;

/// <summary>One table file in effect for a side: where it came from and its SHA-256.</summary>
public sealed record TableFile(string Name, string Source, bool Shipped, string Sha256);

/// <summary>
/// The tables one side of a report plays with: the shipped content, with any table files of the side's folder
/// standing in for the shipped ones. A side with its own tables plays in a copy of the content folder, which
/// <see cref="Dispose"/> removes. Every table file is checked whole first, so no game plays on half a table.
/// </summary>
public sealed class TableSet : IDisposable
{
    private TableSet(string label, string? folder, string? contentRoot, IReadOnlyList<TableFile> files)
    {
        Label = label;
        Folder = folder;
        ContentRoot = contentRoot;
        Files = files;
    }

    public string Label { get; }
    /// <summary>The folder the side's tables came from; null for the shipped tables.</summary>
    public string? Folder { get; }
    /// <summary>The content folder the games play with; null for the shipped one.</summary>
    public string? ContentRoot { get; }
    public IReadOnlyList<TableFile> Files { get; }

    /// <summary>Checks the folder's table files and lays out the content to play with; throws <see cref="TableFileException"/>.</summary>
    public static TableSet Prepare(string label, string? folder, string? shippedRoot = null)
    {
        shippedRoot ??= AssetStore.DefaultContentRoot();
        var own = new Dictionary<string, string>(StringComparer.Ordinal);
        if (folder != null)
        {
            if (!Directory.Exists(folder)) throw new TableFileException(folder, 0, "no such folder");
            foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                if (name.StartsWith('.')) continue; // editors' and version control's own files
                if (!TableCheck.Names.Contains(name))
                    throw new TableFileException(path, 0, $"not a table the game reads (one of {string.Join(", ", TableCheck.Names)})");
                own[name] = path;
            }
        }
        var files = new List<TableFile>();
        foreach (var name in TableCheck.Names)
        {
            bool shipped = !own.TryGetValue(name, out var path);
            path ??= Path.Combine(shippedRoot, "Data", name);
            var text = Read(path);
            TableCheck.Check(name, path, text);
            files.Add(new TableFile(name, path, shipped, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))));
        }
        if (own.Count == 0) return new TableSet(label, folder, null, files);

        var root = Path.Combine(Path.GetTempPath(), "zhuankuai-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(shippedRoot, root);
            foreach (var (name, path) in own) File.Copy(path, Path.Combine(root, "Data", name), overwrite: true);
        }
        catch
        {
            TryDelete(root);
            throw;
        }
        return new TableSet(label, folder, root, files);
    }

    public void Dispose()
    {
        if (ContentRoot != null) TryDelete(ContentRoot);
    }

    private static string Read(string path)
    {
        try
        {
            if (!File.Exists(path)) throw new TableFileException(path, 0, "missing");
            // Read no further than a table may reach, whatever the file claims to hold (a device, a growing file).
            using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
            var buffer = new char[TableCheck.MaxCharacters + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > TableCheck.MaxCharacters) throw new TableFileException(path, 0, $"more than a table may hold ({TableCheck.MaxCharacters} characters)");
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TableFileException(path, 0, e.Message);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not remove {folder}: {e.Message}");
        }
    }
}
