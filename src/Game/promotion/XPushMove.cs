using System.Collections;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Engine.Video;

namespace Zhuankuai.Game.Promotion;

/// <summary>
/// The promotion video: sends the server requests, reads the catalogue row, downloads and caches the
/// video and shows it with the promoted game's name; a tap opens the promoted game's page.
/// </summary>
public sealed class XPushMove : Component
{
    /// <summary>Downloads of a video may take longer than a plain request.</summary>
    public const float DownloadTimeoutSeconds = 120f;

    /// <summary>Largest catalogue reply read: the real row is about 200 bytes; 16 KB leaves room for long addresses.</summary>
    public const int MaxCatalogueBytes = 16 * 1024;

    /// <summary>Largest video downloaded: a promotion clip lasts seconds; 32 MB is minutes of phone video.</summary>
    public const int MaxVideoBytes = 32 * 1024 * 1024;

    public string isOpen = string.Empty;
    public string isOpenPage = string.Empty;
    public string appname = string.Empty;
    public string appnameEn = string.Empty;
    public string url = string.Empty;
    public string move = string.Empty;
    public string pic = string.Empty;
    public string splitstr = ";";
    public bool hasPushMove;
    public VideoPlayer? vedioplayer;
    public RawImage? veidoImage;
    public Text? UI_appName;
    public SceneObject? pushMove;

    /// <summary>How long a server request may take before it counts as failed.</summary>
    public float timeoutSeconds = HttpGet.DefaultTimeoutSeconds;

    private bool _wanted;
    private bool _covered;
    private bool _pageOffered;
    private bool _showWhenPrepared;

    private static XPush? Push => XPush.Instance;

    protected override void Awake()
    {
        if (vedioplayer != null)
        {
            vedioplayer.Prepared += OnVideoPrepared;
            vedioplayer.ErrorReceived += OnVideoFailed;
        }
        pushMove?.GetComponent<Button>()?.onClick.AddListener(OnClickMove);
    }

    protected override void OnDestroy()
    {
        if (vedioplayer == null) return;
        vedioplayer.Prepared -= OnVideoPrepared;
        vedioplayer.ErrorReceived -= OnVideoFailed;
    }

    public void LoadFilePush() => Send(FuncTyep.request);

    /// <summary>Starts a GET for the address and reads its reply; an empty address (no server set) sends nothing.</summary>
    public void GetURL(string URL, FuncTyep kind = FuncTyep.request)
    {
        if (string.IsNullOrEmpty(URL)) return;
        var get = new HttpGet(URL, new HttpGetOptions
        {
            TimeoutSeconds = timeoutSeconds,
            MaxReplyBytes = MaxCatalogueBytes,
            Work = reply => PushReply.Read(reply.Text, splitstr),
        });
        StartRoutine(Request(get, kind));
    }

    /// <summary>Reads a catalogue row and, when the video is open, loads it and labels it.</summary>
    public void GetPushValues(string valuse) => GetPushValues(PushReply.Read(valuse, splitstr).Fields, true);

    public void LoadMove(string filename) => StartRoutine(LoadPushMove(filename));

    public IEnumerator LoadPushMove(string filename)
    {
        yield return StartRoutine(LoadLocalMove(filename));
        yield return WaitForSeconds.Shared(Push?.waitsecond ?? 1f);
        ShowPushMove();
    }

    public IEnumerator LoadLocalMove(string filename)
    {
        var push = Push;
        var name = XPush.GetName(filename);
        var cache = push?.CachePath(filename);
        if (cache == null) yield break;
        if (DataFiles.Exists(cache) && new FileInfo(cache).Length > MaxVideoBytes)
        {
            // Over the limit a download has: not the file this game kept; fetched anew.
            var removal = new BackgroundWork<bool>(() => DeleteCached(cache, name));
            yield return removal;
        }
        if (DataFiles.Exists(cache))
        {
            Log.Info("file:///" + cache);
            hasPushMove = true;
            SetVideo(cache);
            yield break;
        }
        yield return StartRoutine(DownloadMove(filename, name));
    }

    public IEnumerator DownloadMove(string url, string name)
    {
        var target = Push == null ? null : CacheNames.PathIn(Push.path, name);
        if (target == null) yield break;
        // The file is checked and written on the request's thread; the frame only hears how it went.
        var get = new HttpGet(url, new HttpGetOptions
        {
            TimeoutSeconds = DownloadTimeoutSeconds,
            MaxReplyBytes = MaxVideoBytes,
            DecodeText = false,
            Work = reply => KeepVideo(reply.Bytes, target),
        });
        yield return get;
        if (get.Error != null)
        {
            Log.Error("Download move error:" + get.Error);
            yield break;
        }
        if (get.Result is string refusal)
        {
            Log.Warning("Promotion video \"" + name + "\" was not kept: " + refusal + ".");
            yield break;
        }
        hasPushMove = true;
        SetVideo(target);
    }

    /// <summary>Writes a downloaded video into the cache; null when kept, else why not. Off the main thread.</summary>
    private static string? KeepVideo(byte[] bytes, string target)
    {
        if (bytes.Length == 0) return "the reply is empty";
        // Only a container the player opens is kept: anything else (a playlist, a page) would never play.
        if (VideoContainer.Detect(bytes) == null) return "it is not an MP4 or WebM video";
        return DataFiles.WriteBytes(target, bytes) ? null : "it could not be written";
    }

    public void ShowPushMove()
    {
        if (isOpen != "1") return;
        if (veidoImage != null && veidoImage.texture != null)
        {
            if (Push is { ShowPush: true }) SetShown(true);
        }
        else
        {
            // Decoding may lag behind the wait: the video comes up when its first picture does.
            _showWhenPrepared = true;
        }
        OnClickPushMoveShow();
    }

    public void OnClickMove()
    {
        OnClickPushMove();
        Browser.Open(url);
    }

    public void OnClickPushMove() => Send(FuncTyep.click);

    public void OnClickPushMoveShow() => Send(FuncTyep.show);

    public void OnClickPushPage() => Send(FuncTyep.clickPage);

    public void OnClickPushPageShow() => Send(FuncTyep.showPage);

    /// <summary>Shows or hides the video's object; the video plays only while it is seen.</summary>
    public void SetShown(bool shown)
    {
        _wanted = shown;
        Apply();
    }

    /// <summary>Another screen lies over the hosting one: the video steps aside until it is gone.</summary>
    public void SetCovered(bool covered)
    {
        if (_covered == covered) return;
        _covered = covered;
        Apply();
    }

    /// <summary>Whether the video object is meant to be up (before any cover is taken into account).</summary>
    public bool Wanted => _wanted;

    private void Apply()
    {
        bool visible = _wanted && !_covered;
        pushMove?.SetActive(visible);
        if (vedioplayer == null || string.IsNullOrEmpty(vedioplayer.Url)) return;
        if (visible) vedioplayer.Play();
        else vedioplayer.Pause();
    }

    private void Send(FuncTyep kind) => GetURL(Push?.RequestUrl(kind) ?? string.Empty, kind);

    private IEnumerator Request(HttpGet data, FuncTyep kind)
    {
        yield return data;
        if (data.Error != null)
        {
            Log.Error(data.Error);
            yield break;
        }
        if (data.Result is not PushReply reply) yield break;
        Log.Info(reply.Printable);
        if (reply.IsNull) yield break;
        if (Push != null) Push.firstLoad = false;
        // Replies to the reports update the row but start nothing: a server that answers every report
        // with the row would otherwise have the video shown and reported again, once a second, forever.
        GetPushValues(reply.Fields, kind == FuncTyep.request);
        if (kind == FuncTyep.request && isOpenPage == "1" && !_pageOffered && Push?.pushPage != null)
        {
            _pageOffered = true;
            Push.pushPage.LoadFilePush();
        }
    }

    private void GetPushValues(string[]? fields, bool load)
    {
        if (fields == null) return;
        Log.Info("push fields: " + fields.Length);
        if (fields.Length != 7)
        {
            Log.Warning("Promotion: a catalogue row needs 7 fields, this one has " + fields.Length + "; ignored.");
            return;
        }
        isOpen = fields[0];
        isOpenPage = fields[1];
        appname = fields[2];
        appnameEn = fields[3];
        url = fields[4];
        move = fields[5];
        pic = fields[6];
        if (isOpen != "1" || !load) return;
        StartRoutine(LoadPushMove(move));
        if (UI_appName != null) UI_appName.text = Push?.language == LanguageType.Chinese ? fields[3] : fields[2];
    }

    private void SetVideo(string file)
    {
        if (vedioplayer == null) return;
        vedioplayer.Url = file;
        if (vedioplayer.IsActiveAndEnabled && !vedioplayer.IsPrepared) vedioplayer.Prepare();
        Apply();
    }

    /// <summary>A cached video that cannot play is deleted, so the next catalogue downloads it anew.</summary>
    private void OnVideoFailed(VideoPlayer player, string why)
    {
        var file = player.Url;
        var folder = Push?.path;
        if (string.IsNullOrEmpty(file) || string.IsNullOrEmpty(folder) || !IsIn(folder, file)) return;
        hasPushMove = false;
        player.Url = string.Empty;
        var name = Path.GetFileName(file);
        _ = new BackgroundWork<bool>(() => DeleteCached(file, name));
    }

    private static bool DeleteCached(string file, string name)
    {
        try
        {
            File.Delete(file);
            Log.Warning("Promotion video \"" + name + "\" in the cache cannot be used; deleted.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Promotion video \"" + name + "\" in the cache cannot be used and cannot be deleted: " + e.Message);
            return false;
        }
    }

    private static bool IsIn(string folder, string file)
    {
        var root = Path.GetFullPath(folder);
        return Path.GetFullPath(file).StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private void OnVideoPrepared(VideoPlayer player)
    {
        if (veidoImage != null) veidoImage.texture = player.Texture;
        if (!_showWhenPrepared) return;
        _showWhenPrepared = false;
        if (isOpen == "1" && Push is { ShowPush: true }) SetShown(true);
    }
}
