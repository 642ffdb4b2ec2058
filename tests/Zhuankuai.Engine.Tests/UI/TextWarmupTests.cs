/*
 * Checks when glyphs are rasterised by comparing the Fonts.GlyphsRasterised counter before and
 * after a few frames. The first test hides a label, lets frames pass, then shows it and expects no
 * new glyphs in that frame. The second expects no work at all when no render callback is set. Both
 * depend on font sizes not used elsewhere, because a glyph already rasterised would not be counted
 * again.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Tests.Rendering;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

/// <summary>Labels that cannot be seen yet have their glyphs rasterised ahead, so the frame they first show rasterises none.</summary>
public sealed class TextWarmupTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The first word of each description selects the setup in the test below, so rewording a row
    /// means keeping its "inside", "faded" or "given" start.
    /// </summary>
    public static TheoryData<string, int> Hidden => new()
    {
        // How the label is kept from view, and a size no other label of the test assembly is drawn at.
        { "inside a screen built inactive", 57 },
        { "faded out", 59 },
        { "given its text while faded out", 61 },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_label_kept_from_view_is_ready_when_it_first_shows(string how, int size)
    {
        var surface = new RecordingSurface();
        // With a render callback set, the host's steps draw into this surface.
        FrameLoop.Render = () => RenderPipeline.Render(surface);
        var screen = UiFixture.Rect(_ui.Canvas, "screen", Vector2.Zero, new Vector2(900, 400));
        if (how.StartsWith("inside", StringComparison.Ordinal)) screen.SetActive(false);
        var label = UiFixture.Rect(screen, "Text", Vector2.Zero, new Vector2(880, 380)).AddComponent<Text>();
        label.fontSize = size;
        if (how.StartsWith("faded", StringComparison.Ordinal)) label.color = label.color with { A = 0 };
        label.text = "Warm 热身 4271";
        if (how.StartsWith("given", StringComparison.Ordinal))
        {
            label.color = label.color with { A = 0 };
            // Gives the first text its frames before the counter is read, so that only the second
            // text's glyphs are counted.
            _ui.Host.Step(3);
            label.text = "Later 稍后 9035";
        }
        long start = Fonts.GlyphsRasterised;
        _ui.Host.Step(10);
        // The first text has 10 different visible characters. The second has 11 but shares "a" and
        // "r" with the first, which leaves 9 new ones and sets the limit.
        Assert.True(Fonts.GlyphsRasterised - start >= 9, $"{how}: {Fonts.GlyphsRasterised - start} glyphs rasterised while hidden");

        // Undoes every way of hiding at once; for a row that did not use one of them, that line
        // changes nothing.
        screen.SetActive(true);
        label.color = label.color with { A = 1 };
        long beforeShown = Fonts.GlyphsRasterised;
        // Drops the quads of earlier frames, so the count below belongs to the first visible frame
        // alone.
        surface.Quads.Clear();
        _ui.Host.Step();
        Assert.Equal(0, Fonts.GlyphsRasterised - beforeShown);
        Assert.True(surface.Quads.Count >= 10, $"{how}: {surface.Quads.Count} quads drawn");
    }

    [Fact]
    public void Nothing_is_rasterised_where_nothing_is_drawn()
    {
        // The label is visible and active this time, so the missing renderer is the only reason
        // left for the count to stay at zero.
        FrameLoop.Render = null; // a headless run
        var label = UiFixture.Rect(_ui.Canvas, "Text", Vector2.Zero, new Vector2(880, 380)).AddComponent<Text>();
        label.fontSize = 63;
        label.text = "Headless 无头 5813";
        long start = Fonts.GlyphsRasterised;
        _ui.Host.Step(5);
        Assert.Equal(0, Fonts.GlyphsRasterised - start);
    }
}
