/*
 * Checks line breaking, truncation, best fit and alignment of Text by reading back its lines or
 * the quads it draws. Label puts a text box at the canvas centre, and Width measures strings with
 * the default font for comparison with the box. No test here runs a frame, so the layout has to be
 * up to date whenever it is read after a property changes.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Tests.Rendering;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

/// <summary>Text layout measured with the shipped fonts.</summary>
public sealed class TextTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Uses the font a new Text starts with. The tests compare it with Fonts.Default, so the two
    /// must be the same font for the measured widths and heights to apply.
    /// </summary>
    private Text Label(string text, float width, float height, int size = 40)
    {
        var t = UiFixture.Rect(_ui.Canvas, "label", Vector2.Zero, new Vector2(width, height)).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        return t;
    }

    private static float Width(string s, int size) => Fonts.Default.MeasureWidth(s, size);

    [Fact]
    public void Long_lines_wrap_at_blanks_within_the_width_and_line_feeds_always_break()
    {
        var label = Label("the quick brown fox jumps over the lazy dog\nend", 300, 1000);
        var lines = Enumerable.Range(0, label.Lines.Count).Select(label.LineText).ToList();
        Assert.True(lines.Count >= 4, string.Join("|", lines));
        Assert.Equal("end", lines[^1]);
        Assert.All(lines, l => Assert.True(Width(l, 40) <= 300, $"\"{l}\" is {Width(l, 40)} wide"));
        // The blank at which a line wraps belongs to neither line, which is why joining the lines
        // with single blanks gives the sentence back.
        Assert.All(lines, l => Assert.False(l.StartsWith(' ') || l.EndsWith(' '), $"\"{l}\""));
        Assert.Equal("the quick brown fox jumps over the lazy dog", string.Join(" ", lines.Take(lines.Count - 1)));
    }

    [Fact]
    public void Chinese_wraps_between_characters_but_not_before_a_closing_mark()
    {
        var label = Label("这是一个很长的中文句子，需要换行显示。", 200, 1000);
        var lines = Enumerable.Range(0, label.Lines.Count).Select(label.LineText).ToList();
        Assert.True(lines.Count >= 3, string.Join("|", lines));
        // Joined without blanks: no character may be lost or added at a break between Chinese
        // characters.
        Assert.Equal("这是一个很长的中文句子，需要换行显示。", string.Concat(lines));
        // A single character may be wider than the box, as it cannot be divided further.
        Assert.All(lines, l => Assert.True(Width(l, 40) <= 200 || l.Length == 1, l));
        // The first line is skipped because only a line that follows a break can start with a mark
        // carried over from the one before.
        Assert.All(lines.Skip(1), l => Assert.False(l.StartsWith('，') || l.StartsWith('。'), l));
    }

    [Theory]
    [InlineData("Picture saved to /home/player/Pictures/zhuankuai-20260105-120000.jpg")]
    [InlineData("Picture saved to C:\\Users\\player\\Pictures\\zhuankuai-20260105-120000.jpg")]
    public void A_path_wider_than_the_line_breaks_after_its_separators_not_inside_a_name(string text)
    {
        var label = Label(text, 700, 1000);
        var lines = Enumerable.Range(0, label.Lines.Count).Select(label.LineText).ToList();
        Assert.True(lines.Count >= 2, string.Join("|", lines));
        // Lines are joined with blanks, which restores breaks made at a blank. A break after a
        // separator gains a blank that was not in the text, and the two replacements remove it;
        // the sample texts have no blank after a separator themselves.
        Assert.Equal(text, string.Join(" ", lines).Replace("/ ", "/").Replace("\\ ", "\\"));
        // The first line is left out since it may end at a blank of the sentence, and the last
        // because it holds the file name.
        Assert.All(lines.Take(lines.Count - 1).Skip(1), l => Assert.True(l.EndsWith('/') || l.EndsWith('\\'), string.Join("|", lines)));
        // The name contains hyphens and a dot, and none of them may serve as a break.
        Assert.Equal("zhuankuai-20260105-120000.jpg", lines[^1]);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_a_word_wider_than_the_box_is_broken()
    {
        // There is no blank to wrap at, so the only way to keep to 120 is to break inside the
        // word.
        var label = Label("supercalifragilistic", 120, 1000);
        Assert.True(label.Lines.Count > 1);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(label.Lines);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_box_and_best_fit_shrinks_the_size_until_it_fits()
    {
        var label = Label("one\ntwo\nthree\nfour", 400, 110);
        Assert.Equal(4, label.Lines.Count);
        Assert.Equal(2, label.VisibleLineCount); // 40 px lines in a 110 px box
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 60;
        // Same text and box as before, so all four lines can only show if the size has gone below
        // 40.
        Assert.Equal(4, label.VisibleLineCount);
        Assert.InRange(label.CachedFontSize, 8, 39);
        Assert.True(Fonts.Default.TextHeight(4, label.CachedFontSize) <= 110);
        // One size larger must not fit: best fit has to find the largest size that works, not just
        // any that does.
        Assert.True(Fonts.Default.TextHeight(4, label.CachedFontSize + 1) > 110);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 340f)]
    [InlineData(TextAnchor.UpperRight, 740f)]
    [InlineData(TextAnchor.MiddleCenter, 540f)]
    public void Drawn_glyphs_sit_by_the_alignment(TextAnchor alignment, float expectedEdge)
    {
        var label = Label("Hi", 400, 200);
        label.alignment = alignment;
        label.color = Color.Red;
        var surface = new RecordingSurface();
        UiRenderer.DrawAll(surface);
        Assert.NotEmpty(surface.Quads);
        Assert.All(surface.Quads, q => Assert.Equal(Color.Red, q.Quad.Color));
        float left = surface.Quads.Min(q => q.Quad.BottomLeft.X), right = surface.Quads.Max(q => q.Quad.BottomRight.X);
        float top = surface.Quads.Max(q => q.Quad.TopLeft.Y);
        // Picks the edge that the alignment fixes. The box is 400 wide around x 540, so it runs
        // from 340 to 740, and centred text is judged by the middle of its outermost quads.
        float edge = alignment switch { TextAnchor.UpperLeft => left, TextAnchor.UpperRight => right, _ => (left + right) / 2 };
        // The tolerance of 6 allows for the blank margin that glyphs have at their sides.
        Assert.Equal(expectedEdge, edge, 6f);
        if (alignment != TextAnchor.MiddleCenter) Assert.InRange(top, 1000, 1060); // box top is 1060
    }
}
