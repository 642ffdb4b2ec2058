/*
 * Checks the view templates against what the screen code needs from them: child paths and widget
 * types, unique button names, the shop's links and the text of localised labels. The template
 * tests create a TestWorld, load assets through AssetStore and inspect them without opening a
 * view. Two further tests run a full ScreenScene, one to open the views and one to inspect the
 * fade cover. A view's asset path is "View/zhuangkuai" plus its ViewType name, so an enum member
 * and its asset must be renamed together.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class TemplateTests
{
    /// <summary>Every child path a view finds by path, and the widget it expects there (null: any object).</summary>
    public static readonly TheoryData<string, string[]> Paths = new()
    {
        { "v_Start", ["BG/top", "BG/bot", "BG/top/ButtonStar", "BG/top/Set", "BG/top/userinfo", "BG/bot/bottom/Shop", "BG/bot/bottom/share",
            "BG/bot/bottom/noads", "BG/bot/bottom/GameCenter", "BG/top/purchase/purchase", "BG/bot/bottom/achievement",
            "BG/top/purchase/money:Text", "BG/top/InputField:InputField", "BG/bot/balls/ballselect:Image"] },
        { "v_GameMain", ["Image/Top_local/score:Text", "Image/Level:Text", "Image/money/money:Text", "time:Text", "Image/btnspeed/Speed:Text",
            "Image/btnspeed", "Image/btnCollected", "touchpoint", "touchpointmouse", "clear:TweenAnimation", "guide/hand", "guide/text:Text",
            "Image/money/moneycost:Text", "moneyadd/money", "Image/money/moneyimage", "Image/pause", "Image/money/purchase",
            "Image/btnspeed/Image:Image", "Image/btnCollected/Image:Image"] },
        { "v_Relife", ["Image/Time/Time:Text", "Image/btns/ButtonReLife_jinbi/Text:Text", "Image/btns/ButtonReLife_shipin",
            "Image/ButtonReLife_Free", "Image/btns/ButtonReLife_jinbi"] },
        { "v_GameOver", ["Image/current:Text", "Image/best:Text", "Image/money/money:Text", "Image/totaltime:Text", "Image/btnAds",
            "Image/bottom/noads", "Image/bottom/toplist", "Image/bottom/home", "Image/bottom/again", "Image/shop"] },
        { "v_Pause", ["bottom/noads", "bottom:HorizontalLayoutGroup", "center/continue", "center/home", "center/restart", "bottom/sound",
            "bottom/music", "bottom/shop", "bottom/sound/on", "bottom/sound/off", "bottom/music/on", "bottom/music/off"] },
        { "v_Set", ["time:Text", "Grid/Restore", "Grid/sound", "Grid/music", "Grid/mainpage", "Grid/honor", "Grid/help", "close",
            "Grid/sound/on", "Grid/sound/off", "Grid/music/on", "Grid/music/off"] },
        { "v_Honor", ["close:Button"] },
        { "v_Help", ["close:Button"] },
        { "v_ADTest", ["close:Button"] },
        { "v_Messagebox", ["Panel/content:Text", "yes", "no", "ok", "close"] },
        { "v_Purchase", ["TOOL/Panelitem", "TOOL/ScrollRect/Grid", "money/money:Text", "TOOL/ScrollRect/Grid/AdsMoney/price/price:Text",
            "TOOL/ScrollRect/Grid/AdsMoney/time:Text", "TOOL/ScrollRect/Grid/AdsMoney/cover", "cover", "back",
            "TOOL/ScrollRect/Grid/AdsMoney/AdsMoney:Button", "TOOL/Panelitem/money/money:Text", "TOOL/Panelitem/Button/price:Text",
            "TOOL/Panelitem/noads", "TOOL/Panelitem/money", "TOOL/Panelitem/Button:Button"] },
    };

    /// <summary>
    /// Walks one kind's list and stops at its first failure, with the kind and the path in the
    /// message. The kind is a plain string joined to the asset path, so a misspelt key in Paths
    /// fails at the NotNull check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void View_template_has_every_child_its_view_looks_up(string kind, string[] paths)
    {
        using var world = new TestWorld();
        var template = AssetStore.Load<SceneObject>("View/zhuangkuai" + kind);
        Assert.NotNull(template);
        foreach (var entry in paths)
        {
            // An entry splits at the colon: "time:Text" gives the child "time" and the component
            // "Text", while "close" gives one part and needs only the child.
            var parts = entry.Split(':');
            var child = template.Find(parts[0]);
            Assert.True(child != null, kind + " lacks \"" + parts[0] + "\"");
            // The runtime type name is compared exactly, so a component derived from the named
            // widget does not count as a match.
            if (parts.Length > 1)
                Assert.True(child.Components.Any(c => c.GetType().Name == parts[1]), kind + ": \"" + parts[0] + "\" has no " + parts[1]);
        }
    }

    /// <summary>
    /// Compares the number of button names with the number of distinct ones in each template. Two
    /// buttons called "close" give 2 against 1 and fail, since a binding by name could not tell
    /// them apart.
    /// </summary>
    [Fact]
    public void Button_names_are_unique_within_every_view_bound_by_name()
    {
        // Views that bind every button by name (and the relay-bound ones, by their clicked names) need unique names.
        using var world = new TestWorld();
        foreach (var kind in Enum.GetNames<ViewType>().Where(n => n.StartsWith("v_", StringComparison.Ordinal)))
        {
            var template = AssetStore.Load<SceneObject>("View/zhuangkuai" + kind);
            // A kind without a template is passed over, so a lost asset does not fail here. The
            // path test catches that for the kinds it lists.
            if (template == null) continue;
            // Inactive buttons count too, because they can be switched on later. Names starting
            // with btnBuy and the name "about" are left out: the shop template holds two cards,
            // and each has its own pair of these.
            var names = template.GetComponentsInChildren<Button>(includeInactive: true).Select(b => b.SceneObject.Name)
                .Where(n => !n.StartsWith("btnBuy", StringComparison.Ordinal) && n != "about").ToList();
            Assert.True(names.Count == names.Distinct().Count(), kind + " repeats a button name: " + string.Join(",", names));
        }
    }

    /// <summary>
    /// The shop view has no entry in Paths because its parts are reached through fields stored on
    /// the component. An empty link would appear only when the shop uses it, so each one is checked
    /// here on the template itself.
    /// </summary>
    [Fact]
    public void Shop_template_carries_its_component_with_every_link()
    {
        using var world = new TestWorld();
        var template = AssetStore.Load<SceneObject>("View/zhuangkuaiv_Shop")!;
        var shop = template.GetComponent<ZhuangkuaiShangdian>();
        Assert.NotNull(shop);
        Assert.Equal("back", shop.btnBack!.SceneObject.Name);
        Assert.Equal("purchase", shop.btnstore!.SceneObject.Name);
        Assert.Equal("btnBackMain", shop.btnBackMain!.SceneObject.Name);
        Assert.NotNull(shop.txtMoney);
        Assert.NotNull(shop.grid);
        Assert.NotNull(shop.gridSingle);
        Assert.NotNull(shop.MainSingle);
        // Both cards use the same fields for buttons, texts and images, so they share these
        // checks. What is asked of only one card follows after the loop.
        foreach (var card in new[] { shop.item!, shop.itemSingle! })
        {
            Assert.Equal("btnBuy", card.btnBuy!.SceneObject.Name);
            Assert.Equal("about", card.btnAbout!.SceneObject.Name);
            Assert.All(new object?[] { card.txtUsed, card.txtBtn, card.imgBall, card.MoneyIcon, card.bg1, card.bg2, card.bybg1, card.bybg2 }, Assert.NotNull);
        }
        // Detal tells the two cards apart: false on item, true on itemSingle. The five difLevel
        // entries and the name, radios and ability texts are required only of the card where it is
        // true.
        Assert.False(shop.item!.Detal);
        Assert.True(shop.itemSingle!.Detal);
        Assert.Equal(5, shop.itemSingle.difLevel.Length);
        Assert.True(shop.item.ColSales.Length >= 2);
        Assert.NotNull(shop.item.imgSale);
        Assert.NotNull(shop.itemSingle.txtName);
        Assert.NotNull(shop.itemSingle.txtradios);
        Assert.NotNull(shop.itemSingle.txtAblity);
    }

    /// <summary>
    /// Opens the views one after another in a running scene, which also exercises the code that
    /// runs when a view is created and shown. Views are not closed in between, so later ones open
    /// over earlier ones.
    /// </summary>
    [Fact]
    public void Every_view_shows_in_the_real_scene_without_a_missing_child_or_asset()
    {
        using var scene = new ScreenScene();
        scene.Settle();
        foreach (var type in Enum.GetValues<ViewType>().Where(t => t.ToString().StartsWith("v_", StringComparison.Ordinal)
                     && t is not ViewType.v_Death and not ViewType.v_Store))
        {
            scene.Views.ShowPop(type, true);
            scene.Host.Step(3);
            Assert.True(scene.Views.dicUI.ContainsKey(type), type + " was not created");
            Assert.True(scene.Views.dicUI[type].Active, type + " is not showing");
        }
        // The log is not cleared after Settle, so a warning from settling the start screen fails
        // the test as well. The messages are joined to show all problems in one run.
        var problems = scene.Host.Log.Lines.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The cover stays active as the last sibling after a switch, with alpha 0. A graphic in it
    /// that accepted raycasts could therefore catch clicks meant for the views below without being
    /// seen, so its inactive children are checked too.
    /// </summary>
    [Fact]
    public void Fade_cover_never_takes_the_pointer()
    {
        using var scene = new ScreenScene();
        var cover = scene.Views.screenFadeTexture!;
        Assert.False(cover.raycastTarget);
        Assert.All(cover.SceneObject.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget));
    }
}

public sealed class LabelTextTests
{
    /// <summary>
    /// Each name must match an LType member exactly, including case, because Enum.Parse throws
    /// otherwise. A separate case per language shows which translation has the gap.
    /// </summary>
    public static TheoryData<string> Languages => new() { "english", "chinese", "chinesetraditional" };

    /// <summary>
    /// Loads the localisation table, picks one language and looks up the labels of the view
    /// templates and the main canvas. A label's own text, passed through NormaliseKey, is the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_localised_label_of_every_screen_has_its_text(string language)
    {
        using var world = new TestWorld();
        var table = SceneObject.CreateInScene("Local").AddComponent<Zhuankuai.Game.Localisation.ZhuanLocalller>();
        table.LoadData(AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal"));
        var texts = table.dic[Enum.Parse<Zhuankuai.Game.Localisation.ZhuanLocalller.LType>(language)];
        var missing = new List<string>();
        int labels = 0;
        // The canvas prefab lies outside the "View/" folder and is added by hand. Enum members
        // without a template give null and are skipped in the loop.
        var templates = Enum.GetNames<ViewType>().Select(n => "View/zhuangkuai" + n).Append("Prefab/UI/Canvas");
        foreach (var path in templates)
        {
            var template = AssetStore.Load<SceneObject>(path);
            if (template == null) continue;
            foreach (var label in template.GetComponentsInChildren<Text>(includeInactive: true))
            {
                // The object's name marks a label as localised, not its text. Case is ignored:
                // "TitleLocal" and "title_local" both qualify, "LocalTitle" does not.
                if (!label.SceneObject.Name.ToLowerInvariant().EndsWith("local", StringComparison.Ordinal)) continue;
                labels++;
                var key = Zhuankuai.Game.Localisation.ZhuanLocalller.NormaliseKey(label.text);
                // A key that is absent and a value of only white space both count as missing. Gaps
                // are collected rather than asserted one by one, so a single run lists them all.
                if (!texts.TryGetValue(key, out var value) || value.Trim().Length == 0) missing.Add(path + ": " + label.text);
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // Guards against an empty pass: if the naming rule or the asset paths changed and no label
        // matched, the missing list would be empty too. At least 41 labels must be found.
        Assert.True(labels > 40, "only " + labels + " localised labels found");
    }
}
