using System.Text.Json;

namespace Zhuankuai.Bench;

/// <summary>
/// The runtime settings the game executable is published with (its runtimeconfig.json next to this
/// program), as the environment variables that set the same for a process started from here: a
/// window measured here then runs as the player's does, whatever this program's own settings are.
/// </summary>
internal static class GameRuntimeSettings
{
    private const string GameConfig = "Zhuankuai.runtimeconfig.json";

    // The runtime settings that have an environment variable of the same effect.
    private static readonly (string Setting, string Variable)[] Known =
    [
        ("System.Runtime.TieredPGO", "DOTNET_TieredPGO"),
        ("System.Runtime.TieredCompilation", "DOTNET_TieredCompilation"),
        ("System.GC.Concurrent", "DOTNET_gcConcurrent"),
        ("System.GC.Server", "DOTNET_gcServer"),
    ];

    public static IEnumerable<(string Name, string Value)> AsEnvironment()
    {
        var file = Path.Combine(AppContext.BaseDirectory, GameConfig);
        JsonElement properties;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("runtimeOptions", out var options) || !options.TryGetProperty("configProperties", out properties)) yield break;
            properties = properties.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.WriteLine($"  (the game's runtime settings could not be read from {file}: {e.Message}; the windows run with this program's)");
            yield break;
        }
        foreach (var (setting, variable) in Known)
            if (properties.TryGetProperty(setting, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                yield return (variable, v.ValueKind == JsonValueKind.True ? "1" : "0");
    }
}
