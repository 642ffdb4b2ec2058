/*
 * Checks that choices made in the settings pop-up take effect at once, survive a restart where
 * they should, and fall back sensibly when nothing valid is stored. The tests build a ScreenScene,
 * open views through s.Views, click by object path and compare labels, Prefs values and recorded
 * plugin events. Tests about restarts open several scenes in turn on one temporary data folder,
 * disposing each before the next begins, because that folder is what carries state between them.
 * Steps between an action and its check give the views time to follow.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class SettingsChoiceTests
{
    /// <summary>
    /// Throws with the path when the object, its Text component or the text itself is null, so a
    /// renamed node fails by name instead of as a bare null comparison.
    /// </summary>
    private static string Label(ZhuanViewBase view, string path) =>
        view.SceneObject.Find(path)?.GetComponent<Text>()?.text ?? throw new InvalidOperationException("no label " + path);

    [Fact]
    public void Language_choice_reaches_every_open_screen_at_once_and_is_kept_for_the_next_launch()
    {
        // The Guid gives each run its own folder, so no earlier run's stored language can leak in;
        // the three scenes below share it on purpose.
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No --lang: the system's language (English here) until the player chooses.
            using (var s = new ScreenScene(language: null, dataFolder: folder))
            {
                s.Settle();
                // The store opens before the settings so that it lies beneath them when the
                // language changes, which is the case checked below.
                s.Views.ShowPop(ViewType.v_Purchase, true);
                s.Views.ShowPop(ViewType.v_Set, true);
                s.Host.Step(3);
                var set = s.View<ZhuankuaiSet>(ViewType.v_Set);
                var store = s.View<ZHuanPurchase>(ViewType.v_Purchase);
                var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
                Assert.Equal("Settings", Label(set, "panel/title_local"));
                // A baseline for the later price check: some price starts with a dollar sign in
                // English, so the change of ending to 元 proves the rows were rewritten.
                Assert.Contains(store.SceneObject.GetComponentsInChildren<ZhuankuaiPurchaseItem>(), r => r.price!.text.StartsWith('$'));

                s.Click(set, "panel/lang/lang_zh-Hant");
                Assert.Equal(ZhuanLocalller.LType.chinesetraditional, ZhuanLocalller.Instance!.lType);
                Assert.Equal("zh-Hant", Prefs.GetString(ZhuanLocalller.LanguageKey));
                Assert.Equal("設定", Label(set, "panel/title_local"));
                Assert.Equal("累計遊戲時間", Label(set, "panel/time_label_local"));
                Assert.Equal(ZhuanLocalller.Instance.GetText("upfire"), Label(set, "panel/control/control_local"));
                Assert.Contains("發射", Label(set, "panel/control/control_local"));
                // The screen behind (not showing) and the one under the settings follow too.
                Assert.Equal("目前小球", Label(start, "BG/bot/balls/ball_label_local"));
                // The rows are fetched again after the switch. NotEmpty has to come first, since
                // Assert.All passes on an empty collection.
                var rows = store.SceneObject.GetComponentsInChildren<ZhuankuaiPurchaseItem>();
                Assert.NotEmpty(rows);
                Assert.All(rows, r => Assert.EndsWith("元", r.price!.text));

                s.Click(set, "panel/lang/lang_en");
                Assert.Equal("Settings", Label(set, "panel/title_local"));
                // The last click decides what is stored: the two scenes below expect "zh", not the
                // earlier "zh-Hant" or "en".
                s.Click(set, "panel/lang/lang_zh");
            }
            using (var again = new ScreenScene(language: null, dataFolder: folder))
            {
                // Nothing is chosen in this scene, so simplified Chinese can only come from the
                // value kept in the shared folder.
                again.Settle();
                Assert.Equal(ZhuanLocalller.LType.chinese, ZhuanLocalller.Instance!.lType);
                Assert.Equal("当前小球", Label(again.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/bot/balls/ball_label_local"));
            }
            // A language given for one run wins over the stored choice and leaves it as it was.
            using (var once = new ScreenScene(language: "en", dataFolder: folder))
            {
                once.Settle();
                Assert.Equal(ZhuanLocalller.LType.english, ZhuanLocalller.Instance!.lType);
                Assert.Equal("zh", Prefs.GetString(ZhuanLocalller.LanguageKey));
            }
        }
        finally
        {
            // Clean-up is best effort: an IOException here is swallowed so that it neither fails a
            // passing test nor replaces the real failure of a failing one.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("zh-Hant", ZhuanLocalller.LType.chinesetraditional)]
    [InlineData("zh", ZhuanLocalller.LType.chinese)]
    [InlineData("en", ZhuanLocalller.LType.english)]
    public void A_language_given_for_the_run_is_the_one_shown(string code, ZhuanLocalller.LType expected)
    {
        using var s = new ScreenScene(language: code);
        Assert.Equal(expected, ZhuanLocalller.Instance!.lType);
    }

    [Fact]
    public void A_stored_language_that_is_not_offered_is_ignored()
    {
        using var s = new ScreenScene(language: null);
        // The value is written after the scene is up, so StoredChoice is asked directly instead of
        // relying on what happened at launch. It answers null and leaves the unknown text stored.
        Prefs.SetString(ZhuanLocalller.LanguageKey, "klingon");
        Assert.Null(ZhuanLocalller.StoredChoice());
        // Choosing a language that is not offered changes neither the stored key nor the current
        // language, which is still the English this scene started with.
        ZhuanLocalller.Instance!.ChooseLanguage("fr");
        Assert.Equal("klingon", Prefs.GetString(ZhuanLocalller.LanguageKey));
        Assert.Equal(ZhuanLocalller.LType.english, ZhuanLocalller.Instance.lType);
    }

    [Fact]
    public void Window_options_are_on_until_switched_off_and_show_their_tick()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_Set, true);
        s.Host.Step();
        var set = s.View<ZhuankuaiSet>(ViewType.v_Set);
        foreach (var (path, key) in new[] { ("panel/pauseaway", ZhuankuaiSet.PauseOnFocusLossKey), ("panel/muteminimised", ZhuankuaiSet.MuteWhenMinimisedKey) })
        {
            // The key must be absent at first: the "on" look then comes from the default and not
            // from a stored 1.
            Assert.False(Prefs.HasKey(key));
            SwitchLook.AssertShows(set.SceneObject.Find(path)!, on: true);
            s.Click(set, path);
            // Each read passes the opposite of the expected value as its default (1 when expecting
            // 0, then 0 when expecting 1), so a key that was never written fails the check.
            Assert.Equal(0, Prefs.GetInt(key, 1));
            SwitchLook.AssertShows(set.SceneObject.Find(path)!, on: false);
            s.Click(set, path);
            Assert.Equal(1, Prefs.GetInt(key, 0));
        }
    }

    [Fact]
    public void Home_page_button_shows_only_with_a_page_and_opens_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // This scene runs before settings.json exists and is disposed before the file is
            // written; the next scene has to be a new one to start with the page configured.
            using (var none = new ScreenScene(dataFolder: folder))
            {
                none.Settle();
                none.Views.ShowPop(ViewType.v_Set, true);
                none.Host.Step();
                Assert.False(none.View<ZhuankuaiSet>(ViewType.v_Set).mainpage!.ActiveSelf);
            }
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"homePageUrl\": \"https://example.org/zhuankuai\" }");
            using var s = new ScreenScene(dataFolder: folder);
            s.Settle();
            s.Views.ShowPop(ViewType.v_Set, true);
            s.Host.Step();
            s.Click(s.View<ZhuankuaiSet>(ViewType.v_Set), "Grid/mainpage");
            Assert.Contains("主页facebook", s.Plugin.Events);
            Assert.Equal(["https://example.org/zhuankuai"], s.Host.OpenedUrls);
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Start_screen_coins_follow_a_share_reward()
    {
        using var s = new ScreenScene();
        s.Settle();
        var start = s.View<ZhuanKuaiStart>(ViewType.v_Start);
        // The reward is measured against the starting balance, so the test does not depend on what
        // a new profile holds: 50 coins before would have to read 60 after.
        int before = s.Profile.ZhuanKuaiMoney;
        s.Plugin.CallBack("Share|1");
        // The steps let the callback be handled and the visible start screen redraw its coins
        // without being reopened.
        s.Host.Step(2);
        Assert.Equal(before + 10, s.Profile.ZhuanKuaiMoney);
        Assert.Equal((before + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), start.money!.text);
    }
}
