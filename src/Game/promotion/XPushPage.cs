/*
 * Gets the promotion picture onto the page and reacts to taps on it. LoadFilePush or LoadMove
 * starts the LoadPushMove routine, which waits for LoadLocalMove, pauses, then calls ShowPushPage.
 * LoadLocalMove tries the cached file through ReadCached and falls back to DownloadMove; both
 * routes end in Put, which sets the sprite that ShowPushPage looks for. Settings and click reports
 * go through the shared XPush instance and its pushMove.
 */
using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Promotion;

/// <summary>The full-page promotion picture: downloaded once, cached as JPEG, shown until closed.</summary>
public sealed class XPushPage : Component
{
    public SceneObject? pushgo;
    public Image? MainImg;
    public string splitstr = ";";

    /// <summary>
    /// Looked up again at each use, so a routine that resumes after a wait sees the current
    /// instance, or null if there is none.
    /// </summary>
    private static XPush? Push => XPush.Instance;

    private static XPushMove? Move => XPush.Instance?.pushMove;

    protected override void Awake()
    {
        MainImg?.SceneObject.GetComponent<Button>()?.onClick.AddListener(OnClickMove);
        pushgo?.Find("close")?.GetComponent<Button>()?.onClick.AddListener(OnClose);
    }

    public void LoadFilePush()
    {
        // Only the exact text "1" opens the page; any other value, or no XPush instance, starts
        // nothing.
        if (Move is { isOpenPage: "1" } move) StartRoutine(LoadPushMove(move.pic));
    }

    /// <summary>
    /// Does not look at isOpenPage; that test comes later, in ShowPushPage.
    /// </summary>
    public void LoadMove(string filename) => StartRoutine(LoadPushMove(filename));

    public IEnumerator LoadPushMove(string filename)
    {
        yield return StartRoutine(LoadLocalMove(filename));
        // The pause follows the loading, whether or not a picture came of it, so the page appears
        // after the load time plus waitsecond (1 without an XPush instance).
        yield return WaitForSeconds.Shared(Push?.waitsecond ?? 1f);
        ShowPushPage();
    }

    public IEnumerator LoadLocalMove(string filename)
    {
        var cache = Push?.CachePath(filename);
        if (cache == null) yield break;
        var name = XPush.GetName(filename);
        if (DataFiles.Exists(cache))
        {
            Log.Info("file:///" + cache);
            // Read and decoded off the main thread; a cached file that is damaged or over the limits is deleted there.
            var read = new BackgroundWork<Loaded>(() => ReadCached(cache));
            yield return read;
            var loaded = read.Result;
            if (loaded?.Texture != null)
            {
                Put(loaded.Texture);
                Log.Info("load imgs end");
                yield break;
            }
            Log.Error("Promotion picture \"" + name + "\" in the cache cannot be read (" + (loaded?.Refusal ?? read.Error) + "); it is fetched anew.");
        }
        // Reached when no cached file exists or it could not be used. The address comes from
        // pathimg; filename only supplies the name to store under.
        yield return StartRoutine(DownloadMove(Push?.pathimg ?? string.Empty, name));
    }

    public IEnumerator DownloadMove(string url, string name)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        // Without an XPush instance the target is null, and Work then writes no file.
        var target = Push == null ? null : CacheNames.PathIn(Push.path, name);
        // Decoded (within the picture limits), encoded as JPEG and written on the request's thread.
        var get = new HttpGet(url, new HttpGetOptions
        {
            TimeoutSeconds = XPushMove.DownloadTimeoutSeconds,
            MaxReplyBytes = PictureHeader.MaxFileBytes,
            DecodeText = false,
            Work = reply => reply.Texture != null && target != null && DataFiles.WriteJpeg(target, reply.Texture),
        });
        yield return get;
        if (get.Error != null)
        {
            Log.Error("Download move error:" + get.Error);
            yield break;
        }
        var texture = get.Texture;
        if (texture == null)
        {
            Log.Warning("Promotion picture from the server is not a picture within the limits (" + (get.PictureRefusal ?? "not a PNG or JPEG picture") + "); ignored.");
            yield break;
        }
        Put(texture);
    }

    /// <summary>A cached picture decoded, or why not (the file is then deleted). Off the main thread.</summary>
    private static Loaded ReadCached(string cache)
    {
        string? refusal = null;
        Texture2D? texture = null;
        long length = new FileInfo(cache).Length;
        // The size is tested before the file is read, so an oversized one is never loaded into
        // memory; exactly MaxFileBytes still passes.
        if (length > PictureHeader.MaxFileBytes) refusal = "the file is larger than " + PictureHeader.MaxFileBytes + " bytes";
        else
        {
            var bytes = DataFiles.ReadBytes(cache);
            texture = bytes == null ? null : PictureHeader.TryDecode(bytes, Path.GetFileName(cache), out refusal);
            // Fills in a reason only where none was given, for example when ReadBytes returned
            // null, so a null texture always carries a refusal.
            refusal ??= texture == null ? "the file cannot be read" : null;
        }
        // Multiplied here, off the main thread, as a downloaded picture is on its request's thread.
        texture?.PremultiplyAlpha();
        if (texture == null)
        {
            // Deleting keeps the next load from finding the same bad file. If that fails, the
            // cause is added to the refusal and the caller still goes on to download.
            try { File.Delete(cache); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refusal += "; the file could not be deleted: " + e.Message; }
        }
        return new Loaded(texture, refusal);
    }

    private sealed record Loaded(Texture2D? Texture, string? Refusal);

    public void ShowPushPage()
    {
        var move = Move;
        if (move == null || move.isOpenPage != "1") return;
        // The sprite is the sign that a load succeeded: after a failed one with none set earlier,
        // the page object is not activated.
        if (MainImg?.sprite != null) pushgo?.SetActive(true);
        move.OnClickPushPageShow();
    }

    public void OnClickMove()
    {
        var move = Move;
        if (move == null) return;
        move.OnClickPushPage();
        Browser.Open(move.url);
    }

    public void OnClose() => pushgo?.SetActive(false);

    private void Put(Texture2D texture)
    {
        texture.Apply();
        if (MainImg != null) MainImg.sprite = new Sprite(texture, texture.Name, Vector2.Zero);
    }
}
