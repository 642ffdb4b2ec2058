using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Wires the UI into the frame: after input is read, layout settles and the event system turns the
/// pointer into widget events (so game updates see this frame's UI state); before drawing, tweens and
/// fades advance and layout settles again. Installed once per engine start.
/// </summary>
public static class UiSystem
{
    public static void Install()
    {
        Canvas.ResetAll();
        Graphic.ResetAll();
        Selectable.ResetAll();
        Tweens.ResetAll();
        TextWarmup.Reset();
        ImmediateGui.Install();
        EventSystem.Current = new EventSystem();
        FrameLoop.AfterInput += AfterInput;
        FrameLoop.BeforeRender += BeforeRender;
        // One pass under the name "UI": a host that registers the same pass again replaces it, never doubles it.
        RenderPipeline.Register(UiRenderer.PassName, RenderPipeline.CanvasOrder, UiRenderer.DrawAll);
    }

    private static void AfterInput()
    {
        UiTree.Layout();
        EventSystem.Current?.Process();
        Selectable.RefreshTints();
    }

    private static void BeforeRender()
    {
        Tweens.Tick();
        Graphic.TickFades();
        UiTree.Layout();
        Selectable.RefreshTints();
        TextWarmup.Tick();
    }
}

/// <summary>
/// Draws the UI over the world: the canvases by sorting order, then immediate-mode labels. Both are
/// passes of the render pipeline, so a host that renders the pipeline draws the UI without more wiring.
/// </summary>
public static class UiRenderer
{
    public const string PassName = "UI";

    private static readonly UiPainter Painter = new();

    /// <summary>Canvases, then immediate-mode labels (for a host or test that draws the UI by itself).</summary>
    public static void DrawAll(IDrawSurface surface)
    {
        DrawCanvases(surface);
        DrawImmediate(surface);
    }

    public static void DrawImmediate(IDrawSurface surface) => ImmediateGui.DrawAll(surface);

    public static void DrawCanvases(IDrawSurface surface)
    {
        Painter.Begin(surface);
        try
        {
            UiTree.Draw(Painter);
            if (EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true } field
                && field.IsActiveAndEnabled)
                field.DrawCaret(Painter);
        }
        finally
        {
            Painter.End();
        }
    }
}
