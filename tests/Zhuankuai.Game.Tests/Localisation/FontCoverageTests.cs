/*
 * Collects the shipped table's texts in its loaded languages, plus the achievement and price
 * lines, and looks up their characters in both font families. A character that either family lacks
 * fails the test.
 */
using System.Text;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Tests.Services;

namespace Zhuankuai.Game.Tests.Localisation;

public sealed class FontCoverageTests
{
    [Fact]
    public void Every_text_of_the_table_and_the_achievements_can_be_drawn_by_the_shipped_fonts()
    {
        using var world = new TestWorld();
        Fonts.Reset();
        var table = ServicesWorld.AddInactive<ZhuanLocalller>("Local", l => l.localtext = AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal"));
        var texts = table.dic.SelectMany(language => language.Value.Select(t => (Where: language.Key + ":" + t.Key, Text: t.Value))).ToList();
        // Adding the skipped count back makes the reported number the line's zero-based position
        // in the file.
        var achievements = AssetStore.Load<TextAsset>("Data/zhuangkuaiAchievement")!.Text.Split('\n').Skip(2);
        texts.AddRange(achievements.Select((line, i) => (Where: "achievement line " + (i + 2), Text: line)));
        var prices = AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice")!.Text.Split('\n').Skip(3);
        texts.AddRange(prices.Select((line, i) => (Where: "price line " + (i + 3), Text: line)));

        // Gaps are collected, not asserted singly, so one failing run lists them all with family,
        // source and code point.
        var missing = new List<string>();
        foreach (var family in new[] { Fonts.Default, Fonts.Bold })
        {
            Assert.True(family.HasFaces);
            foreach (var (where, text) in texts)
                foreach (var rune in text.EnumerateRunes())
                    if (!Rune.IsControl(rune) && !family.HasGlyph(rune.Value))
                        missing.Add(family.Name + " " + where + " U+" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " " + rune);
        }
        // Guards against a hollow pass: with no texts loaded, nothing could be missing.
        Assert.True(texts.Count > 400);
        Assert.Empty(missing);
    }
}
