using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Bench;

/// <summary>
/// The world render pass without a GPU: sorting the renderers, projecting sprites and laying out text
/// meshes into quads, for a board-like scene of N sprites (one in ten with a number label). The surface
/// only counts quads, so the figure is the engine's share of a drawn frame.
/// </summary>
[MemoryDiagnoser]
public class WorldRenderBench : IDisposable
{
    private HeadlessHost? _host;
    private readonly QuadCounter _surface = new();

    [Params(50, 500)]
    public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        SceneManager.CreateEmptyActive("Bench");
        var cam = SceneObject.CreateInScene("Camera");
        cam.Transform.Position = new Vector3(4, 4.5f, -10);
        cam.AddComponent<Camera>().OrthographicSize = 8;
        var texture = new Texture2D(32, 32);
        var sprite = new Sprite(texture, "s", pixelsPerUnit: 32);
        for (int i = 0; i < Sprites; i++)
        {
            var o = SceneObject.CreateInScene("s" + i);
            o.Transform.Position = new Vector3(0.5f + i % 7, 0.5f + i / 7 % 8, i % 3);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 4;
            if (i % 10 == 0)
            {
                var label = SceneObject.CreateInScene("n", o);
                var t = label.AddComponent<TextMesh>();
                t.Text = (i * 7 % 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.FontSize = 40;
                t.CharacterSize = 0.1f;
                t.Anchor = TextAnchor.MiddleCenter;
                t.SortingOrder = 5;
            }
        }
        _host.Step(2);
        WorldRenderer.Render(_surface);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public long RenderPass()
    {
        WorldRenderer.Render(_surface);
        return _surface.Quads;
    }

    private sealed class QuadCounter : IDrawSurface
    {
        public long Quads;

        public int Width => 1080;

        public int Height => 1920;

        public void Clear(Color color) { }

        public void DrawQuad(Texture2D texture, in Quad quad) => Quads++;

        public void PushClip(ScreenRect rect) { }

        public void PopClip() { }
    }
}
