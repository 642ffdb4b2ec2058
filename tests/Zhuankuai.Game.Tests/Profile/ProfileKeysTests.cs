/*
 * Puts a recording store behind Prefs and watches which keys reach it. One test finds the
 * profile's public setters by reflection, calls each with a sample value and compares the
 * resulting map with Pinned; the other calls the static save methods and the launch point setters
 * and compares the whole write sequence. Prefs.Use has to run before the writes under test, or
 * they miss the recorder.
 */
using System.Reflection;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// Stored profiles rely on the preference keys: each write-through property of the profile writes exactly the
/// key pinned here, and no property writes a key that is not listed.
/// </summary>
public sealed class ProfileKeysTests
{
    /// <summary>
    /// Property name on the left, stored key on the right; the key has to match letter for letter,
    /// as in moneyHistroy.
    /// </summary>
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["ZhuanKuaiMGameState"] = "mGameState",
        ["ZhuanKuaiMoney"] = "money",
        ["ZhuanKuaiMoneyHistroy"] = "moneyHistroy",
        ["ZhuanKuaiMoneyInGame"] = "moneyInGame",
        ["ZhuanKuaiMusic"] = "music",
        ["ZhuanKuaiSound"] = "sound",
        ["ZhuanKuaiMusicSound"] = "musicSound",
        ["ZhuanKuaiAds"] = "ads",
        ["ZhuanKuaiRelifeCount"] = "relifeCount",
        ["ZhuanKuaiRelifeVedio"] = "relifeVedio",
        ["ZhuanKuaiVedioRelifeDate"] = "vedioRelifeDate",
        ["ZhuanKuaiRelifeCountHistory"] = "relifeCountHistory",
        ["ZhuanKuaiStartCountHistory"] = "startCountHistory",
        ["GameTimeHistory"] = "gameTimeHistory",
        ["GameTimeInGame"] = "gameTimeInGame",
        ["ZhuanKuaiGameTimeInGameHistory"] = "gameTimeInGameHistory",
        ["ZhuanKuaiLastVedioAdTime"] = "lastVedioAdTime",
        ["ZhuanKuaiLastIncentVedio"] = "lastIncentVedio",
        ["ZhuanKuaiGetMoneyVedioCount"] = "getMoneyVedioCount",
        ["ZhuanKuaiLastGetMoneyVedioAd"] = "lastGetMoneyVedioAd",
        ["ZhuanKuaiLastGuideTime"] = "lastGuideTime",
        ["ZhuanKuaiGuidecount"] = "guidecount",
        ["LastAdTime"] = "lastAdTime",
        ["ZhuanKuaiPlayerOwnballs"] = "playerOwnballs",
        ["ZhuanKuaiSelectBall"] = "selectBall",
        ["ZhuanKuaiPlayCount"] = "playCount",
        ["ZhuanKuaiLoginCount"] = "loginCount",
        ["ZhuanKuaiClearCount"] = "clearCount",
        ["ZhuanKuaiShareCount"] = "shareCount",
        ["ZhuanKuaiPackageCount"] = "packageCount",
        ["ZhuanKuaiLoninTime"] = "loninTime",
        ["ZhuanKuaiControlTypeDown"] = "controlTypeDown",
        ["ZhuanKuaiPlayerUseBall"] = "playerUseBall",
    };

    [Fact]
    public void Every_profile_property_writes_its_pinned_key_and_nothing_else()
    {
        using var world = new TestWorld();
        var store = new RecordingStore();
        Prefs.Use(store);
        var profile = TestWorld.Add<ZhuanKuaiData>();
        var written = new Dictionary<string, string>();
        foreach (var property in typeof(ZhuanKuaiData).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Leaves out properties without a public setter and those declared by a base type in
            // another namespace.
            if (property.SetMethod is not { IsPublic: true } || property.DeclaringType?.Namespace != typeof(ZhuanKuaiData).Namespace) continue;
            if (property.Name == nameof(ZhuanKuaiData.CurrentLength)) continue; // not stored
            // Drops what start-up or the previous property wrote, so that the list holds this
            // setter's writes only.
            store.Keys.Clear();
            property.SetValue(profile, SampleOf(property.PropertyType));
            // Distinct lets a setter write its key twice. A setter with two keys gives "a,b" and
            // one that writes nothing gives an empty text, and neither matches a pinned key.
            written[property.Name] = string.Join(",", store.Keys.Distinct());
        }
        // Reflection promises no order, so both sides are sorted by name before they are compared.
        Assert.Equal(Pinned.OrderBy(p => p.Key, StringComparer.Ordinal), written.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(33, written.Count);
    }

    [Fact]
    public void A_game_summary_and_the_saved_board_go_under_their_keys()
    {
        using var world = new TestWorld();
        var store = new RecordingStore();
        Prefs.Use(store);
        TestWorld.Add<ZhuanKuaiData>();
        ZhuanKuaiData.ZhuanKuaiSaveData();
        ZhuanKuaiData.ZhuanKuaiSaveMaData();
        ZhuakuaiStaticData.StartX = 2;
        ZhuakuaiStaticData.StartY = 1;
        // The list is not cleared in this test, so order and repeats count: Level has to appear
        // twice, and adding the component has to write nothing.
        Assert.Equal(["TopLevel", "TotalLevel", "selectBall", "Level", "PlayerBalls", "Level", "mapData", "startX", "startY"], store.Keys);
    }

    /// <summary>
    /// Only the key matters to the test, but SetValue needs a value of the right type. A type not
    /// named here is taken for an enum, and Enum.ToObject throws if it is not one.
    /// </summary>
    private static object SampleOf(Type type) =>
        type == typeof(int) ? 0 : type == typeof(float) ? 0f : type == typeof(bool) ? false : type == typeof(string) ? "x" : Enum.ToObject(type, 0);

    /// <summary>A store in memory that notes every key written.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();

        public List<string> Keys { get; } = new();

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            // Noted before the write is passed on, so the key is listed whatever the inner store
            // does with the value.
            Keys.Add(key);
            _inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Keys.Add(key);
            _inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Keys.Add(key);
            _inner.SetString(key, value);
        }

        /// <summary>
        /// Passed on without a note, so a setter that only deletes its key would count as writing
        /// nothing.
        /// </summary>
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void Flush() { }
    }
}
