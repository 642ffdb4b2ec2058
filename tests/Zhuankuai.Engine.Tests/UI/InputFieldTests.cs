/*
 * Exercises a text input field through the host's pointer and keyboard: focus, caret editing,
 * password masking, filtering, key repeat and change notifications. The constructor builds a field
 * with a label and records both of its events in lists. Tests then click the centre to focus it,
 * send text or keys one frame at a time, and compare the field's text, the label and the recorded
 * events.
 */
using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var box = UiFixture.Panel(_ui.Canvas, "InputField", Vector2.Zero, new Vector2(600, 100)).SceneObject;
        _label = UiFixture.Rect(box, "Text", Vector2.Zero, new Vector2(580, 90)).AddComponent<Text>();
        _field = box.AddComponent<InputField>();
        _field.textComponent = _label;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        // Runs one frame with the finished field before a test sends any input.
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Queues text and runs the frame that consumes it, so one call is one batch of input for the
    /// field.
    /// </summary>
    private void TypeFrame(string text)
    {
        _ui.Host.Type(text);
        _ui.Host.Step();
    }

    private void Key(Key key)
    {
        _ui.Host.PressKey(key);
        _ui.Host.Step();
    }

    [Fact]
    public void Typing_latin_and_chinese_into_a_focused_field_changes_its_text_and_label()
    {
        TypeFrame("ignored"); // not focused yet
        _ui.Host.Click(UiFixture.Centre);
        Assert.True(_field.isFocused);
        TypeFrame("ab");
        TypeFrame("你好");
        Assert.Equal("ab你好", _field.text);
        Assert.Equal("ab你好", _label.text);
        // One notification per frame of typing, not per character, and none for the text typed
        // before focus.
        Assert.Equal(["ab", "ab你好"], _changes);

        Key(Input.Key.Backspace);
        Assert.Equal("ab你", _field.text);
        // The caret stands after the third character; two steps left put it at index 1, so X lands
        // between a and b.
        Key(Input.Key.Left);
        Key(Input.Key.Left);
        TypeFrame("X");
        Assert.Equal("aXb你", _field.text);
        Key(Input.Key.Enter);
        Assert.False(_field.isFocused);
        Assert.Single(_ends);
        Assert.Equal(_field.text, _ends[0]);
        TypeFrame("zz");
        Assert.DoesNotContain("zz", _field.text);
    }

    [Fact]
    public void A_password_field_shows_one_mask_per_character_and_keeps_the_text()
    {
        _field.contentType = ContentType.Password;
        _ui.Host.Click(UiFixture.Centre);
        TypeFrame("pa55");
        TypeFrame("密码");
        Assert.Equal("pa55密码", _field.text);
        // Two Chinese characters count as one mask each: 4 + 2 = 6.
        Assert.Equal("******", _label.text);
        Key(Input.Key.Backspace);
        Assert.Equal("*****", _label.text);
    }

    /// <summary>
    /// A limit of 0 means no limit, and Chinese characters count as one each. Filters drop what
    /// does not fit and keep the rest: in "1.2.3x" the second point and the x go, leaving "1.23". A
    /// standard field also drops line breaks and tabs.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a1-b.2 c", "a1-b.2 c")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(ContentType.Standard, 2, "你好吗", "你好")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_c 1!", "abc1")]
    [InlineData(ContentType.Standard, 0, "line\nbreak\ttab", "linebreaktab")]
    public void Typed_text_is_filtered_by_content_type_and_limited(ContentType type, int limit, string typed, string expected)
    {
        _field.contentType = type;
        _field.characterLimit = limit;
        _ui.Host.Click(UiFixture.Centre);
        // One character per frame, so each is judged against the text accepted so far.
        foreach (var c in typed) TypeFrame(c.ToString());
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        _field.text = "abcdefghijklmnopqrstuvwxyz";
        _ui.Host.Click(UiFixture.Centre);
        int frame = 0;
        // The key is reported as newly pressed only while the captured frame counter is 0 and as
        // held in every frame. The loops below advance that same variable, so the first Step is
        // the press.
        Engine.Scene.FrameLoop.PollInput = () => Input.Input.Feed(false, new Vector2(5, 5), "",
            frame == 0 ? [Input.Key.Backspace] : null, [Input.Key.Backspace]);
        for (; frame < 30; frame++) _ui.Host.Step(); // half a second: only the press itself
        Assert.Equal(25, _field.text.Length);
        for (; frame < 60; frame++) _ui.Host.Step(); // then one every 0.05 s
        // Another 30 frames are half a second, or about 10 repeats at 0.05 s each, which takes 25
        // down to about 15.
        Assert.InRange(_field.text.Length, 14, 17);
        // No keys are held from here on, so the repeat must stop at once.
        Engine.Scene.FrameLoop.PollInput = () => Input.Input.Feed(false, new Vector2(5, 5));
        int left = _field.text.Length;
        _ui.Host.Step(30);
        Assert.Equal(left, _field.text.Length);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_setting_text_from_code_notifies()
    {
        _ui.Host.Click(UiFixture.Centre);
        TypeFrame("7");
        _ui.Host.Click(new Vector2(20, 20));
        Assert.False(_field.isFocused);
        Assert.Equal(["7"], _ends);
        _field.text = "1";
        // Assigning the same value again must not notify, so the change list gains a single "1".
        _field.text = "1";
        Assert.Equal(["7", "1"], _changes);
        _field.SetTextWithoutNotify("2");
        Assert.Equal("2", _label.text);
        Assert.Equal(2, _changes.Count);
    }
}
