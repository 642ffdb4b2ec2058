using System.Text.Json;
using FontStashSharp.Interfaces;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Rendering.Text;

/// <summary>
/// The text service: the font families listed in "Fonts/fonts.json" under the content root, each an
/// ordered list of font files (a Latin face first, then a Chinese fallback), e.g.
/// <c>{ "Default": ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"], "Bold": [...] }</c>; an entry may be
/// <c>{ "file": "DroidSansFallbackFull.ttf", "embolden": 0.045, "scale": 1.15 }</c> to draw a face without a bold cut
/// bolder, and a face whose letters are small on their em square larger, to match the first face.
/// Loaded on first use; glyphs of every family share one set of atlas pages.
/// Headless runs measure with the same fonts as the window, so layout is identical.
/// </summary>
public static class Fonts
{
    public const string DefaultName = "Default";
    public const string BoldName = "Bold";

    /// <summary>Strongest synthetic bold allowed: a tenth of the pixel size.</summary>
    public const float MaxEmbolden = 0.1f;

    /// <summary>Range of a face's drawn size relative to the requested one.</summary>
    public const float MinScale = 0.5f, MaxScale = 2f;

    private static readonly Dictionary<string, Font> Families = new(StringComparer.OrdinalIgnoreCase);
    private static GlyphAtlas _atlas = new();
    private static string? _loadedRoot;
    // The fonts may be loaded on a worker (Preload) while the main thread asks for them.
    private static readonly object Gate = new();

    /// <summary>The regular family; an empty font (logged) when nothing could be loaded.</summary>
    public static Font Default => Get(DefaultName) ?? EmptyFallback();

    /// <summary>The bold family, or the regular one when there is none.</summary>
    public static Font Bold => Get(BoldName) ?? Default;

    private static long _glyphsRasterised;

    /// <summary>Glyphs rasterised since start (frame statistics tell which frames paid for new glyphs).</summary>
    public static long GlyphsRasterised => Interlocked.Read(ref _glyphsRasterised);

    internal static void CountRasterised() => Interlocked.Increment(ref _glyphsRasterised);

    /// <summary>The glyph pages drawn so far (the host may upload them ahead of time).</summary>
    public static IReadOnlyList<Texture2D> AtlasPages => _atlas.Pages;

    /// <summary>Whether the fonts have been read (by <see cref="Preload"/> or a first use); never waits.</summary>
    public static bool IsLoaded
    {
        get
        {
            if (!Monitor.TryEnter(Gate)) return false;
            try { return _loadedRoot == AssetStore.ContentRoot; }
            finally { Monitor.Exit(Gate); }
        }
    }

    /// <summary>A family by name, or null when the manifest does not list it.</summary>
    public static Font? Get(string name)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Families.TryGetValue(name, out var f) ? f : null;
        }
    }

    /// <summary>
    /// Reads and parses the font files and makes the first glyph page on a worker thread, so the first text
    /// drawn waits for neither (the host may upload the page before any glyph is on it).
    /// </summary>
    public static Task Preload() => Task.Run(() =>
    {
        lock (Gate)
        {
            // Fonts already in use on the main thread are left alone: their atlas is that thread's.
            if (_loadedRoot == AssetStore.ContentRoot) return;
            EnsureLoaded();
            _atlas.EnsureFirstPage();
        }
    });

    /// <summary>Forgets loaded fonts and glyphs (a new content root, or tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Families.Clear();
            _atlas = new GlyphAtlas();
            _loadedRoot = null;
        }
    }

    private static Font EmptyFallback()
    {
        lock (Gate)
        {
            if (!Families.TryGetValue("", out var f))
            {
                f = new Font("", [], _atlas);
                Families[""] = f;
            }
            return f;
        }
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
        Dictionary<string, JsonElement>? families;
        try
        {
            families = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(manifest));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font list \"{manifest}\" could not be read: {e.Message}");
            return;
        }
        if (families == null) return;
        var faceCache = new Dictionary<string, IFontSource?>(StringComparer.Ordinal);
        foreach (var (name, entries) in families)
        {
            var faces = new List<IFontSource>();
            var embolden = new List<float>();
            var scales = new List<float>();
            foreach (var (file, bold, scale) in Entries(name, entries))
            {
                if (!faceCache.TryGetValue(file, out var face))
                {
                    face = LoadFace(file);
                    faceCache[file] = face;
                }
                if (face == null) continue;
                faces.Add(face);
                embolden.Add(bold);
                scales.Add(scale);
            }
            if (faces.Count == 0) Log.Error($"Font family \"{name}\" has no usable font file.");
            Families[name] = new Font(name, faces.ToArray(), _atlas, embolden.ToArray(), scales.ToArray());
        }
    }

    /// <summary>
    /// A family's faces: each a file name, or { "file": name, "embolden": fraction of the pixel size } for a
    /// face to draw bolder than it is. Anything else is logged and skipped.
    /// </summary>
    private static List<(string File, float Embolden, float Scale)> Entries(string family, JsonElement entries)
    {
        var list = new List<(string, float, float)>();
        if (entries.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"Font family \"{family}\" is not a list of font files.");
            return list;
        }
        foreach (var entry in entries.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.String)
            {
                list.Add((entry.GetString()!, 0f, 1f));
                continue;
            }
            if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("file", out var file) && file.ValueKind == JsonValueKind.String)
            {
                float bold = 0f;
                if (entry.TryGetProperty("embolden", out var e) && (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out bold) || !(bold >= 0f && bold <= MaxEmbolden)))
                {
                    Log.Error($"Font family \"{family}\": embolden of \"{file.GetString()}\" must be a number from 0 to {MaxEmbolden}; drawn as designed.");
                    bold = 0f;
                }
                float scale = 1f;
                if (entry.TryGetProperty("scale", out var sc) && (sc.ValueKind != JsonValueKind.Number || !sc.TryGetSingle(out scale) || !(scale >= MinScale && scale <= MaxScale)))
                {
                    Log.Error($"Font family \"{family}\": scale of \"{file.GetString()}\" must be a number from {MinScale} to {MaxScale}; drawn at its size.");
                    scale = 1f;
                }
                list.Add((file.GetString()!, bold, scale));
                continue;
            }
            Log.Error($"Font family \"{family}\" has an entry that is neither a file name nor {{ \"file\": … }}; skipped.");
        }
        return list;
    }

    private static MappedFontSource? LoadFace(string file)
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
            return MappedFontSource.Open(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"Font file \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }
}
