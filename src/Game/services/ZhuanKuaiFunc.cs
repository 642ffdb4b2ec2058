/*
 * Names the commands, queries and answers exchanged with the plug-in; PluginWire uses the numbers
 * as array indexes, so they must stay non-negative and distinct.
 */
namespace Zhuankuai.Game.Services;

/// <summary>The plug-in protocol's vocabulary. The member names are what travels; keep them verbatim.</summary>
public enum ZhuanKuaiFunc
{
    adsBanner = 0,
    adsBannerHide = 1,
    adsInterstitialAd = 2,
    adsVideoAdFetch = 3,
    adsVideoAdReady = 4,
    adsVideoAd = 5,
    adsIncentivizedAdFetch = 6,
    adsIncentivizedAdReady = 7,
    /// <summary>
    /// As an answer, "adsIncentivizedAd|1" passes true to the reward listeners, any other value
    /// false.
    /// </summary>
    adsIncentivizedAd = 8,
    adsNoAds = 9,
    adsNative = 10,
    adsNativeHide = 11,
    GameCenter = 12,
    Leaderboards = 13,
    LeaderboardsScore = 14,
    Achievements = 15,
    AchievementsScore = 16,
    ShowPush = 17,
    EventStatic = 18,
    Share = 19,
    Good = 20,
    Buy = 21,
    Restore = 22,
    Guide = 23,
    init = 24,
    Chanel = 25,
    initAD = 26,
}
