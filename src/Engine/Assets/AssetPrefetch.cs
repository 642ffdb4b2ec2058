using System.Collections.Concurrent;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Assets;

/// <summary>
/// Reads and decodes the content folder's pictures, sounds and text files on background threads, so a
/// host can have them ready while a loading screen shows: <see cref="AssetStore"/> takes a prefetched
/// file instead of reading it again (each file is decoded once, on whichever thread gets to it first).
/// What is still unclaimed when <see cref="Release"/> is called is dropped.
/// </summary>
public static class AssetPrefetch
{
    /// <summary>Files larger than this are left to be read when they are asked for.</summary>
    public const long MaxFileBytes = 16 << 20;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".ogg", ".wav", ".json", ".txt"];

    private static ConcurrentDictionary<string, Lazy<object?>> _files = new(StringComparer.Ordinal);
    private static CancellationTokenSource? _cancel;

    /// <summary>Completes when every file has been decoded (or the prefetch was released).</summary>
    public static Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts decoding every asset file under the content root, a few at a time, off the calling thread.</summary>
    public static void Start(string contentRoot, int threads = 2)
    {
        Release();
        var files = new ConcurrentDictionary<string, Lazy<object?>>(StringComparer.Ordinal);
        string[] paths;
        try
        {
            paths = Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories)
                .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Assets could not be listed for reading ahead: {e.Message}");
            return;
        }
        foreach (var path in paths)
        {
            string full = Path.GetFullPath(path);
            files[full] = new Lazy<object?>(() => Decode(full), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _files = files;
        var cancel = _cancel = new CancellationTokenSource();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads), CancellationToken = cancel.Token };
        Completion = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(files.Values, options, lazy => _ = lazy.Value);
            }
            catch (OperationCanceledException)
            {
                // Released before it finished: what is left is read when asked for.
            }
        });
    }

    /// <summary>The decoded content of a prefetched file (a <see cref="Texture2D"/>, an <see cref="AudioClip"/> or its text); false when it was not prefetched or could not be decoded.</summary>
    public static bool TryTake<T>(string fullPath, out T asset) where T : class
    {
        asset = null!;
        if (_files.IsEmpty || !_files.TryRemove(Path.GetFullPath(fullPath), out var lazy)) return false;
        if (lazy.Value is not T decoded) return false;
        asset = decoded;
        return true;
    }

    /// <summary>Stops reading ahead and drops whatever was not taken.</summary>
    public static void Release()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _files = new ConcurrentDictionary<string, Lazy<object?>>(StringComparer.Ordinal);
    }

    // Errors are left for the ordinary load, which logs them with the asset's name.
    private static object? Decode(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".png" or ".jpg" or ".jpeg" => Texture2D.FromFile(path, Path.GetFileNameWithoutExtension(path)),
                ".ogg" or ".wav" => AudioClip.ForOutput(path),
                _ => File.ReadAllText(path),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }
}
