/*
 * Drives scripted pointer input through the host and checks which widget receives it: clicks,
 * covers, draw order, hover, selection, triggers and listener lists. Tests place widgets around
 * the screen centre, let the host feed pointer positions and presses frame by frame, and read the
 * outcome from counters or a log filled by the handlers. PointerOverProbe answers a separate
 * question, namely what game code sees when it asks in its own Update whether the pointer is over
 * the UI.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_scripted_click_on_a_button_fires_its_handler_once()
    {
        int clicks = 0;
        UiFixture.NewButton(_ui.Canvas, "ok", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        // The button reaches 100 units sideways and 50 up or down from the centre, so (90, 40) is
        // inside and (120, 0) lies 20 past its right edge.
        _ui.Host.Click(UiFixture.Centre + new Vector2(90, 40));
        Assert.Equal(1, clicks);
        _ui.Host.Click(UiFixture.Centre + new Vector2(120, 0)); // just outside
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// What is done to the scene before the click: something laid over the button, or the button
    /// itself switched off or hidden.
    /// </summary>
    public enum CoverKind { None, RaycastCover, TransparentNonTarget, HiddenCover, DisabledButton, HiddenButton }

    /// <summary>
    /// Blocking a click and counting as UI are separate results. A disabled button ignores the
    /// click but is still under the pointer, so the over-UI test stays true; a hidden button is not
    /// hit at all, and with nothing else there the test is false.
    /// </summary>
    [Theory]
    [InlineData(CoverKind.None, 1, true)]
    [InlineData(CoverKind.RaycastCover, 0, true)]
    [InlineData(CoverKind.TransparentNonTarget, 1, true)]
    [InlineData(CoverKind.HiddenCover, 1, true)]
    [InlineData(CoverKind.DisabledButton, 0, true)]
    [InlineData(CoverKind.HiddenButton, 0, false)]
    public void Covers_hidden_and_switched_off_widgets(CoverKind kind, int expectedClicks, bool pointerOverUi)
    {
        int clicks = 0;
        var button = UiFixture.NewButton(_ui.Canvas, "button", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        switch (kind)
        {
            case CoverKind.RaycastCover:
                // The cover is fully transparent yet still takes the click: being a raycast target
                // decides this, not alpha. The next case differs only in switching that flag off.
                UiFixture.Panel(_ui.Canvas, "cover", Vector2.Zero, new Vector2(1080, 1920)).color = new(0, 0, 0, 0);
                break;
            case CoverKind.TransparentNonTarget:
                UiFixture.Panel(_ui.Canvas, "fade", Vector2.Zero, new Vector2(1080, 1920), raycastTarget: false).color = new(0, 0, 0, 0);
                break;
            case CoverKind.HiddenCover:
                UiFixture.Panel(_ui.Canvas, "cover", Vector2.Zero, new Vector2(1080, 1920)).SceneObject.SetActive(false);
                break;
            case CoverKind.DisabledButton:
                button.interactable = false;
                break;
            case CoverKind.HiddenButton:
                button.SceneObject.SetActive(false);
                break;
        }
        // The press frame's answer is compared because LastOver is overwritten in every later
        // Update, including those after the press.
        var probe = SceneObject.CreateInScene("probe").AddComponent<PointerOverProbe>();
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(pointerOverUi, probe.OverOnPressFrame);
    }

    [Fact]
    public void The_widget_drawn_last_takes_the_click_and_a_higher_canvas_beats_a_lower_one()
    {
        var log = new List<string>();
        UiFixture.NewButton(_ui.Canvas, "first", Vector2.Zero, new Vector2(200, 200), () => log.Add("first"));
        var second = UiFixture.NewButton(_ui.Canvas, "second", Vector2.Zero, new Vector2(200, 200), () => log.Add("second"));
        _ui.Host.Click(UiFixture.Centre);
        // Moving the second button to the front of the sibling list draws it beneath the first, so
        // the same click now goes to "first".
        second.Transform.SetAsFirstSibling();
        _ui.Host.Click(UiFixture.Centre);

        // A canvas made earlier but sorted higher is on top of the default one.
        var top = _ui.NewCanvas("Top", 5);
        // Both buttons on the default canvas still lie under the centre, so only the higher
        // sorting order can send this click to "overlay".
        UiFixture.NewButton(top, "overlay", Vector2.Zero, new Vector2(100, 100), () => log.Add("overlay"));
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(["second", "first", "overlay"], log);
    }

    [Fact]
    public void Pressing_then_leaving_the_button_before_release_does_not_click()
    {
        int clicks = 0;
        UiFixture.NewButton(_ui.Canvas, "ok", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        // Press, move and release each get a frame of their own, so the event system sees the
        // pointer leave while the button is still held. The move of 400 goes far beyond the
        // button's half height of 50.
        _ui.Host.PointerDown(UiFixture.Centre);
        _ui.Host.Step();
        _ui.Host.PointerMove(UiFixture.Centre + new Vector2(0, 400));
        _ui.Host.Step();
        _ui.Host.PointerUp();
        _ui.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pointer_over_test_answers_for_this_frame_inside_game_updates()
    {
        UiFixture.Panel(_ui.Canvas, "panel", Vector2.Zero, new Vector2(200, 200));
        var probe = SceneObject.CreateInScene("probe").AddComponent<PointerOverProbe>();
        // Update records the answer during the same Step that brings in the new position. If hover
        // were worked out only after game updates, the probe would still hold the previous frame's
        // answer and both assertions would fail.
        _ui.Host.PointerMove(UiFixture.Centre);
        _ui.Host.Step();
        Assert.True(probe.LastOver);
        _ui.Host.PointerMove(new Vector2(10, 10));
        _ui.Host.Step();
        Assert.False(probe.LastOver);
    }

    [Fact]
    public void Triggers_relay_hover_press_and_selection_in_order()
    {
        var panel = UiFixture.Panel(_ui.Canvas, "item", Vector2.Zero, new Vector2(200, 200));
        panel.SceneObject.AddComponent<Button>(); // a selectable takes the selection when pressed
        var trigger = panel.SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        foreach (var type in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown,
                     EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.Select, EventTriggerType.Deselect })
        {
            var t = type;
            trigger.GetOrAdd(type).callback.AddListener(_ => log.Add(t.ToString()));
        }
        // UpdateSelected repeats for as long as the object stays selected, so it is counted apart
        // to keep the log down to single events.
        int updates = 0;
        trigger.GetOrAdd(EventTriggerType.UpdateSelected).callback.AddListener(_ => updates++);

        _ui.Host.Click(UiFixture.Centre);
        _ui.Host.Step(3);
        // Leaving the panel raises PointerExit but keeps the selection; Deselect comes only with
        // the press on empty space below.
        _ui.Host.PointerMove(new Vector2(10, 10));
        _ui.Host.Step();
        _ui.Host.Click(new Vector2(10, 10)); // pressing empty space clears the selection

        // Select comes before PointerDown because the press moves the selection first.
        Assert.Equal(["PointerEnter", "Select", "PointerDown", "PointerUp", "PointerClick", "PointerExit", "Deselect"], log);
        // The four steps after the click each count once; the upper bound allows for frames run by
        // the two clicks themselves.
        Assert.InRange(updates, 4, 7);
    }

    [Fact]
    public void A_copied_button_gets_its_own_listener_list()
    {
        int original = 0;
        var button = UiFixture.NewButton(_ui.Canvas, "ok", new Vector2(-300, 0), new Vector2(200, 100), () => original++);
        // The copy must not bring along the original's handler. Were the list shared or its
        // entries copied, clicking the copy would also raise the original counter and the result
        // would be (1, 1).
        var copy = SceneObject.Instantiate(button.SceneObject, _ui.Canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, 0);
        var copyButton = copy.GetComponent<Button>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        int copied = 0;
        copyButton.onClick.AddListener(() => copied++);
        _ui.Host.Click(UiFixture.Centre + new Vector2(300, 0));
        Assert.Equal((0, 1), (original, copied));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        int after = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught per listener rather than around the whole list.
        var button = UiFixture.NewButton(_ui.Canvas, "ok", Vector2.Zero, new Vector2(200, 100), () => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(1, after);
        Assert.True(_ui.Host.Log.Contains("boom"));
    }

    [Fact]
    public void A_click_handler_may_hide_or_destroy_its_own_view_and_the_next_clicks_go_to_what_is_beneath()
    {
        var log = new List<string>();
        UiFixture.NewButton(_ui.Canvas, "under", Vector2.Zero, new Vector2(300, 300), () => log.Add("under"));
        var popup = UiFixture.Rect(_ui.Canvas, "popup", Vector2.Zero, new Vector2(300, 300));
        // Declared before the button is made because the handler refers to the button it belongs
        // to.
        Button? close = null;
        close = UiFixture.NewButton(popup, "close", Vector2.Zero, new Vector2(300, 300), () =>
        {
            log.Add("close");
            // The log length picks the action. The first click logs entry 1 and hides the popup,
            // the second reaches "under" as entry 2, and the third logs entry 3 and so destroys
            // the button.
            if (log.Count == 1) popup.SetActive(false);
            else SceneObject.Destroy(close!.SceneObject);
        });
        _ui.Host.Click(UiFixture.Centre);
        _ui.Host.Click(UiFixture.Centre);
        popup.SetActive(true);
        _ui.Host.Click(UiFixture.Centre);
        // Gives the destruction frames to complete before the last click looks for what lies
        // beneath.
        _ui.Host.Step(2);
        _ui.Host.Click(UiFixture.Centre);
        Assert.Equal(["close", "under", "close", "under"], log);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        int clicks = 0;
        UiFixture.NewButton(_ui.Canvas, "ok", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        // The callback feeds a tap each time it is polled, so the single Step below yields exactly
        // one. Checking the button state only once per frame would miss it, as it is already up
        // again.
        FrameLoop.PollInput = () => Input.Input.FeedTap(UiFixture.Centre);
        _ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>Records what the pointer-over test says during game updates.</summary>
    private sealed class PointerOverProbe : Component
    {
        public bool LastOver;
        /// <summary>
        /// Written only in a frame where button 0 goes down, so it keeps that answer after later
        /// frames change LastOver.
        /// </summary>
        public bool OverOnPressFrame;

        protected internal override void Update()
        {
            LastOver = EventSystem.Current!.IsPointerOverGameObject();
            if (Input.Input.GetMouseButtonDown(0)) OverOnPressFrame = LastOver;
        }
    }
}
