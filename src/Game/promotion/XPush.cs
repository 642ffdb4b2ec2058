using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Promotion;

/// <summary>
/// The promotion of another game: holds the configuration, starts the catalogue exchange when the
/// hosting screen shows, and hides the video with it. Files are cached in a folder of their own in the
/// data folder, so a name from the network can never replace the game's own files.
/// </summary>
public sealed class XPush : Component
{
    /// <summary>The catalogue request path; the query value is the key, ";" and the request kind.</summary>
    public const string urlpush = "/api/push?id=";

    /// <summary>Where the server keeps the promotion picture.</summary>
    public const string imgPath = "/game/push/img";

    /// <summary>The cache folder inside the data folder.</summary>
    public const string CacheFolder = "PushCache";

    public static XPush? Instance;

    public XPushMove? pushMove;
    public XPushPage? pushPage;
    public bool DebugPush;
    public string key = "marrowfin";
    public string path = string.Empty;
    public string pathimg = string.Empty;
    public float waitsecond = 1f;
    public LanguageType language;
    public bool firstLoad = true;
    public bool ShowPush;
    public InputField? input;

    /// <summary>The server's base address; from the settings when empty at start.</summary>
    public string host = string.Empty;

    private bool _idleReported;

    protected override void Awake()
    {
        Instance = this;
        if (pushPage?.pushgo != null) pushPage.pushgo.SetActive(false);
        pushMove?.SetShown(false);
        if (DebugPush) key = "test";
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        path = Path.Combine(DataFiles.DataFolder, CacheFolder);
        DataFiles.CreateFolder(path);
        if (string.IsNullOrEmpty(host)) host = ServiceSettings.PromotionHost;
        pathimg = string.IsNullOrEmpty(host) ? string.Empty : host + imgPath;
        if (input != null) input.text = key;
        LoadLanguage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadLanguage()
    {
        var lang = PlatformInfo.SystemLanguage;
        language = lang is "Chinese" or "ChineseSimplified" or "ChineseTraditional" ? LanguageType.Chinese : LanguageType.English;
    }

    public void LoadPush()
    {
        ShowPush = true;
        if (pushMove == null) return;
        if (!firstLoad && pushMove.isOpen == "1" && pushMove.hasPushMove) pushMove.SetShown(true);
        else pushMove.LoadFilePush();
    }

    public void HidePush()
    {
        ShowPush = false;
        pushMove?.SetShown(false);
    }

    public static string GetName(string filename)
    {
        if (filename == null) return string.Empty;
        var parts = filename.Split('/');
        return parts[^1];
    }

    public void OnClick_test()
    {
        if (input != null) key = input.text;
        LoadPush();
    }

    /// <summary>The address of a request of a kind, or empty (logged once) while no server is set.</summary>
    public string RequestUrl(FuncTyep kind)
    {
        if (string.IsNullOrEmpty(host))
        {
            if (!_idleReported)
            {
                _idleReported = true;
                Log.Info("Promotion: no server address is set (" + ServiceSettings.PromotionVariable + " or \"promotionUrl\" in "
                    + ServiceSettings.FileName + "); nothing is promoted.");
            }
            return string.Empty;
        }
        return host + urlpush + Uri.EscapeDataString(key + ";" + kind);
    }

    /// <summary>
    /// The cache file for an address's last segment: inside the cache folder, under a digest of the name
    /// when it is long; null (logged) when the name is unsafe.
    /// </summary>
    public string? CachePath(string filename) => CacheNames.PathIn(path, GetName(filename));
}
