using System.Numerics;
using System.Text.Json;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Assets;

/// <summary>
/// Loads assets by path from the content root, the way the game names them: a path without extension,
/// relative to the root ("View/zhuangkuaiv_Start"). Templates are ".json", sprites ".png" (with an optional
/// ".png.json" beside it for pivot, pixels per unit and slicing border), text ".txt", sounds ".wav"/".ogg".
/// Loaded assets are cached; a missing or broken asset logs once and yields null.
/// </summary>
public static class AssetStore
{
    private static readonly Dictionary<(Type, string), object?> Cache = new();

    /// <summary>The read-only content folder.</summary>
    public static string ContentRoot { get; set; } = DefaultContentRoot();

    /// <summary>"assets" next to the executable; inside a macOS application bundle, where the program sits in
    /// Contents/MacOS, "assets" in the bundle's Contents/Resources when there is none next to it.</summary>
    public static string DefaultContentRoot() => ContentRootFor(AppContext.BaseDirectory);

    /// <summary>The content root of a program in <paramref name="programFolder"/> (see <see cref="DefaultContentRoot"/>).</summary>
    public static string ContentRootFor(string programFolder)
    {
        var beside = Path.Combine(programFolder, "assets");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "assets"));
        return Directory.Exists(bundled) ? bundled : beside;
    }

    public static void ClearCache() => Cache.Clear();

    public static string FullPath(string relative) => Path.Combine(ContentRoot, relative.Replace('\\', '/'));

    public static bool Exists(string pathWithExtension) => File.Exists(FullPath(pathWithExtension));

    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Cache.TryGetValue((type, path), out var cached)) return cached;
        object? asset = null;
        try
        {
            asset = LoadUncached(type, path);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or FormatException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Asset \"{path}\" ({type.Name}) could not be loaded: {e.Message}");
        }
        Cache[(type, path)] = asset;
        return asset;
    }

    private static object? LoadUncached(Type type, string path)
    {
        if (type == typeof(SceneObject))
        {
            var file = FullPath(path + ".json");
            return File.Exists(file) ? TemplateLoader.LoadTemplate(path, ReadText(file)) : null;
        }
        if (type == typeof(Sprite)) return LoadSprite(path);
        if (type == typeof(Texture2D))
        {
            var file = FindWithExtension(path, ".png", ".jpg", ".jpeg");
            return file == null ? null : ReadPicture(file);
        }
        if (type == typeof(TextAsset))
        {
            var file = FindWithExtension(path, ".txt", ".csv", ".json", ".bytes");
            return file == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), ReadText(file));
        }
        if (type == typeof(AudioClip))
        {
            var file = FindWithExtension(path, ".ogg", ".wav");
            return file == null ? null : AssetPrefetch.TryTake<AudioClip>(file, out var clip) ? clip : AudioClip.ForOutput(file);
        }
        throw new InvalidOperationException($"no loader for assets of type {type.Name}");
    }

    /// <summary>
    /// Adds the pictures loaded so far (on their own or under a sprite) that still hold their decoded
    /// pixels, for a host that sends them to the GPU ahead of their first draw so the pixels can go.
    /// </summary>
    public static void CollectHeldPictures(List<Texture2D> into)
    {
        foreach (var asset in Cache.Values)
        {
            var texture = asset switch { Texture2D t => t, Sprite s => s.Texture, _ => null };
            if (texture != null && texture.HoldsPixels && !into.Contains(texture)) into.Add(texture);
        }
    }

    /// <summary>
    /// Adds the sounds loaded so far that still hold their decoded samples, for a host that hands them to
    /// its sound library ahead of their first play so the samples can go.
    /// </summary>
    public static void CollectHeldSounds(List<AudioClip> into)
    {
        foreach (var asset in Cache.Values)
            if (asset is AudioClip clip && clip.HoldsSamples && !into.Contains(clip)) into.Add(clip);
    }

    /// <summary>A file's text, taken from what was read ahead when it was.</summary>
    internal static string ReadText(string file) => AssetPrefetch.TryTake<string>(file, out var text) ? text : File.ReadAllText(file);

    private static Texture2D ReadPicture(string file) =>
        AssetPrefetch.TryTake<Texture2D>(file, out var texture) ? texture : Texture2D.FromFile(file, Path.GetFileNameWithoutExtension(file));

    private static string? FindWithExtension(string path, params string[] extensions)
    {
        var direct = FullPath(path);
        if (Path.HasExtension(path) && File.Exists(direct)) return direct;
        foreach (var ext in extensions)
        {
            var f = direct + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static Sprite? LoadSprite(string path)
    {
        var file = FindWithExtension(path, ".png", ".jpg");
        if (file == null) return null;
        var texture = Load<Texture2D>(path) ?? ReadPicture(file);
        texture.Name = path;
        var meta = file + ".json";
        Vector2 pivot = new(0.5f, 0.5f);
        float ppu = 100f;
        Vector4 border = default;
        if (File.Exists(meta))
        {
            using var doc = JsonDocument.Parse(ReadText(meta));
            var root = doc.RootElement;
            if (root.TryGetProperty("pivot", out var p)) pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            if (root.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
            if (root.TryGetProperty("border", out var b)) border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        }
        return new Sprite(texture, Path.GetFileNameWithoutExtension(file), pivot, ppu, null, border);
    }

    /// <summary>
    /// The template paths of a folder and its subfolders ("View/zhuangkuaiv_Start"), for a host that loads
    /// templates ahead of their first use; sprite settings files (".png.json") are not templates.
    /// </summary>
    public static string[] TemplatePaths(string folder)
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) return [];
        try
        {
            return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(".png.json", StringComparison.Ordinal))
                .Select(f => Path.ChangeExtension(Path.GetRelativePath(ContentRoot, f), null).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Templates of \"{folder}\" could not be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Every asset of a type directly in a folder, in name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) return [];
        string[] patterns = typeof(T) == typeof(Sprite) || typeof(T) == typeof(Texture2D) ? ["*.png", "*.jpg"]
            : typeof(T) == typeof(SceneObject) ? ["*.json"]
            : typeof(T) == typeof(AudioClip) ? ["*.wav", "*.ogg"]
            : ["*.txt", "*.csv"];
        var names = patterns.SelectMany(p => Directory.GetFiles(dir, p))
            .Where(f => !f.EndsWith(".png.json", StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .Distinct()
            .Order(StringComparer.Ordinal);
        var result = new List<T>();
        foreach (var name in names)
        {
            var asset = Load<T>(folder.TrimEnd('/') + "/" + name);
            if (asset != null) result.Add(asset);
        }
        return result.ToArray();
    }
}
