/*
 * Checks how a settlement row turns rank, name, kills and combo into labels, a medal and a
 * background. MakeRow builds the objects the row looks up by name, a host step starts the
 * component, and the assertions then read the objects back by path.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

public sealed class ZhuankuaiSettlementTests
{
    private static (ZhuankuaiSettlement Row, SceneObject Root) MakeRow()
    {
        var root = SceneObject.CreateInScene("row");
        // The links sit at different depths: the search finds them anywhere below the row.
        var medals = SceneObject.CreateInScene("medals", root);
        foreach (var name in new[] { "sort1", "sort2", "sort3" }) SceneObject.CreateInScene(name, medals);
        SceneObject.CreateInScene("BG", root);
        var texts = SceneObject.CreateInScene("texts", root);
        foreach (var name in new[] { "TextSort", "TextName", "TextKill", "TextKillCombo", "TextGold" })
            SceneObject.CreateInScene(name, texts).AddComponent<Text>();
        // The component goes on last, when every object it looks for already exists.
        return (root.AddComponent<ZhuankuaiSettlement>(), root);
    }

    private static Text Label(SceneObject root, string name) => root.Find("texts/" + name)!.GetComponent<Text>()!;

    /// <summary>
    /// Gold is kills divided by 5, cut toward zero: 23 gives 4, 4 gives 0, and -7 gives -1 rather
    /// than -2. Ranks 1 to 3 light their own medal and hide the rank text; the background shows on
    /// the odd ranks here (1, 3, 5) and not on 0, 2 or 4.
    /// </summary>
    [Theory]
    [InlineData(5, 23, null, true, "4")]
    [InlineData(4, 23, null, false, "4")]
    [InlineData(1, 4, "sort1", true, "0")]
    [InlineData(2, 10, "sort2", false, "2")]
    [InlineData(3, 15, "sort3", true, "3")]
    [InlineData(0, -7, null, false, "-1")]
    public void Row_shows_medal_or_rank_background_and_gold(int rank, int kills, string? medal, bool background, string gold)
    {
        using var world = new TestWorld();
        var (row, root) = MakeRow();
        world.Host.Step();
        row.SetInfo(rank, "Mei", kills, 6);
        foreach (var m in new[] { "sort1", "sort2", "sort3" })
            Assert.Equal(m == medal, root.Find("medals/" + m)!.ActiveSelf);
        Assert.Equal(medal == null, Label(root, "TextSort").SceneObject.ActiveSelf);
        // With a medal the number is hidden, so its text is left unchecked.
        if (medal == null) Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(root, "TextSort").text);
        Assert.Equal(background, root.Find("BG")!.ActiveSelf);
        Assert.Equal("Mei", Label(root, "TextName").text);
        Assert.Equal(kills.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(root, "TextKill").text);
        Assert.Equal("6", Label(root, "TextKillCombo").text);
        Assert.Equal(gold, Label(root, "TextGold").text);
    }

    [Fact]
    public void Row_shows_its_scene_values_when_it_starts_and_does_nothing_without_medals()
    {
        using var world = new TestWorld();
        var (row, root) = MakeRow();
        row.Sort = 7;
        row.Kill = 11;
        // No SetInfo here: the step alone must bring the fields to the labels, with 11 kills
        // giving 2 gold.
        world.Host.Step();
        Assert.Equal("7", Label(root, "TextSort").text);
        Assert.Equal("2", Label(root, "TextGold").text);

        var bare = SceneObject.CreateInScene("bare");
        var label = SceneObject.CreateInScene("TextName", bare).AddComponent<Text>();
        label.text = "kept";
        var empty = bare.AddComponent<ZhuankuaiSettlement>();
        world.Host.Step();
        empty.SetInfo(1, "x", 1, 1);
        // Covers both the start and SetInfo: neither may touch the name label when the medals are
        // absent.
        Assert.Equal("kept", label.text);
    }
}
