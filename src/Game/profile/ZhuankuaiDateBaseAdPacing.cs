using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Profile;

/// <summary>The ad-pacing decisions on the stored counters and time stamps; all times are whole local seconds.</summary>
public partial class ZhuankuaiDateBase
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Seconds from 1970-01-01 00:00 to the local wall-clock time, rounded.</summary>
    public static int ZhuanKuaiGetTimeSeconds()
    {
        double seconds = Math.Round((Clock.Now - Epoch).TotalSeconds, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    private static bool RewardedVideoReady() => ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAdReady() ?? false;

    // Float stamps hold whole seconds only to within a minute at today's magnitudes; the difference is
    // taken in double so that "now" is not rounded as well.
    public bool ADShow() => (double)ZhuanKuaiGetTimeSeconds() - LastAdTime >= ADSpaceCD;

    /// <summary>A video pick-up may be placed on the board.</summary>
    public bool ADZhuanKuaiVedioShow() => (double)ZhuanKuaiGetTimeSeconds() - lastVedioAdTime >= LastVedioAdCD;

    /// <summary>
    /// The in-play coin offer is due: more running time than its number times the interval, and a video
    /// ready. Making the offer counts it.
    /// </summary>
    public bool ShowZhuanKuaiIncentVedio()
    {
        if ((long)InGameTime <= (long)ShowIncentVedioCount * ADIncenttimeCD) return false;
        if (!RewardedVideoReady()) return false;
        ShowIncentVedioCount++;
        ZhuanKuaiLastIncentVedio = ZhuanKuaiGetTimeSeconds();
        return true;
    }

    /// <summary>Seconds the coin-store video stays locked: a short cooldown within a cycle, a long one after it.</summary>
    public int ADZhuanKuaiMoneyShow()
    {
        long cooldown = getMoneyVedioCount < StoredBounds.MoneyVideoCycleMax ? LastGetMoneyVedioAdCD : LastGetMoneyVedioAdCDLong;
        long left = cooldown - ((long)ZhuanKuaiGetTimeSeconds() - lastGetMoneyVedioAd);
        return left > 0 ? (int)Math.Min(left, int.MaxValue) : 0;
    }

    /// <summary>A coin-store video starts: count it in the cycle (the one after the long lock starts a new cycle).</summary>
    public void ADZhuanKuaiMoneyCount()
    {
        ZhuanKuaiGetMoneyVedioCount = getMoneyVedioCount >= StoredBounds.MoneyVideoCycleMax ? 0 : getMoneyVedioCount + 1;
        ZhuanKuaiLastGetMoneyVedioAd = ZhuanKuaiGetTimeSeconds();
    }

    /// <summary>Revive by video: once per game, again whenever the date changed, and only with a video ready.</summary>
    public bool ZhuanKuaiRelifeVeido()
    {
        bool allowed = vedioRelifeDate != Clock.ShortDate(Clock.Now) || relifeVedio < 1;
        return allowed && RewardedVideoReady();
    }

    /// <summary>The rating prompt: from best level 100, at most three times, seven days apart.</summary>
    public void ShowZhuanKuaiGuid()
    {
        if (ZhuakuaiStaticData.TopLevel < 100 || ZhuanKuaiGuidecount >= StoredBounds.GuidePromptsMax) return;
        int now = ZhuanKuaiGetTimeSeconds();
        if ((long)now - lastGuideTime < GuideCD && lastGuideTime != 0) return;
        ZhuanKuaiGuidecount = guidecount + 1;
        ZhuanKuaiLastGuideTime = now;
        var bridge = ZhuankuaiDK.Instance;
        if (bridge != null) bridge.ZhuanKuaiGuides();
    }

    /// <summary>Native ads only after five minutes of total running time.</summary>
    public bool AdsShow => gameTimeHistory > 300;
}
