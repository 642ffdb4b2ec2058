using System.Text.Json;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Rendering.Text;

/// <summary>
/// The text service: the font families listed in "Fonts/fonts.json" under the content root, each an
/// ordered list of font files (a Latin face first, then a Chinese fallback), e.g.
/// <c>{ "Default": ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"], "Bold": [...] }</c>.
/// Loaded on first use; glyphs of every family share one set of atlas pages.
/// Headless runs measure with the same fonts as the window, so layout is identical.
/// </summary>
public static class Fonts
{
    public const string DefaultName = "Default";
    public const string BoldName = "Bold";

    private static readonly Dictionary<string, Font> Families = new(StringComparer.OrdinalIgnoreCase);
    private static GlyphAtlas _atlas = new();
    private static string? _loadedRoot;

    /// <summary>The regular family; an empty font (logged) when nothing could be loaded.</summary>
    public static Font Default => Get(DefaultName) ?? EmptyFallback();

    /// <summary>The bold family, or the regular one when there is none.</summary>
    public static Font Bold => Get(BoldName) ?? Default;

    /// <summary>The glyph pages drawn so far (the host may upload them ahead of time).</summary>
    public static IReadOnlyList<Texture2D> AtlasPages => _atlas.Pages;

    /// <summary>A family by name, or null when the manifest does not list it.</summary>
    public static Font? Get(string name)
    {
        EnsureLoaded();
        return Families.TryGetValue(name, out var f) ? f : null;
    }

    /// <summary>Forgets loaded fonts and glyphs (a new content root, or tests).</summary>
    public static void Reset()
    {
        Families.Clear();
        _atlas = new GlyphAtlas();
        _loadedRoot = null;
    }

    private static Font EmptyFallback()
    {
        if (!Families.TryGetValue("", out var f))
        {
            f = new Font("", [], _atlas);
            Families[""] = f;
        }
        return f;
    }

    private static void EnsureLoaded()
    {
        if (_loadedRoot == AssetStore.ContentRoot) return;
        Reset();
        _loadedRoot = AssetStore.ContentRoot;
        var manifest = AssetStore.FullPath("Fonts/fonts.json");
        if (!File.Exists(manifest))
        {
            Log.Error($"Font list \"{manifest}\" is missing; text will not show.");
            return;
        }
        Dictionary<string, string[]>? families;
        try
        {
            families = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(manifest));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font list \"{manifest}\" could not be read: {e.Message}");
            return;
        }
        if (families == null) return;
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        var faceCache = new Dictionary<string, IFontSource?>(StringComparer.Ordinal);
        foreach (var (name, files) in families)
        {
            var faces = new List<IFontSource>();
            foreach (var file in files ?? [])
            {
                if (!faceCache.TryGetValue(file, out var face))
                {
                    face = LoadFace(loader, file);
                    faceCache[file] = face;
                }
                if (face != null) faces.Add(face);
            }
            if (faces.Count == 0) Log.Error($"Font family \"{name}\" has no usable font file.");
            Families[name] = new Font(name, faces.ToArray(), _atlas);
        }
    }

    private static IFontSource? LoadFace(IFontLoader loader, string file)
    {
        // Names come from a data file: keep them inside the fonts folder.
        if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
        {
            Log.Error($"Font file name \"{file}\" is not a plain name in the fonts folder.");
            return null;
        }
        var path = AssetStore.FullPath("Fonts/" + file);
        try
        {
            return loader.Load(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"Font file \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }
}
