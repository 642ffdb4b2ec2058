/*
 * Checks a table of ZhuanKuaiData properties one row at a time. A row is written by reflection in
 * one TestWorld, then loaded in a second TestWorld over the same KeptFolder, which stands for a
 * restart of the game. The raw store is compared through Read both before and after the restart,
 * and the property itself after it.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>Every persisted property writes its own key at once, in its stored encoding, and loads back.</summary>
public sealed class WriteThroughTests
{
    /// <summary>
    /// The fourth column also picks the getter: its boxed type (int, float or string) decides how
    /// Read queries the store. So a bool row expects 0 and the enum row expects the int 3, not the
    /// value as written. The third column has to be of the property's own type, because it is
    /// compared with what the property returns.
    /// </summary>
    public static TheoryData<string, string, object, object> Properties => new()
    {
        // property, key, value written, value expected in the store
        { "ZhuanKuaiMGameState", "mGameState", GameState.GameOver, 3 },
        { "ZhuanKuaiMoney", "money", 321, 321 },
        { "ZhuanKuaiMoneyHistroy", "moneyHistroy", 500, 500 },
        { "ZhuanKuaiMoneyInGame", "moneyInGame", 17, 17 },
        { "ZhuanKuaiMusic", "music", false, 0 },
        { "ZhuanKuaiSound", "sound", false, 0 },
        { "ZhuanKuaiAds", "ads", false, 0 },
        { "ZhuanKuaiRelifeCount", "relifeCount", 2, 2 },
        { "ZhuanKuaiRelifeVedio", "relifeVedio", 1, 1 },
        { "ZhuanKuaiVedioRelifeDate", "vedioRelifeDate", "2026/01/05", "2026/01/05" },
        { "ZhuanKuaiRelifeCountHistory", "relifeCountHistory", 9, 9 },
        { "ZhuanKuaiStartCountHistory", "startCountHistory", 4, 4 },
        { "GameTimeHistory", "gameTimeHistory", 61, 61 },
        { "GameTimeInGame", "gameTimeInGame", 33, 33 },
        { "ZhuanKuaiGameTimeInGameHistory", "gameTimeInGameHistory", 44, 44 },
        { "ZhuanKuaiLastVedioAdTime", "lastVedioAdTime", 1.5e9f, 1.5e9f },
        { "ZhuanKuaiLastIncentVedio", "lastIncentVedio", 1.6e9f, 1.6e9f },
        { "ZhuanKuaiGetMoneyVedioCount", "getMoneyVedioCount", 3, 3 },
        { "ZhuanKuaiLastGetMoneyVedioAd", "lastGetMoneyVedioAd", 1700000000, 1700000000 },
        { "ZhuanKuaiLastGuideTime", "lastGuideTime", 1700000001, 1700000001 },
        { "ZhuanKuaiGuidecount", "guidecount", 2, 2 },
        { "LastAdTime", "lastAdTime", 1.7e9f, 1.7e9f },
        { "ZhuanKuaiPlayerOwnballs", "playerOwnballs", "0,4", "0,4" },
        { "ZhuanKuaiSelectBall", "selectBall", 4, 4 },
        { "ZhuanKuaiPlayCount", "playCount", 6, 6 },
        { "ZhuanKuaiLoginCount", "loginCount", 3, 3 },
        { "ZhuanKuaiClearCount", "clearCount", 2, 2 },
        { "ZhuanKuaiShareCount", "shareCount", 1, 1 },
        { "ZhuanKuaiPackageCount", "packageCount", 5, 5 },
        { "ZhuanKuaiLoninTime", "loninTime", "2026/01/04", "2026/01/04" },
        { "ZhuanKuaiControlTypeDown", "controlTypeDown", false, 0 },
        { "ZhuanKuaiPlayerUseBall", "playerUseBall", "4,3;", "4,3;" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Property_writes_its_key_and_reads_back_after_a_restart(string property, string key, object value, object stored)
    {
        using var folder = new KeptFolder();
        using (new TestWorld(folder.Path))
        {
            var data = TestWorld.Add<ZhuanKuaiData>();
            data.ZhuanKuaiLoadData();
            // The property name is plain text in the table, so a renamed property fails here at
            // run time with a null reference, not at compile time.
            typeof(ZhuanKuaiData).GetProperty(property)!.SetValue(data, value);
            // Compared while the first world is still open and without a save call, so the setter
            // itself must have written the key.
            Assert.Equal(stored, Read(key, stored));
        }
        using (new TestWorld(folder.Path))
        {
            var data = TestWorld.Add<ZhuanKuaiData>();
            data.ZhuanKuaiLoadData();
            // The raw value is checked again after loading, which shows that the load did not
            // overwrite it with a default.
            Assert.Equal(stored, Read(key, stored));
            Assert.Equal(value, typeof(ZhuanKuaiData).GetProperty(property)!.GetValue(data));
        }
    }

    /// <summary>
    /// The fallbacks are values that no row expects, so a key that was not written fails the
    /// comparison instead of matching by chance.
    /// </summary>
    private static object Read(string key, object like) => like switch
    {
        int => Prefs.GetInt(key, int.MinValue),
        float => Prefs.GetFloat(key, float.NaN),
        _ => Prefs.GetString(key, "<missing>"),
    };
}
