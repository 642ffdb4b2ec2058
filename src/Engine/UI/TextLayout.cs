using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Breaks a text into lines that fit a width: at line feeds always; when wrapping, after blanks between
/// words, between any two CJK characters and after a path separator (so a file path breaks between its
/// folders), or inside a word that is wider than the line by itself.
/// Reuses its line list, so laying out the same size of text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<(int Start, int Length)> _lines = new();

    public IReadOnlyList<(int Start, int Length)> Lines => _lines;

    public float WidestLine { get; private set; }

    /// <summary>Lays out the text; <paramref name="maxWidth"/> ≤ 0 or infinity means no wrapping.</summary>
    public void Build(ReadOnlySpan<char> text, Font font, float size, float maxWidth)
    {
        _lines.Clear();
        WidestLine = 0;
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap) WrapParagraph(text, paragraphStart, end, font, size, maxWidth);
            else AddLine(text, paragraphStart, end - paragraphStart, font, size);
            paragraphStart = i + 1;
        }
    }

    private void WrapParagraph(ReadOnlySpan<char> text, int start, int end, Font font, float size, float maxWidth)
    {
        int lineStart = start;
        int lastBreak = -1; // index where the next line may start after a break opportunity
        int lastBreakEnd = -1; // end of the current line at that opportunity (blanks trimmed)
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == ' ' && i > lineStart)
            {
                lastBreakEnd = TrimEnd(text, lineStart, i);
                lastBreak = i + 1;
            }
            else if (IsCjk(c) && i > lineStart && !NoBreakBefore.Contains(c))
            {
                lastBreakEnd = i;
                lastBreak = i;
            }
            else if (c is '/' or '\\' && i > lineStart && i + 1 < end && text[i + 1] is not ' ' and not '/' and not '\\')
            {
                // After the separator, which stays at the end of its line.
                int after = i + 1;
                if (font.MeasureWidth(text.Slice(lineStart, after - lineStart), size) <= maxWidth)
                {
                    lastBreakEnd = after;
                    lastBreak = after;
                }
            }
            if (char.IsLowSurrogate(c)) continue;
            int next = i + 1 < end && char.IsHighSurrogate(c) ? i + 2 : i + 1;
            float w = font.MeasureWidth(text.Slice(lineStart, next - lineStart), size);
            if (w <= maxWidth || next - lineStart <= 1 || (char.IsHighSurrogate(c) && next - lineStart <= 2)) continue;
            if (c == ' ') continue; // a blank may hang past the edge; it is trimmed
            if (lastBreak > lineStart)
            {
                AddLine(text, lineStart, lastBreakEnd - lineStart, font, size);
                lineStart = SkipBlanks(text, lastBreak, end);
            }
            else
            {
                AddLine(text, lineStart, i - lineStart, font, size);
                lineStart = i;
            }
            lastBreak = lastBreakEnd = -1;
            i = lineStart - 1;
        }
        if (lineStart < end || lineStart == start)
            AddLine(text, lineStart, Math.Max(0, end - lineStart), font, size);
    }

    private void AddLine(ReadOnlySpan<char> text, int start, int length, Font font, float size)
    {
        _lines.Add((start, length));
        if (length > 0) WidestLine = MathF.Max(WidestLine, font.MeasureWidth(text.Slice(start, length), size));
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    private static int SkipBlanks(ReadOnlySpan<char> text, int i, int end)
    {
        while (i < end && text[i] == ' ') i++;
        return i;
    }

    /// <summary>Closing marks that must not start a line.</summary>
    private const string NoBreakBefore = "，。、！？；：）》」』】”’…·";

    /// <summary>Characters that may break a line on either side (ideographs, kana, full-width forms).</summary>
    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
