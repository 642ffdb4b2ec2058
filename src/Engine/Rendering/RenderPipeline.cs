namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// The passes that make up a drawn frame, in increasing order: the world through the cameras
/// (<see cref="WorldOrder"/>), then systems that register themselves (UI canvases at
/// <see cref="CanvasOrder"/>, immediate-mode labels at <see cref="ImmediateOrder"/>). The host calls
/// <see cref="Render"/> once per frame, so a system adds its drawing without the host knowing it.
/// Registrations outlive engine restarts; registering a name again replaces its pass.
/// </summary>
public static class RenderPipeline
{
    public const int WorldOrder = 0;
    public const int CanvasOrder = 100;
    public const int ImmediateOrder = 200;

    private static readonly List<(string Name, int Order, Action<IDrawSurface> Pass)> Passes = new()
    {
        ("World", WorldOrder, WorldRenderer.Render),
    };

    public static void Register(string name, int order, Action<IDrawSurface> pass)
    {
        Passes.RemoveAll(p => p.Name == name);
        int at = 0;
        while (at < Passes.Count && Passes[at].Order <= order) at++;
        Passes.Insert(at, (name, order, pass));
    }

    public static void Unregister(string name) => Passes.RemoveAll(p => p.Name == name);

    public static void Render(IDrawSurface surface)
    {
        for (int i = 0; i < Passes.Count; i++) Passes[i].Pass(surface);
    }
}
