using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not shown.</summary>
    Truncate,
    Overflow,
}

/// <summary>
/// A text label laid out in its rectangle: line feeds break lines, long lines wrap (unless overflow is
/// chosen), the block is placed by <see cref="alignment"/>; with best fit the size shrinks between the
/// minimum and maximum until the text fits. Layout is cached and redone only when something it depends on
/// changes, so an unchanged label costs nothing to lay out.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = string.Empty;

    public int fontSize = 14;
    public string font = Fonts.DefaultName;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    // Characters given through SetText(span), in a buffer of the label's own: a clock or a counter changes
    // its label without a new string. The string is made only if someone asks for text.
    private char[]? _chars;
    private int _charCount;
    private bool _charsCurrent;
    private int _version;

    private readonly TextLayout _layout = new();
    private string? _laidText;
    private int _laidVersion = -1;
    private float _laidWidth = float.NaN, _laidHeight = float.NaN, _laidSpacing;
    private int _laidSize, _laidMin, _laidMax;
    private string? _laidFont;
    private HorizontalWrapMode _laidH;
    private VerticalWrapMode _laidV;
    private bool _laidBestFit;
    private Font? _font;
    private int _visibleLines;

    public Text() => TextWarmup.Want(this);

    public string text
    {
        get
        {
            if (_charsCurrent)
            {
                _text = new string(_chars!, 0, _charCount);
                _charsCurrent = false;
                _laidText = _text; // the same characters: the layout still holds
            }
            return _text;
        }
        set
        {
            value ??= string.Empty;
            if (!_charsCurrent && ReferenceEquals(value, _text)) return;
            _charsCurrent = false;
            _text = value;
            Changed();
        }
    }

    /// <summary>Shows these characters; nothing is allocated once the label's buffer is big enough.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Content)) return;
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _charsCurrent = true;
        Changed();
    }

    /// <summary>What the label shows, without making a string of it.</summary>
    public ReadOnlySpan<char> Content => _charsCurrent ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    private void Changed()
    {
        _version++;
        TextWarmup.Want(this);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        if (original is Text { _charsCurrent: true } from) SetText(from.Content);
    }

    /// <summary>In the line of labels whose glyphs are rasterised ahead.</summary>
    internal bool WarmQueued { get; set; }

    /// <summary>
    /// Rasterises the glyphs this label would draw now, at its size on the screen, until the deadline (a
    /// timestamp); true when done (or when there is nothing to warm: no text, not on a canvas in a scene).
    /// </summary>
    internal bool WarmGlyphs(long deadline)
    {
        if (IsDestroyed || Content.Length == 0 || SceneObject == null || SceneObject.Scene == null || RectTransform is not { } rt) return true;
        if (SceneObject.GetComponentInParent<Canvas>() == null) return true;
        EnsureLayout();
        var m = rt.LocalToWorldMatrix;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (!(scale > 0)) return true;
        var f = ResolveFont();
        float screenSize = CachedFontSize * scale;
        var lines = _layout.Lines;
        for (int i = 0; i < _visibleLines; i++)
        {
            var (start, length) = lines[i];
            if (!f.Prepare(Content.Slice(start, length), screenSize, deadline)) return false;
        }
        return true;
    }

    /// <summary>The size the text is drawn at (the best-fit result when best fit is on).</summary>
    public int CachedFontSize { get; private set; }

    /// <summary>The lines as laid out for the current rectangle (start and length in <see cref="text"/>).</summary>
    public IReadOnlyList<(int Start, int Length)> Lines
    {
        get
        {
            EnsureLayout();
            return _layout.Lines;
        }
    }

    /// <summary>Lines that fit the rectangle's height (all of them when the height overflows).</summary>
    public int VisibleLineCount
    {
        get
        {
            EnsureLayout();
            return _visibleLines;
        }
    }

    /// <summary>The text of one laid-out line.</summary>
    public string LineText(int index)
    {
        var (start, length) = Lines[index];
        return Content.Slice(start, length).ToString();
    }

    /// <summary>Width the text needs without wrapping.</summary>
    public float PreferredWidth => ResolveFont().Measure(Content, Math.Max(1, fontSize), lineSpacing).X;

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return ResolveFont().TextHeight(_layout.Lines.Count, CachedFontSize, lineSpacing);
        }
    }

    private Font ResolveFont()
    {
        if (_font == null || _laidFont != font) _font = Fonts.Get(font) ?? Fonts.Default;
        return _font;
    }

    private void EnsureLayout()
    {
        var size = RectTransform?.Size ?? Vector2.Zero;
        // The text field can also be written by the template loader, which does not go through the setter.
        bool sameText = _laidVersion == _version && (_charsCurrent || ReferenceEquals(_laidText, _text));
        if (sameText && _laidWidth == size.X && _laidHeight == size.Y && _laidSize == fontSize
            && _laidFont == font && _laidH == horizontalOverflow && _laidV == verticalOverflow && _laidSpacing == lineSpacing
            && _laidBestFit == resizeTextForBestFit && _laidMin == resizeTextMinSize && _laidMax == resizeTextMaxSize)
            return;
        var f = ResolveFont();
        _laidText = _text;
        _laidVersion = _version;
        _laidWidth = size.X;
        _laidHeight = size.Y;
        _laidSize = fontSize;
        _laidFont = font;
        _laidH = horizontalOverflow;
        _laidV = verticalOverflow;
        _laidSpacing = lineSpacing;
        _laidBestFit = resizeTextForBestFit;
        _laidMin = resizeTextMinSize;
        _laidMax = resizeTextMaxSize;

        float wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? size.X : 0;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
            // Largest size that fits; the minimum when none does.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(f, mid, wrapWidth, size)) lo = mid;
                else hi = mid - 1;
            }
            CachedFontSize = lo;
        }
        else
        {
            CachedFontSize = Math.Max(1, fontSize);
        }
        _layout.Build(Content, f, CachedFontSize, wrapWidth);
        _visibleLines = _layout.Lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
            while (_visibleLines > 0 && f.TextHeight(_visibleLines, CachedFontSize, lineSpacing) > size.Y + 0.01f) _visibleLines--;
    }

    private bool Fits(Font f, int size, float wrapWidth, Vector2 rect)
    {
        _layout.Build(Content, f, size, wrapWidth);
        if (_layout.WidestLine > rect.X + 0.01f) return false;
        return f.TextHeight(_layout.Lines.Count, size, lineSpacing) <= rect.Y + 0.01f;
    }

    protected internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (Content.Length == 0 || drawColor.A <= 0 || RectTransform is not { } rt) return;
        EnsureLayout();
        if (_visibleLines == 0) return;
        var f = ResolveFont();
        var rect = rt.LocalRect;
        int size = CachedFontSize;
        float blockHeight = f.TextHeight(_visibleLines, size, lineSpacing);
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + blockHeight * 0.5f,
            _ => rect.Y + blockHeight,
        };
        var align = column switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };

        // Glyphs are rasterised at their size on screen: scale the font, not the picture.
        var m = painter.LocalToScreen;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (!(scale > 0)) return;
        float screenSize = size * scale;
        float lineStep = f.LineHeight(size) * lineSpacing;
        var lines = _layout.Lines;
        for (int i = 0; i < _visibleLines; i++)
        {
            var (start, length) = lines[i];
            if (length == 0) continue;
            var origin = Vector3.Transform(new Vector3(rect.X, top - i * lineStep, 0), m);
            var toScreen = new Matrix3x2(1, 0, 0, -1, origin.X, origin.Y);
            f.Draw(painter.Surface, Content.Slice(start, length), screenSize, toScreen, drawColor, align, rect.Width * scale);
        }
    }
}
