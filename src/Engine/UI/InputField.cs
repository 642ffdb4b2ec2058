/*
 * Filters typed or assigned text by content type, edits it at a caret and mirrors it into a label.
 * ActivateInputField selects the object and takes the focus; from then on OnUpdateSelected applies
 * each frame's typed text, deletions, caret moves and Enter, in that order, until EndEdit drops
 * the focus. Both SetText and OnUpdateSelected refresh the label before they raise onValueChanged.
 * The caret is an index in chars, while the limit and the editing keys work in text elements,
 * which may span several chars.
 */
using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Standard, Name and Password accept anything but control characters; the others are checked
/// character by character in Filter.
/// </summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

/// <summary>
/// A one-line text entry. Pressing it gives it the focus; while focused it takes the text typed this
/// frame (composed, so Chinese arrives as characters), Backspace and Delete remove a character, Left,
/// Right, Home and End move the caret, Enter ends the edit. Every change of <see cref="text"/> raises
/// <see cref="onValueChanged"/>; ending the edit raises <see cref="onEndEdit"/>. Password and PIN fields
/// show one <see cref="asteriskChar"/> per character; the text itself is never shown or logged.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    [SerializeField] private string _text = string.Empty;

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    public ContentType contentType = ContentType.Standard;

    /// <summary>Most characters (text elements) the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public char asteriskChar = '*';
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// Full blinks per second: at 0.85 the caret shows for about 0.59 s, then hides as long. Zero
    /// or less keeps it steadily visible.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;
    /// <summary>
    /// Keeps ActivateInputField from giving the field focus; setting the text from code still
    /// works.
    /// </summary>
    public bool readOnly;

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    private readonly StringBuilder _builder = new();
    private int _caret;
    private bool _focused;
    /// <summary>
    /// Unscaled time the blink is counted from. Focus and edits reset it, so the caret is visible
    /// right after either.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// Last string handed to the label, null before the first. RefreshLabel compares against it to
    /// skip needless updates.
    /// </summary>
    private string? _shownText;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => _focused;

    /// <summary>Caret position as an index into <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>What the label shows: the text, or one mask character per character of it.</summary>
    public string DisplayText => IsMasked ? new string(asteriskChar, CountMasked(_text, _text.Length)) : _text;

    /// <summary>Mask characters for the first <paramref name="length"/> chars: one per character, a surrogate pair counting once.</summary>
    private static int CountMasked(string s, int length)
    {
        int n = 0;
        for (int i = 0; i < length && i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    private bool IsMasked => contentType is ContentType.Password or ContentType.Pin;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshLabel();
    }

    protected internal override void OnDisable()
    {
        // A field disabled in mid-edit still raises onEndEdit, before the base class handles the
        // disabling.
        if (_focused) EndEdit();
        base.OnDisable();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var filtered = Filter(value);
        // The limit comes after the filter, so rejected characters use up no room: "1-2" in a PIN
        // field limited to 2 becomes "12".
        if (characterLimit > 0) filtered = Truncate(filtered, characterLimit);
        // Compares the filtered result, so assigning "12a" to a PIN field that holds "12" raises
        // no event. This also stops a listener that assigns the same text again from looping.
        if (filtered == _text) return;
        _text = filtered;
        // The new text may be shorter than the caret's old position.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        RefreshLabel();
        // Raised last, so listeners see the text, caret and label already in step.
        if (notify) onValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        EventSystem.Current?.SetSelectedGameObject(SceneObject);
        // If selecting leads to OnSelect, this method is entered again and has already set the
        // focus. A field already in focus keeps its caret where it is.
        if (!_focused)
        {
            _focused = true;
            _caret = _text.Length;
            _blinkStart = Time.UnscaledTime;
        }
    }

    public void DeactivateInputField()
    {
        if (_focused) EndEdit();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        if (_focused) EndEdit();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    private void EndEdit()
    {
        // Cleared before the event, so a listener that deselects or disables the field does not
        // end the same edit twice.
        _focused = false;
        RefreshLabel();
        onEndEdit.Invoke(_text);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        // A field that stops being interactable during an edit gives up the focus and ignores this
        // frame's input.
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        bool changed = false;
        var typed = Input.Input.TypedText;
        // Typed text goes in before the keys are handled, so a Backspace in the same frame removes
        // the character just typed.
        if (typed.Length > 0) changed |= Insert(typed);
        // Fires comes first in the condition so that its repeat timer advances even when there is
        // nothing to delete.
        if (Fires(Key.Backspace) && _caret > 0)
        {
            int start = PreviousElement(_text, _caret);
            _text = _text.Remove(start, _caret - start);
            _caret = start;
            changed = true;
        }
        if (Fires(Key.Delete) && _caret < _text.Length)
        {
            int end = NextElement(_text, _caret);
            _text = _text.Remove(_caret, end - _caret);
            changed = true;
        }
        if (Fires(Key.Left) && _caret > 0) _caret = PreviousElement(_text, _caret);
        if (Fires(Key.Right) && _caret < _text.Length) _caret = NextElement(_text, _caret);
        if (Input.Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.Input.GetKeyDown(Key.End)) _caret = _text.Length;
        // However many edits a frame holds, listeners hear once. Moving the caret alone raises
        // nothing.
        if (changed)
        {
            _blinkStart = Time.UnscaledTime;
            RefreshLabel();
            onValueChanged.Invoke(_text);
        }
        if (Input.Input.GetKeyDown(Key.Enter))
        {
            // Deselecting may already end the edit through OnDeselect; the check that follows
            // covers the case where it did not, so onEndEdit is raised once.
            EventSystem.Current?.SetSelectedGameObject(null);
            if (_focused) EndEdit();
        }
    }

    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    /// <summary>
    /// Only one key repeats at a time: pressing another takes over the timer, and the first stops
    /// repeating even if still held.
    /// </summary>
    private Key? _repeatKey;
    private float _repeatAt;

    /// <summary>Pressed this frame, or held long enough to repeat (real time, like the caret).</summary>
    private bool Fires(Key key)
    {
        float now = Time.UnscaledTime;
        if (Input.Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!Input.Input.GetKey(key))
        {
            _repeatKey = null;
            return false;
        }
        if (now < _repeatAt) return false;
        // Counted from now rather than from the missed time, so a slow frame gives one repeat and
        // no burst afterwards.
        _repeatAt = now + RepeatInterval;
        return true;
    }

    /// <summary>
    /// Returns whether the text changed; the caller refreshes the label and raises the event.
    /// </summary>
    private bool Insert(string typed)
    {
        // Control characters (a line feed from Enter, a tab) never enter a one-line field.
        _builder.Clear();
        foreach (char c in typed)
            if (!char.IsControl(c)) _builder.Append(c);
        var clean = Filter(_builder.ToString(), _text, _caret);
        if (clean.Length == 0) return false;
        if (characterLimit > 0)
        {
            // Typing never pushes out existing text: with a limit of 6 and 4 elements present,
            // only the first 2 of a longer insert are kept.
            int room = characterLimit - CountElements(_text);
            if (room <= 0) return false;
            clean = Truncate(clean, room);
        }
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        return true;
    }

    /// <summary>Keeps the characters the content type allows (whole text, as set from code or a template).</summary>
    private string Filter(string value)
    {
        if (contentType is ContentType.Standard or ContentType.Password or ContentType.Name) return StripControls(value);
        // Treats the whole value as typed into an empty field, so the sign and point rules apply
        // from its start: "-1.5.2" as a decimal becomes "-1.52".
        return Filter(StripControls(value), string.Empty, 0);
    }

    private string Filter(string insert, string current, int caret)
    {
        // Control characters are not checked here; both callers strip them beforehand.
        if (contentType is ContentType.Standard or ContentType.Password or ContentType.Name) return insert;
        var sb = new StringBuilder(insert.Length);
        var existing = current;
        // Stays at the insertion point throughout, so a minus passes only at the start of the text
        // and before any other kept character. In "a-5" the letter is dropped, and the integer
        // result is "-5".
        int at = caret;
        foreach (char c in insert)
        {
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !existing.Contains('-') && sb.Length == 0),
                ContentType.Pin => char.IsAsciiDigit(c),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && sb.Length == 0 && !existing.Contains('-'))
                    || (c == '.' && !existing.Contains('.') && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                ContentType.EmailAddress => c > ' ' && c < 127 && c != '"' && c != '(' && c != ')' && c != ',' && c != ';' && c != '<' && c != '>' && c != '[' && c != ']' && c != '\\',
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    private static string StripControls(string value)
    {
        foreach (char c in value)
        {
            // Text without control characters is returned as it is; a copy is built only once one
            // is found.
            if (!char.IsControl(c)) continue;
            var sb = new StringBuilder(value.Length);
            foreach (char d in value)
                if (!char.IsControl(d)) sb.Append(d);
            return sb.ToString();
        }
        return value;
    }

    /// <summary>
    /// A letter with a combining mark, or a surrogate pair, counts as one element.
    /// </summary>
    private static int CountElements(string s) => new StringInfo(s).LengthInTextElements;

    private static string Truncate(string s, int elements)
    {
        var info = new StringInfo(s);
        // Cuts between elements, so a surrogate pair is never split.
        return info.LengthInTextElements <= elements ? s : info.SubstringByTextElements(0, elements);
    }

    /// <summary>
    /// Walks from the start and keeps the last element start below the index. With elements at 0, 1
    /// and 3, index 3 gives 1.
    /// </summary>
    private static int PreviousElement(string s, int index)
    {
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= index) break;
            last = e.ElementIndex;
        }
        return last;
    }

    private static int NextElement(string s, int index)
    {
        // Reads the element that begins at the index and steps over its full length: a pair at 1
        // gives 3. At the end of the text it returns the length.
        var e = StringInfo.GetTextElementEnumerator(s, index);
        return e.MoveNext() ? index + ((string)e.Current).Length : s.Length;
    }

    private void RefreshLabel()
    {
        if (textComponent != null)
        {
            var shown = DisplayText;
            if (_shownText != shown)
            {
                textComponent.text = shown;
                _shownText = shown;
            }
        }
        if (placeholder != null)
        {
            bool show = _text.Length == 0;
            // A placeholder on the field's own object is left alone, since deactivating it would
            // switch off the field too.
            if (placeholder.SceneObject != SceneObject && placeholder.SceneObject.ActiveSelf != show) placeholder.SceneObject.SetActive(show);
        }
    }

    /// <summary>Whether the blinking caret is visible now.</summary>
    public bool CaretVisible => _focused && (caretBlinkRate <= 0 || (int)((Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2) % 2 == 0);

    /// <summary>Draws the caret after the label (the label draws the text itself).</summary>
    internal void DrawCaret(UiPainter painter)
    {
        if (!CaretVisible || textComponent?.RectTransform is not { } rt || !textComponent.IsActiveAndEnabled) return;
        var font = Fonts.Get(textComponent.font) ?? Fonts.Default;
        // Measures at the label's cached size when there is one, otherwise at its configured size.
        int size = textComponent.CachedFontSize > 0 ? textComponent.CachedFontSize : textComponent.fontSize;
        // The label already holds what is shown; reading it here keeps the per-frame caret free of allocation.
        var shown = _shownText ?? DisplayText;
        // In a masked field a surrogate pair is two chars but one mask, so the caret index must be
        // converted.
        int caretInShown = IsMasked ? CountMasked(_text, _caret) : _caret;
        // The Math.Min keeps the slice within the shown string if that is shorter than the caret
        // position.
        float before = font.MeasureWidth(shown.AsSpan(0, Math.Min(caretInShown, shown.Length)), size);
        float full = font.MeasureWidth(shown, size);
        var r = rt.LocalRect;
        // Alignment values run in rows of three: value 5 is column 2 (right) and row 1 (middle).
        int column = (int)textComponent.alignment % 3;
        float startX = column switch
        {
            0 => r.X,
            1 => r.X + (r.Width - full) * 0.5f,
            _ => r.XMax - full,
        };
        float height = font.LineHeight(size);
        int row = (int)textComponent.alignment / 3;
        // Local y points up, and the caret hangs down from top. In the middle row, a rectangle 40
        // high with a line of 20 puts the top at 30 and the foot at 10.
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + height) * 0.5f,
            _ => r.Y + height,
        };
        float x = startX + before;
        // Must be set before filling, because the caret's coordinates are in the label's space,
        // not the field's.
        painter.LocalToScreen = rt.LocalToWorldMatrix;
        painter.FillLocalRect(x, top - height, x + caretWidth, top, caretColor);
    }
}
