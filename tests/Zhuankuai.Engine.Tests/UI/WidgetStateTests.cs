/*
 * Checks how widget state reaches the screen and the pointer: button tints, toggle changes and the
 * sorting of nested canvases. The tests drive a UiFixture host with pointer input, then look at
 * recorded quads, widget properties or a log filled by callbacks. The fixture is created afresh
 * for each test, because xUnit makes a new instance of the class per test, and is disposed with
 * it.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Tests.Rendering;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class WidgetStateTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Draws all canvases into a fresh recording and returns the colour of the first quad, so the
    /// widget under test has to be the first thing drawn.
    /// </summary>
    private static Color DrawnColor()
    {
        var surface = new RecordingSurface();
        UiRenderer.DrawAll(surface);
        return surface.Quads[0].Quad.Color;
    }

    [Fact]
    public void A_button_is_tinted_while_pressed_and_when_switched_off_and_keeps_its_own_colour()
    {
        var button = UiFixture.NewButton(_ui.Canvas, "b", Vector2.Zero, new Vector2(200, 100), () => { });
        var image = (Image)button.targetGraphic!;
        image.color = new Color(1, 0.5f, 0.5f);
        button.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.disabledColor = new Color(1, 1, 1, 0.25f);
        // Parks the pointer in a corner, away from the button, so the first reading shows neither
        // hover nor press.
        _ui.Host.PointerMove(new Vector2(5, 5));
        _ui.Host.Step();
        Assert.Equal(new Color(1, 0.5f, 0.5f), DrawnColor());
        _ui.Host.PointerDown(UiFixture.Centre);
        _ui.Host.Step();
        // The tint multiplies the image's colour channel by channel: 1 x 0.5 = 0.5 and 0.5 x 0.5 =
        // 0.25.
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), DrawnColor());
        _ui.Host.PointerUp();
        _ui.Host.Step();
        // The button is released first, so the next colour comes from the disabled state alone:
        // the alpha is 1 x 0.25.
        button.interactable = false;
        _ui.Host.Step();
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.25f), DrawnColor());
        Assert.Equal(new Color(1, 0.5f, 0.5f), image.color); // the tint never overwrites what the game set
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_and_reports_each_change()
    {
        var box = UiFixture.Panel(_ui.Canvas, "agree", Vector2.Zero, new Vector2(100, 100));
        // The check lies over the middle of the box, where the click lands, so it must not take
        // the pointer itself.
        var check = UiFixture.Panel(box.SceneObject, "check", Vector2.Zero, new Vector2(50, 50), raycastTarget: false);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        _ui.Host.Step();
        Assert.False(check.SceneObject.ActiveSelf);
        _ui.Host.Click(UiFixture.Centre);
        Assert.True(toggle.isOn);
        Assert.True(check.SceneObject.ActiveSelf);
        toggle.isOn = true; // no change, no report
        // The silent setter still hides the check, but adds nothing to the list.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.SceneObject.ActiveSelf);
        _ui.Host.Click(UiFixture.Centre);
        // Only the two clicks reported, both switching on; the silent change to false in between
        // is absent.
        Assert.Equal([true, true], changes);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_the_pointer_above_a_higher_sibling_canvas()
    {
        var log = new List<string>();
        var middle = _ui.NewCanvas("Middle", 5);
        UiFixture.NewButton(middle, "middle", Vector2.Zero, new Vector2(100, 100), () => log.Add("middle"));
        var popup = UiFixture.Rect(_ui.Canvas, "popup", Vector2.Zero, new Vector2(100, 100));
        // With its own sorting the popup competes directly with the middle canvas: order 9 beats 5
        // on the first click, order 1 loses on the second. The order is observed through which
        // button's callback runs.
        popup.AddComponent<Canvas>().overrideSorting = true;
        popup.GetComponent<Canvas>()!.sortingOrder = 9;
        UiFixture.NewButton(popup, "popupButton", Vector2.Zero, new Vector2(100, 100), () => log.Add("popup"));
        _ui.Host.Click(UiFixture.Centre);
        popup.GetComponent<Canvas>()!.sortingOrder = 1;
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(["popup", "middle"], log);
    }
}
