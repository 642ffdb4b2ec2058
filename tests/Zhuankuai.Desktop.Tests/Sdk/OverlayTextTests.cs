using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Desktop.Tests.Sdk;

public sealed class OverlayTextTests
{
    /// <summary>Capitals 14 px tall on a 540 × 960 window, in units of the 1080 × 1920 reference canvas.</summary>
    private const float MinCapHeight = 28f;

    /// <summary>
    /// Lazy: nothing here, the null assertion included, runs until the result is enumerated, so
    /// enumerate it while the overlay is open.
    /// </summary>
    private static IEnumerable<string> Faults(SceneObject? overlay, string where)
    {
        Assert.NotNull(overlay);
        foreach (var label in overlay!.GetComponentsInChildren<Text>())
        {
            if (label.Content.IsEmpty) continue;
            var font = Fonts.Get(label.font) ?? Fonts.Default;
            float scale = 1;
            // Scales multiply up to the root; the smaller axis counts, so (1, 0.5) under a parent
            // of 1 gives 0.5.
            for (var t = label.Transform; t != null; t = t.Parent) scale *= MathF.Min(t.LocalScale.X, t.LocalScale.Y);
            float cap = label.fontSize * scale * font.CapHeight(400) / 400;
            if (cap < MinCapHeight) yield return $"{where}: \"{label.Content}\" has capitals {cap:0.#} units tall";
            var size = label.RectTransform!.Size;
            // Size and preferred size are both unscaled; overflowing labels are checked by width,
            // others by height, with 4 units to spare.
            if (label.horizontalOverflow == HorizontalWrapMode.Overflow ? label.PreferredWidth > size.X + 4 : label.PreferredHeight > size.Y + 4)
                yield return $"{where}: \"{label.Content}\" runs past its {size.X:0} × {size.Y:0} box";
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("zh-Hant")]
    public void Every_overlay_of_the_stand_in_shows_readable_text_that_fits(string language)
    {
        using var w = new StandInWorld(language: language);
        var faults = new List<string>();
        void Modal(string where, Action open, string close)
        {
            open();
            w.Host.Step(2);
            // AddRange enumerates at once, before the press below closes the overlay.
            faults.AddRange(Faults(w.Modal, where));
            w.Press(w.Modal, close);
        }

        w.Bridge.ZhuanKuaiAdBanner();
        w.Host.StepSeconds(25.5f);
        faults.AddRange(Faults(w.Banner, "banner"));
        Modal("rewarded break", () => w.Bridge.ZhuanKuaiAdIncentivizedAd(), "close");
        Modal("interstitial", () => w.Bridge.ZhuanKuaiAdInterstitialAd(), "close");
        Modal("purchase", () => w.Bridge.ZhuanKuaiPay(w.Prices.ZhuaGetPidByID("1")), "cancel");
        ZhuakuaiStaticData.TopLevel = 47;
        w.Bridge.ZhuanKuaiReportScore("dunvale_00", "47");
        Modal("leaderboard", () => w.Bridge.ZhuanKuaiGameCenters(), "close");
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_level20", "100");
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_clear1", "40");
        Modal("achievements", () => w.Bridge.ZhuanKuaiAchievement(), "close");
        Modal("rating", () => w.Bridge.ZhuanKuaiGuides(), "cancel");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
