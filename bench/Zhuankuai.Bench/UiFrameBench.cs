/*
 * Builds a store-like screen of cards, buttons and a cover, then times whole frames, a pointer hit
 * test and canvas drawing on it. Setup creates the tree, hooks rendering to a quad counter and
 * runs 240 frames, so the scene is laid out before measuring. HitTest and DrawCanvases do not step
 * the host; they work on the state the last Frame left behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Bench;

/// <summary>
/// The UI's share of a frame for a store-like screen: a scrolling grid of N cards (picture, label,
/// button) under a canvas, a button row and a fade cover. Frame = layout, pointer events, scroll view,
/// tweens and drawing into a surface that only counts quads; the other two figures split out the
/// pointer hit test and the drawing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench : IDisposable
{
    private HeadlessHost? _host;
    private readonly QuadCounter _surface = new();
    private int _frame;

    [Params(24, 240)]
    public int Cards;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        SceneManager.CreateEmptyActive("Bench");
        var canvas = SceneObject.Create("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        // The canvas was created outside the scene and joins it only here; everything added below
        // it later comes in through its parent.
        SceneManager.ActiveScene!.AddRoot(canvas);
        var list = Rect(canvas, "list", new Vector2(0, 200), new Vector2(1000, 1200));
        list.AddComponent<Image>();
        var content = Rect(list, "content", Vector2.Zero, new Vector2(1000, 1200));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridConstraint.FixedColumnCount;
        // Three columns take 3 * 300 + 2 * 20 = 940 of the 1000 width. 24 cards make 8 rows, 8 *
        // 200 + 7 * 20 = 1740 high, which already exceeds the 1200 of the list, so both card
        // counts have something to scroll.
        grid.constraintCount = 3;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var picture = new Sprite(new Texture2D(64, 64), "card", border: new Vector4(8, 8, 8, 8));
        for (int i = 0; i < Cards; i++)
        {
            // The size is only a start value, since the grid gives each card its cell size.
            var card = Rect(content, "card" + i, Vector2.Zero, Vector2.One);
            var img = card.AddComponent<Image>();
            img.sprite = picture;
            img.type = ImageType.Sliced;
            card.AddComponent<Button>();
            var label = Rect(card, "price", new Vector2(0, -60), new Vector2(280, 60)).AddComponent<Text>();
            label.text = (i * 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 金币";
            label.fontSize = 36;
            label.alignment = TextAnchor.MiddleCenter;
        }
        var scroll = list.AddComponent<ScrollRect>();
        scroll.content = (RectTransform)content.Transform;
        scroll.horizontal = false;
        var row = Rect(canvas, "row", new Vector2(0, -700), new Vector2(1000, 150));
        row.AddComponent<HorizontalLayoutGroup>().spacing = 20;
        for (int i = 0; i < 6; i++)
        {
            Rect(row, "b" + i, Vector2.Zero, new Vector2(140, 140)).AddComponent<Image>();
            // AddComponent returned the image, not its object, so the object is found through the
            // row; child i is the one just added.
            row.Transform.GetChild(i).Owner.AddComponent<Button>();
        }
        var cover = Rect(canvas, "cover", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<RawImage>();
        // The cover spans the screen and is the canvas's last child, so as a raycast target it
        // would take the pointer from the list and buttons.
        cover.raycastTarget = false;
        cover.SetCrossFadeAlpha(0);
        // Must be set before the warm-up frames below, so that they draw into the counter too.
        FrameLoop.Render = () => RenderPipeline.Render(_surface);
        for (int i = 0; i < 240; i++) Frame();
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, new RectTransform());
        obj.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One whole frame; the pointer sweeps the screen and drags the list now and then.</summary>
    [Benchmark]
    public long Frame()
    {
        // Motion repeats every 240 frames, and the warm-up is exactly one such cycle, so measuring
        // starts at i = 0 with a press.
        int i = _frame++ % 240;
        // The sweep goes from (100, 300) to (936.5, 1495), within the 1080 x 1920 screen.
        _host!.PointerMove(new Vector2(100 + i * 3.5f, 300 + i * 5));
        if (i == 0) _host.PointerDown(new Vector2(540, 1160));
        // During the drag this second move overrides the sweep's position, pulling the list from y
        // 1164 to 1396. At i = 60 only the sweep's move applies, so the release happens at (310,
        // 600).
        if (i is > 0 and < 60) _host.PointerMove(new Vector2(540, 1160 + i * 4));
        if (i == 60) _host.PointerUp();
        _host.Step();
        // The counter is not reset between calls, so this is a running total rather than one
        // frame's quads.
        return _surface.Quads;
    }

    [Benchmark]
    public Graphic? HitTest() => EventSystem.RaycastAt(new Vector2(540, 1100));

    [Benchmark]
    public long DrawCanvases()
    {
        UiRenderer.DrawCanvases(_surface);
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
