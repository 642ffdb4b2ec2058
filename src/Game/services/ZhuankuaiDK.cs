using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Services;

/// <summary>
/// The one place where the game talks to the native SDK plug-in (ads, store, leaderboard, achievements,
/// sharing, rating, analytics). Commands and queries go out as a function name and two values; answers
/// come back as "name|value" messages to the object "ControllerSDK".
/// </summary>
public sealed class ZhuankuaiDK : Singler<ZhuankuaiDK>
{
    public const string PluginClassName = "com.pelbrook.sdk.Nv7Plugin";
    public const string ObjectName = "ControllerSDK";
    public const string ShareFileName = "share.jpg";

    /// <summary>Product id that, reported by a purchase callback, switches advertising off.</summary>
    public string ads = "00";

    // The handle to the plug-in class: made on the first outgoing call, kept for the life of the run.
    private static INv7Plugin? _plugin;

    private ZhuankuaiMessage? _hub;

    // A plug-in class no host registered is looked up again only once the hosts' table has changed: the
    // failed look-up throws, and messages go out in the middle of play (an unlock during a volley).
    private static int _missedAtVersion = -1;
    private static string _missWarning = string.Empty;

    static ZhuankuaiDK()
    {
        EngineRuntime.Installing += _ =>
        {
            _plugin = null;
            _missedAtVersion = -1;
        };
    }

    protected override void Awake()
    {
        SceneObject.Name = ObjectName;
        ZhuankuaiReports.Sink = ZhuanKuaiEventReport;
        _hub = ZhuankuaiMessage.Instance;
        if (_hub != null) _hub.OnShare += ZhuanKuaiShareCallBack;
        StartRoutine(ZhuanKuaiInit());
    }

    protected override void OnDestroy()
    {
        if (ZhuankuaiReports.Sink == (Action<string>)ZhuanKuaiEventReport) ZhuankuaiReports.Sink = null;
        // The hub subscribed at creation; asking for the singleton now could make a new one mid-teardown.
        if (_hub != null) _hub.OnShare -= ZhuanKuaiShareCallBack;
        base.OnDestroy();
    }

    private static ZhuanKuaiData? Profile => ZhuanKuaiData.Instance;

    private static bool AdsOn => Profile?.ZhuanKuaiAds ?? true;

    private static bool DebugOn => Profile?.Debug ?? false;

    // ---- wire ----

    /// <summary>The plug-in, or null with the warning a failed look-up gives.</summary>
    private static INv7Plugin? Plugin(out string missing)
    {
        missing = string.Empty;
        if (_plugin != null) return _plugin;
        int version = PluginClasses.Version;
        if (version == _missedAtVersion)
        {
            missing = _missWarning;
            return null;
        }
        try
        {
            return _plugin = PluginClasses.Find(PluginClassName);
        }
        catch (PluginClassNotFoundException e)
        {
            _missedAtVersion = version;
            _missWarning = missing = "not find func" + e.Message;
            return null;
        }
    }

    /// <summary>Sends a command: the function name and two values. A failure inside the plug-in is logged, never thrown.</summary>
    public static void ControllerSDKCall(ZhuanKuaiFunc funcName, IReadOnlyList<object?>? obj = null)
    {
        Log.Info(PluginWire.LogLine(funcName, obj));
        var (first, second) = PluginWire.Values(obj);
        var plugin = Plugin(out var missing);
        if (plugin == null)
        {
            Log.Warning(missing);
            return;
        }
        try
        {
            plugin.Nv7CallIOS(PluginWire.Name(funcName), first, second);
        }
        catch (Exception e)
        {
            Log.Warning("not find func" + e.Message);
        }
    }

    /// <summary>Sends a query and returns its answer; the empty string when the plug-in failed.</summary>
    public static string ControllerSDKCallString(ZhuanKuaiFunc funcName, IReadOnlyList<object?>? obj = null)
    {
        var (first, second) = PluginWire.Values(obj);
        var plugin = Plugin(out var missing);
        if (plugin == null)
        {
            Log.Warning(missing);
            return string.Empty;
        }
        try
        {
            return plugin.Nv7CallIOSBackString(PluginWire.Name(funcName), first, second) ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Warning("not find func" + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Entry point of the plug-in's messages. Anything that is not a known answer is logged and dropped.</summary>
    public void ControllerSDKCallBack(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        if (!PluginWire.TryParseAnswer(s, out var func, out var value))
        {
            Log.Warning("Plug-in message \"" + s + "\" is not an answer of the protocol; dropped.");
            return;
        }
        switch (func)
        {
            case ZhuanKuaiFunc.adsBannerHide: ZhuanKuaiAdBannerHideCallBack(); break;
            case ZhuanKuaiFunc.adsInterstitialAd: ZhuanKuaiAdInterstitialAdCallBack(value); break;
            case ZhuanKuaiFunc.adsVideoAd: ZhuanKuaiAdVideoAdCallBack(value); break;
            case ZhuanKuaiFunc.adsIncentivizedAd: ZhuanKuaiAdIncentivizedAdCallBack(value); break;
            case ZhuanKuaiFunc.Share: ZhuanKuaiShareCallBack(value == "1"); break;
            case ZhuanKuaiFunc.Buy: ZhuanKuaiPayCallBack(value); break;
            case ZhuanKuaiFunc.Restore: ZhuanKuaiReStoreCallBack(value); break;
            default: break;
        }
    }

    private void Dispatch(ZhuanKuaiFunc func, string value) => ControllerSDKCallBack(PluginWire.Answer(func, value));

    // The values of a command go out through these two lists, filled for the call: a list per command
    // would be made in the middle of play. The call reads them before the plug-in can answer.
    private static readonly object?[] OneValue = new object?[1];
    private static readonly object?[] TwoValues = new object?[2];

    private static void Send(ZhuanKuaiFunc func) => ControllerSDKCall(func);

    private static void Send(ZhuanKuaiFunc func, string? value)
    {
        OneValue[0] = value;
        try { ControllerSDKCall(func, OneValue); }
        finally { OneValue[0] = null; }
    }

    private static void Send(ZhuanKuaiFunc func, string? first, string? second)
    {
        TwoValues[0] = first;
        TwoValues[1] = second;
        try { ControllerSDKCall(func, TwoValues); }
        finally
        {
            TwoValues[0] = null;
            TwoValues[1] = null;
        }
    }

    // ---- start-up ----

    public IEnumerator ZhuanKuaiInit()
    {
        yield return WaitForSeconds.Shared(1f);
        Send(ZhuanKuaiFunc.init);
        if (AdsOn) Send(ZhuanKuaiFunc.initAD);
    }

    // ---- analytics, store, platform screens ----

    public void ZhuanKuaiEventReport(string msg) => Send(ZhuanKuaiFunc.EventStatic, msg);

    public void ZhuanKuaiPay(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("Purchase without a store product id; nothing is sent.");
            return;
        }
        ZhuanKuaiEventReport("购买：" + id);
        Send(ZhuanKuaiFunc.Buy, id);
        if (Profile?.DebugMoney == true) Dispatch(ZhuanKuaiFunc.Buy, id);
    }

    /// <summary>Asks the store to report past purchases; the parameter is not sent.</summary>
    public void ZhuanKuaiReStore(string? id = null) => Send(ZhuanKuaiFunc.Restore);

    public void ZhuanKuaiGoods()
    {
        ZhuanKuaiEventReport("点赞");
        Send(ZhuanKuaiFunc.Good);
    }

    public void ZhuanKuaiGuides()
    {
        ZhuanKuaiEventReport("评论引导");
        Send(ZhuanKuaiFunc.Guide);
    }

    public void ZhuanKuaiGameCenters()
    {
        ZhuanKuaiEventReport("GameCenter");
        Send(ZhuanKuaiFunc.GameCenter);
    }

    public void ZhuanKuaiReportScore(string id, string score) => Send(ZhuanKuaiFunc.LeaderboardsScore, id, score);

    public void ZhuanKuaiAchievement()
    {
        ZhuanKuaiEventReport("Achievements");
        Send(ZhuanKuaiFunc.Achievements);
    }

    public void ZhuanKuaiAchievementsScore(string id, string score) => Send(ZhuanKuaiFunc.AchievementsScore, id, score);

    public void ShowPush() => Send(ZhuanKuaiFunc.ShowPush);

    public void MainP() => ZhuanKuaiEventReport("主页facebook");

    // ---- banner, native ads, interstitials, videos ----

    // The banner waiting to come up; hiding the banner calls it off, so a player who goes home before
    // it is due does not get it over the start screen later.
    private Routine? _pendingBanner;

    public void ZhuanKuaiAdBanner() => ScheduleBanner(25);

    private void ScheduleBanner(int seconds)
    {
        StopRoutine(_pendingBanner);
        _pendingBanner = StartRoutine(ZhuanKuaiShowBanner(seconds));
    }

    public IEnumerator ZhuanKuaiShowBanner(int time)
    {
        yield return WaitForSeconds.Shared(time);
        if (!AdsOn) yield break;
        BannerShown = true;
        Send(ZhuanKuaiFunc.adsBanner);
    }

    public void ZhuanKuaiAdBannerHide()
    {
        StopRoutine(_pendingBanner);
        _pendingBanner = null;
        BannerShown = false;
        Send(ZhuanKuaiFunc.adsBannerHide);
    }

    /// <summary>
    /// The platform was asked for its banner and has not hidden it: the screens keep the band at the
    /// bottom edge free for it.
    /// </summary>
    public bool BannerShown { get; private set; }

    public void AdNative()
    {
        if (AdsOn && (Profile?.AdsShow ?? false)) Send(ZhuanKuaiFunc.adsNative);
    }

    public void AdNativeHide() => Send(ZhuanKuaiFunc.adsNativeHide);

    public void ZhuanKuaiAdInterstitialAd()
    {
        if (!AdsOn) return;
        Send(ZhuanKuaiFunc.adsInterstitialAd);
        ZhuanKuaiEventReport("ad：插屏弹出");
        if (DebugOn) ShowAdTest();
    }

    public void AdVideoAdFetch()
    {
        if (AdsOn) Send(ZhuanKuaiFunc.adsVideoAdFetch);
    }

    public bool ZhuanKuaiAdVideoAdReady() => !AdsOn || ControllerSDKCallString(ZhuanKuaiFunc.adsVideoAdReady) == "1";

    public void ZhuanKuaiAdVideoAd()
    {
        if (!AdsOn) return;
        if (!ZhuanKuaiAdVideoAdReady())
        {
            Dispatch(ZhuanKuaiFunc.adsVideoAd, "0");
            return;
        }
        MusicSound(false);
        Send(ZhuanKuaiFunc.adsVideoAd);
        ZhuanKuaiEventReport("ad：视频弹出");
        if (DebugOn)
        {
            ShowAdTest();
            Dispatch(ZhuanKuaiFunc.adsVideoAd, "1");
        }
    }

    public void AdIncentivizedAdFetch() => Send(ZhuanKuaiFunc.adsIncentivizedAdFetch);

    public bool ZhuanKuaiAdIncentivizedAdReady()
    {
        if (!AdsOn) return true;
        if (ControllerSDKCallString(ZhuanKuaiFunc.adsIncentivizedAdReady) == "1") return true;
        return DebugOn;
    }

    /// <summary>
    /// Shows a rewarded video for the purpose the caller put in VedioTypeRelife. Every path ends in one
    /// adsIncentivizedAd answer: at once without ads (rewarded) or without a ready video (not rewarded),
    /// otherwise when the plug-in reports back.
    /// </summary>
    public void ZhuanKuaiAdIncentivizedAd()
    {
        if (!AdsOn)
        {
            Dispatch(ZhuanKuaiFunc.adsIncentivizedAd, "1");
            return;
        }
        if (!ZhuanKuaiAdIncentivizedAdReady())
        {
            Dispatch(ZhuanKuaiFunc.adsIncentivizedAd, "0");
            return;
        }
        MusicSound(false);
        var profile = Profile;
        if (profile != null) profile.ZhuanKuaiLastIncentVedio = ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds();
        Send(ZhuanKuaiFunc.adsIncentivizedAd);
        ZhuanKuaiEventReport("ad：奖励视屏");
        if (DebugOn) Dispatch(ZhuanKuaiFunc.adsIncentivizedAd, "1");
    }

    public void AdNoAds()
    {
        if (!ZhuanKuaiAdIncentivizedAdReady()) return;
        Send(ZhuanKuaiFunc.adsNoAds);
        if (DebugOn) Dispatch(ZhuanKuaiFunc.adsIncentivizedAd, "1");
    }

    public void AdNoAdsCallBack(string resoult)
    {
        if (resoult == "1") ZhuankuaiMessage.Instance?.OnadsIncentCallBack?.Invoke(true);
    }

    // ---- answers ----

    public void ZhuanKuaiAdBannerHideCallBack()
    {
        BannerShown = false;
        ZhuanKuaiEventReport("Banner关闭");
        ScheduleBanner(300);
    }

    public void ZhuanKuaiAdInterstitialAdCallBack(string resoult) => MusicSound(true);

    public void ZhuanKuaiAdVideoAdCallBack(string resoult) => MusicSound(true);

    public void ZhuanKuaiAdIncentivizedAdCallBack(string resoult)
    {
        MusicSound(true);
        var purpose = Profile?.VedioTypeRelife ?? VedioType.Default;
        ZhuanKuaiEventReport("奖励视屏：" + purpose + "_" + resoult);
        ZhuankuaiMessage.Instance?.OnadsIncentCallBack?.Invoke(resoult == "1");
    }

    public void ZhuanKuaiShareCallBack(bool success)
    {
        Log.Info("share result: " + success);
        if (!success) return;
        ZhuanKuaiEventReport("成功发送分享次数");
        var profile = Profile;
        if (profile != null) profile.ZhuanKuaiAddMoney(10);
        // Every coin counter on show follows the reward.
        ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
    }

    public void ZhuanKuaiPayCallBack(string id)
    {
        ZhuanKuaiEventReport("购买：" + id + " _完成");
        var profile = Profile;
        if (id == ads && profile != null) profile.ZhuanKuaiAds = false;
        ZhuankuaiMessage.Instance?.OnPurchaseSucc?.Invoke(id);
    }

    /// <summary>A restored product: coin packs are credited again, the ad-removal product switches ads off.</summary>
    public void ZhuanKuaiReStoreCallBack(string id)
    {
        var table = ZhuankuaiPurchase.Instance;
        if (table == null) return;
        var gameId = table.ZhuanGetIDbyPid(id);
        if (gameId.Length == 0)
        {
            Log.Warning("Restored product \"" + id + "\" is not in the price table; nothing is credited.");
            return;
        }
        if (!int.TryParse(gameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            Log.Warning("Price table id \"" + gameId + "\" of restored product \"" + id + "\" is not a number; nothing is credited.");
            return;
        }
        var profile = Profile;
        if (number > 1)
        {
            var coinsText = table.Field(gameId, ZhuankuaiPurchase.FieldMoney);
            if (!int.TryParse(coinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) || coins < 0)
            {
                Log.Warning("Coin pack " + gameId + " has no valid coin amount (\"" + coinsText + "\"); nothing is credited.");
                return;
            }
            if (profile != null) profile.ZhuanKuaiAddMoney(coins);
            ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
        }
        else if (number == 1)
        {
            if (profile != null) profile.ZhuanKuaiAds = false;
            ZhuanKuaiAdBannerHide();
        }
    }

    // ---- sharing ----

    /// <summary>
    /// Shares a picture; an empty name shares the game's stock picture, copied first into the data folder.
    /// The request goes out once the copy is done, so the plug-in never reads a missing file.
    /// </summary>
    public void ZhuanKuaiShares(string image)
    {
        ZhuanKuaiEventReport("分享");
        if (string.IsNullOrEmpty(image))
        {
            var source = AppContentPath() + ShareFileName;
            var target = EngineRuntime.DataFolder + "//" + ShareFileName;
            if (!File.Exists(target))
            {
                StartRoutine(CopyThenShare(source, target));
                return;
            }
            image = target;
        }
        SendShare(image);
    }

    private IEnumerator CopyThenShare(string source, string target)
    {
        yield return StartRoutine(CopyFile(source, target));
        SendShare(target);
    }

    private void SendShare(string image)
    {
        Send(ZhuanKuaiFunc.Share, image);
        if (DebugOn) Dispatch(ZhuanKuaiFunc.Share, "1");
    }

    /// <summary>Copies a shipped file into the data folder (from inside the package on Android).</summary>
    public IEnumerator CopyFile(string source, string distance)
    {
        if (PlatformInfo.Identity == RuntimePlatform.Android)
        {
            var bytes = ReadPackaged(source);
            if (bytes != null) WriteBytes(distance, bytes);
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            yield break;
        }
        try
        {
            if (File.Exists(source)) File.Copy(source, distance, overwrite: true);
            else Log.Warning("File to copy \"" + source + "\" does not exist.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Copying \"" + source + "\" to \"" + distance + "\" failed: " + e.Message);
        }
        yield return WaitForEndOfFrame.Instance;
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        try { File.WriteAllBytes(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Writing \"" + path + "\" failed: " + e.Message);
        }
    }

    // "jar:file://<package>!/<entry>" names an entry of the package file.
    private static byte[]? ReadPackaged(string location)
    {
        const string prefix = "jar:file://";
        int bang = location.IndexOf("!/", StringComparison.Ordinal);
        if (!location.StartsWith(prefix, StringComparison.Ordinal) || bang < 0)
        {
            Log.Error("\"" + location + "\" is not a packaged file location.");
            return null;
        }
        var package = location[prefix.Length..bang];
        var entryName = location[(bang + 2)..];
        try
        {
            using var zip = ZipFile.OpenRead(package);
            var entry = zip.GetEntry(entryName);
            if (entry == null)
            {
                Log.Error("Package \"" + package + "\" holds no \"" + entryName + "\".");
                return null;
            }
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("Reading \"" + location + "\" failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Where the read-only files shipped with the app are, with a trailing separator.</summary>
    public static string AppContentPath()
    {
        var dataPath = AssetStore.ContentRoot.TrimEnd('/', '\\');
        return PlatformInfo.Identity switch
        {
            RuntimePlatform.IPhonePlayer => dataPath + "/Raw/",
            RuntimePlatform.Android => "jar:file://" + dataPath + "!/assets/",
            _ => dataPath + "/StreamingAssets/",
        };
    }

    // ---- other subsystems ----

    private static void MusicSound(bool music)
    {
        var audio = ServiceSeams.Find<IAdBreakAudio>();
        if (audio != null) audio.MusicSound(music);
        else Log.Info("No sound player in the scene; music " + (music ? "resume" : "pause") + " skipped.");
    }

    private static void ShowAdTest()
    {
        var popup = ServiceSeams.Find<IAdTestPopup>();
        if (popup != null) popup.ShowAdTestPopup();
        else Log.Warning("No view manager in the scene to open the ad test view.");
    }
}
