/*
 * Measures how tall capital letters appear to the player and fails for labels below MinCapHeight.
 * Interface labels are checked on the loaded templates without running the game: font size, scale
 * along the parents and the font's capital ratio give the height. The board's numbers are drawn in
 * the world, so they are checked in a running scene through the camera instead. The last test
 * guards the measure itself, on which the other two rest.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class TextSizeTests
{
    /// <summary>
    /// The smallest capital a player is asked to read, in units of the 1080 × 1920 reference canvas: 14 pixels
    /// on a 540 × 960 window.
    /// </summary>
    private const float MinCapHeight = 28f;

    private static IEnumerable<(string Name, SceneObject Root)> Templates()
    {
        // View kinds without a template are skipped silently, while the three prefabs below must
        // exist and throw when missing.
        foreach (var kind in Enum.GetNames<ViewType>().Where(n => n.StartsWith("v_", StringComparison.Ordinal)))
            if (AssetStore.Load<SceneObject>("View/zhuangkuai" + kind) is { } view)
                yield return (kind, view);
        foreach (var name in new[] { "Prefab/UI/Canvas", "Prefab/UI/zhuangkuaiAccount", "Prefab/UI/zhuangkuaiPush" })
            yield return (name, AssetStore.Load<SceneObject>(name) ?? throw new InvalidOperationException(name + " is missing"));
    }

    /// <summary>The smallest scale the game draws an object at, relative to its template's canvas.</summary>
    private static float ShownScale(SceneObject obj)
    {
        // Scales multiply along the parents, taking the smaller axis each time: a label at 0.8
        // inside a panel at (1, 0.5) counts as 0.4, its worst case.
        float scale = 1;
        for (var t = obj.Transform; t != null; t = t.Parent)
            scale *= MathF.Min(t.LocalScale.X, t.LocalScale.Y);
        // The unlock banner shrinks into the band under the floor line during play.
        return UnderBannerPanel(obj) ? scale * ZhuachengjiuJiesuo.PlayScale : scale;
    }

    /// <summary>
    /// True only for objects inside the panel the banner moves and shrinks (its rect), recognised
    /// as a direct child of the object with the banner component; other children of that object
    /// keep their plain scale.
    /// </summary>
    private static bool UnderBannerPanel(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.Parent?.SceneObject.GetComponent<ZhuachengjiuJiesuo>() is { } banner && banner.rect?.SceneObject == t.SceneObject)
                return true;
        return false;
    }

    [Fact]
    public void Every_label_of_every_template_shows_capitals_at_least_14_pixels_tall_on_a_540_by_960_window()
    {
        using var world = new TestWorld();
        Fonts.Reset();
        var small = new List<string>();
        int labels = 0;
        foreach (var (name, root) in Templates())
        {
            // Inactive labels are included because a template holds parts that the game only
            // switches on later.
            foreach (var label in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                labels++;
                var font = Fonts.Get(label.font) ?? Fonts.Default;
                // Measured large, so the glyph box's whole-pixel rounding does not count.
                float capPerSize = font.CapHeight(400) / 400;
                float scale = ShownScale(label.SceneObject);
                // With a capital ratio of 0.6 at full scale, size 48 gives 28.8 and passes, while
                // size 44 gives 26.4 and is reported.
                float cap = label.fontSize * scale * capPerSize;
                if (cap < MinCapHeight)
                    small.Add($"{name}: {Path(label.SceneObject, root)} size {label.fontSize} × {scale:0.##} → capitals {cap:0.#}");
            }
        }
        // Guards against an empty pass: if templates failed to load, there would be no small
        // labels to report.
        Assert.True(labels > 150, "only " + labels + " labels were found");
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void The_numbers_on_the_board_are_as_readable_as_the_labels()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        s.Settle(3);
        var cam = Engine.Rendering.Camera.Main!;
        var small = new List<string>();
        var numbers = SceneObject.FindObjectsOfType<Engine.Rendering.TextMesh>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        // The ball counter must be among the numbers found, so the count of two below requires at
        // least one more besides it.
        Assert.Contains(s.Controller.ballcount!, numbers);
        Assert.True(numbers.Count >= 2, "no block shows its number");
        foreach (var label in numbers)
        {
            var t = label.Transform;
            // Screen pixels per unit along the label's own up, so its scale counts.
            float perUnit = cam.WorldToScreenPoint(t.TransformPoint(System.Numerics.Vector3.UnitY)).Y - cam.WorldToScreenPoint(t.Position).Y;
            // The last factor turns real pixels into units of the 1920-high reference: on a
            // 960-high screen it is 2, so 14 pixels become 28 and meet the limit.
            float size = label.FontSize * label.CharacterSize * 0.1f * perUnit * 1920f / Engine.Platform.Screen.Height;
            var font = Fonts.Get(label.FontName) ?? Fonts.Default;
            float cap = size * font.CapHeight(400) / 400;
            if (cap < MinCapHeight) small.Add($"{label.SceneObject.Name} \"{label.Text}\": capitals {cap:0.#}");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void The_cap_height_is_the_drawn_height_of_a_capital_not_the_font_size()
    {
        using var world = new TestWorld();
        Fonts.Reset();
        // The shipped face spans ascent to descent with its size; a capital is about five eighths of it.
        float ratio = Fonts.Default.CapHeight(400) / 400;
        Assert.InRange(ratio, 0.55f, 0.7f);
        // A lower-case x must measure less than a capital, which shows that the height comes from
        // the glyph asked for and not from the font size alone.
        Assert.True(Fonts.Default.CapHeight(400, 'x') < Fonts.Default.CapHeight(400), "a lower-case x is as tall as a capital");
    }

    private static string Path(SceneObject obj, SceneObject root)
    {
        // Stops below the template's root, whose name the caller already puts in front of the
        // path.
        var parts = new List<string>();
        for (var t = obj.Transform; t != null && t.SceneObject != root; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join("/", parts);
    }
}
