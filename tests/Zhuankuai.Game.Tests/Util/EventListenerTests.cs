/*
 * Checks the relay that turns pointer and selection events on a widget into plain callbacks.
 * EventListener.Get resolves a child path below a view and attaches the relay, or returns the one
 * already there; tests then assign callbacks and drive a simulated pointer through the host. The
 * constructor builds the small tree, v_Pause/Image/pause, that the tests share.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

public sealed class EventListenerTests : IDisposable
{
    private readonly UiFixture _world = new();
    private readonly SceneObject _view;

    public EventListenerTests()
    {
        // The three rectangles are centred on one point, so a click at UiFixture.Centre lands on
        // the 200 by 100 pause widget.
        _view = UiFixture.Rect(_world.Canvas, "v_Pause", Vector2.Zero, new Vector2(1080, 1920));
        var image = UiFixture.Rect(_view, "Image", Vector2.Zero, new Vector2(600, 600));
        UiFixture.Rect(image, "pause", Vector2.Zero, new Vector2(200, 100)).AddComponent<Image>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Get_finds_the_child_by_path_and_adds_the_relay_once()
    {
        var first = EventListener.Get(_view, "Image/pause");
        var second = EventListener.Get(_view, "Image/pause");
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(_view.Find("Image/pause")!.GetComponents<EventListener>());
    }

    [Fact]
    public void A_missing_path_logs_the_error_and_returns_nothing()
    {
        Assert.Null(EventListener.Get(_view, "Image/nothere"));
        Assert.True(_world.Host.Log.Contains("ui cannot find obj:Image/nothere"));
    }

    [Fact]
    public void Pointer_events_reach_the_callbacks_with_the_widget_object()
    {
        var relay = EventListener.Get(_view, "Image/pause")!;
        var log = new List<string>();
        relay.onEnter = go => log.Add("enter " + go.Name);
        relay.onDown = go => log.Add("down " + go.Name);
        relay.onUp = go => log.Add("up " + go.Name);
        relay.onClick = go => log.Add("click " + go.Name);
        relay.onExit = go => log.Add("exit " + go.Name);
        _world.Host.Click(UiFixture.Centre);
        // Leaves the widget's rectangle; the exit callback has arrived once the next frame has
        // run.
        _world.Host.PointerMove(new Vector2(5, 5));
        _world.Host.Step();
        Assert.Equal(["enter pause", "down pause", "up pause", "click pause", "exit pause"], log);
    }

    [Fact]
    public void A_selectable_widget_relays_its_selection_and_the_per_frame_update()
    {
        var relay = EventListener.Get(_view, "Image/pause")!;
        // The Button makes the widget selectable, so that the click also selects it.
        relay.SceneObject.AddComponent<Button>();
        SceneObject? selected = null;
        int updates = 0;
        relay.onSelect = go => selected = go;
        relay.onUpdateSelect = _ => updates++;
        _world.Host.Click(UiFixture.Centre);
        _world.Host.Step(3);
        Assert.Same(relay.SceneObject, selected);
        // Updates come once a frame while selected: three from the extra steps and the others from
        // frames inside the click, hence a range.
        Assert.InRange(updates, 4, 6);
    }

    [Fact]
    public void A_copied_widget_does_not_share_the_original_callbacks()
    {
        var relay = EventListener.Get(_view, "Image/pause")!;
        int clicks = 0;
        relay.onClick = _ => clicks++;
        var copy = SceneObject.Instantiate(relay.SceneObject, _view.Transform);
        // The relay component itself is copied, but its callback is empty, so a copy needs its own
        // handlers assigned.
        Assert.Null(copy.GetComponent<EventListener>()!.onClick);
    }
}
