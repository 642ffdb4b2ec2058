/*
 * Checks the frame-rate overlay: its colour bands, its text, where it is drawn and how it is
 * toggled. Each test builds its own headless UI fixture, adds or toggles the overlay, then steps
 * the host so that frames pass without a real display. Tests that look at the drawing pass a
 * recording surface to UiRenderer.DrawAll and examine the quads it collected. The last count is
 * static, so it is shared by the tests and has to be cleared before each.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

public sealed class DebugScreenFpsTests : IDisposable
{
    private readonly UiFixture _world = new();

    /// <summary>
    /// xUnit makes a new instance per test case, so this runs before each one and no count leaks in
    /// from an earlier test.
    /// </summary>
    public DebugScreenFpsTests() => DebugScreenFps.mLastFps = 0;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(40, 1f, 0f)]
    [InlineData(41, 1f, 1f)]
    [InlineData(50, 1f, 1f)]
    [InlineData(51, 0f, 1f)]
    [InlineData(60, 0f, 1f)]
    public void The_count_is_red_up_to_40_yellow_to_50_and_green_above(long fps, float red, float green)
    {
        Assert.Equal(new Color(red, green, 0), DebugScreenFps.ColorFor(fps));
    }

    [Fact]
    public void Ticks_are_turned_into_whole_milliseconds()
    {
        // At 10,000 ticks to the millisecond this is 1234.9999 ms, so rounding instead of
        // truncating would give 1235.
        Assert.Equal(1234, DebugScreenFps.TickToMilliSec(12_349_999));
    }

    [Fact]
    public void The_first_second_reads_0_then_the_count_of_the_second_and_the_smoothed_text_settles()
    {
        var overlay = SceneObject.CreateInScene("fps").AddComponent<DebugScreenFps>();
        // Half a second at 60 frames a second: no full second has been counted yet, so the count
        // is still 0 and red.
        _world.Host.Step(30);
        Assert.Equal(0, DebugScreenFps.mLastFps);
        Assert.Equal(new Color(1, 0, 0), DebugScreenFps.ColorFor(DebugScreenFps.mLastFps));
        _world.Host.StepSeconds(1.1f);
        Assert.InRange(DebugScreenFps.mLastFps, 59, 61);
        // 1000 ms / 60 frames = 16.67, shown as 16.7.
        Assert.Equal("16.7 msf\n(60 FPS)", overlay.textField);
    }

    [Fact]
    public void A_paused_game_still_shows_a_frame_rate()
    {
        var overlay = SceneObject.CreateInScene("fps").AddComponent<DebugScreenFps>();
        Time.TimeScale = 0;
        _world.Host.Step(60);
        Assert.Equal(60, overlay.fps, 0.5f);
        Assert.Equal("16.7 msf\n(60 FPS)", overlay.textField);
    }

    [Fact]
    public void The_overlay_is_one_line_on_one_plate_in_its_colour_just_under_the_top_bar()
    {
        var overlay = SceneObject.CreateInScene("fps").AddComponent<DebugScreenFps>();
        DebugScreenFps.mLastFps = 45;
        // 45 falls in the yellow band, and 30 frames end before a full second's count could
        // replace it.
        _world.Host.Step(30);
        Assert.Contains('\n', overlay.textField);
        var surface = new Surface();
        UiRenderer.DrawAll(surface);
        // The plate first, then the glyphs of both read-outs, all in the count's colour.
        Assert.True(surface.Colors.Count > 12, "too few glyphs: " + surface.Colors.Count);
        Assert.True(surface.Colors[0].A is > 0.5f and < 1f && surface.Colors[0].R < 0.2f, "no dark plate behind the text");
        Assert.All(surface.Colors.Skip(1), c => Assert.Equal(new Color(1, 1, 0), c));
        // Under the top bar and the play clock (y is up), not over the bar's buttons and counters, and on one line.
        var glyphTops = surface.Tops.Skip(1).ToList();
        var clock = AssetStore.Load<SceneObject>("View/zhuangkuaiv_GameMain")!.Find("time")!.Transform as RectTransform;
        // The clock's Y is negative going down from the top, so at Y -100 and 40 high its lower
        // edge would be 120 below the top.
        float clockBottom = -clock!.AnchoredPosition.Y + clock.SizeDelta.Y / 2;
        Assert.True(DebugScreenFps.UnderTopBar >= clockBottom, "the overlay covers the play clock");
        Assert.InRange(surface.Tops[0], 1920 - DebugScreenFps.UnderTopBar - 1, 1920 - DebugScreenFps.UnderTopBar + 1);
        // The text holds a line break, yet glyph tops this close together show both parts drawn
        // side by side.
        Assert.True(glyphTops.Max() - glyphTops.Min() < 46, "the read-out wraps onto a second line");
        Assert.True(surface.Lefts.Min() >= 0);
    }

    [Fact]
    public void The_desktop_toggle_shows_the_overlay_across_scene_loads_and_hides_it_again()
    {
        Assert.True(DebugScreenFps.Toggle());
        _world.Host.Step(90);
        Assert.InRange(DebugScreenFps.mLastFps, 59, 61);
        SceneManager.CreateEmptyActive("Next");
        var overlay = SceneObject.FindObjectOfType<DebugScreenFps>();
        Assert.NotNull(overlay);

        Assert.False(DebugScreenFps.Toggle());
        // Hiding keeps the object: the lookup misses it here, but the same instance returns when
        // toggled on again.
        Assert.Null(SceneObject.FindObjectOfType<DebugScreenFps>());
        var surface = new Surface();
        UiRenderer.DrawAll(surface);
        Assert.Empty(surface.Colors);

        // Shown again, it measures afresh instead of averaging over the time it was hidden.
        _world.Host.Step(600);
        Assert.True(DebugScreenFps.Toggle());
        Assert.Same(overlay, SceneObject.FindObjectOfType<DebugScreenFps>());
        Assert.Equal(0, DebugScreenFps.mLastFps);
        _world.Host.StepSeconds(1.1f);
        Assert.InRange(DebugScreenFps.mLastFps, 59, 61);
    }

    /// <summary>
    /// Draws nothing; each quad adds one entry to all three lists, so an index means the same quad
    /// in each, in drawing order.
    /// </summary>
    private sealed class Surface : IDrawSurface
    {
        public List<Color> Colors { get; } = new();

        public List<float> Tops { get; } = new();

        public List<float> Lefts { get; } = new();

        public int Width => 1080;

        public int Height => 1920;

        public void Clear(Color color) { }

        public void DrawQuad(Texture2D texture, in Quad quad)
        {
            Colors.Add(quad.Color);
            Tops.Add(quad.TopLeft.Y);
            Lefts.Add(quad.TopLeft.X);
        }

        public void PushClip(ScreenRect rect) { }

        public void PopClip() { }
    }
}
