using System.Text.Json;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// Whether the game's own files are there before the window opens: the content folder, its build list and
/// every scene the list names. What is wrong comes back as one sentence for the log and the player's message.
/// A file that is there but damaged deeper inside is found when it is read, as a crash that says so.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Larger than any build list: a file this long is not one.</summary>
    private const long MaxBuildListBytes = 64 * 1024;

    public static string? Problem(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) return $"The folder \"{contentRoot}\" is missing.";
        var buildFile = Path.Combine(contentRoot, "Scenes", "build.json");
        string[]? scenes;
        try
        {
            var info = new FileInfo(buildFile);
            if (!info.Exists) return $"\"{buildFile}\" is missing.";
            if (info.Length > MaxBuildListBytes) return $"\"{buildFile}\" is {info.Length} bytes long.";
            scenes = JsonSerializer.Deserialize<string[]>(File.ReadAllBytes(buildFile));
        }
        catch (JsonException e)
        {
            return $"\"{buildFile}\" is damaged ({e.Message}).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"\"{buildFile}\" cannot be read ({e.Message}).";
        }
        if (scenes == null || scenes.Length == 0) return $"\"{buildFile}\" names no scene.";
        foreach (var scene in scenes)
        {
            if (string.IsNullOrWhiteSpace(scene) || scene.Contains("..", StringComparison.Ordinal)) return $"\"{buildFile}\" names a scene that cannot be one.";
            var file = Path.Combine(contentRoot, scene.Replace('\\', '/') + ".json");
            if (!File.Exists(file)) return $"\"{file}\" is missing.";
        }
        return null;
    }
}
