using System.Collections;
using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Promotion;

/// <summary>A small picture cache: each address is kept as one JPEG named by a stable hash of the address.</summary>
public sealed class AsyncImageDownload : Singler<AsyncImageDownload>
{
    public string path = string.Empty;
    public Dictionary<string, Texture2D> textureCache = new();

    private readonly HashSet<string> _loading = new();

    protected override void Awake()
    {
        path = DataFiles.DataFolder + "/ImageCache/";
        if (!DataFiles.FolderExists(path)) DataFiles.CreateFolder(path);
    }

    /// <summary>The cache file of the address (it may not exist yet); starts its download when it is missing.</summary>
    public string GetImage(string url)
    {
        var file = path + Hash(url ?? string.Empty).ToString(CultureInfo.InvariantCulture) + ".jpg";
        if (!DataFiles.Exists(file) && _loading.Add(file)) StartRoutine(DownloadImage(url ?? string.Empty));
        return file;
    }

    public IEnumerator DownloadImage(string url)
    {
        var file = path + Hash(url).ToString(CultureInfo.InvariantCulture) + ".jpg";
        // Decoded within the picture limits, encoded and written on the request's thread.
        var get = new HttpGet(url, new HttpGetOptions
        {
            MaxReplyBytes = PictureHeader.MaxFileBytes,
            DecodeText = false,
            Work = reply => reply.Texture != null && DataFiles.WriteJpeg(file, reply.Texture),
        });
        yield return get;
        _loading.Remove(file);
        if (get.Error != null)
        {
            Log.Error("DownloadImage error:" + get.Error);
            yield break;
        }
        if (get.Texture == null) Log.Warning("DownloadImage: the reply is not a picture within the limits.");
    }

    public void ClearTextureCache() => textureCache.Clear();

    /// <summary>32-bit FNV-1a of the address's UTF-8 bytes: the same name on every launch.</summary>
    public static uint Hash(string text)
    {
        uint hash = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash;
    }
}
