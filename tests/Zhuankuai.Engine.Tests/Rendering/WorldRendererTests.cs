/*
 * Renders small scenes through WorldRenderer and checks the quads that reach a surface. The
 * constructor builds a scene with one camera, AddSprite adds renderers to it, and Render draws one
 * frame into the shared RecordingSurface. Expected positions follow from a 1000 px screen showing
 * 10 units, twice the orthographic size of 5, with y growing upwards: world (x, y) lands at (500 +
 * 100x, 500 + 100y). The last test swaps the recording surface for a counting one and drives whole
 * frames through the host to measure allocation.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Rendering;

public sealed class WorldRendererTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the scene
    /// and camera are made.
    /// </summary>
    private readonly HeadlessHost _host = new(screenWidth: 1000, screenHeight: 1000);
    private readonly RecordingSurface _surface = new(1000, 1000);
    private readonly Texture2D _texture = new(40, 20) { Name = "t" };
    private readonly Camera _camera;
    /// <summary>
    /// Sprites made so far in this test; AddSprite turns it into a distinct alpha for each.
    /// </summary>
    private int _made;

    public WorldRendererTests()
    {
        SceneManager.CreateEmptyActive("World");
        var cam = SceneObject.CreateInScene("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        // 100 px per unit, world origin at the screen centre.
        _camera.OrthographicSize = 5;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the default 20 px per unit the 40 x 20 texture becomes 2 x 1 units, or 200 x 100 screen
    /// pixels. Without a pivot the sprite is centred on its position; without a region it shows the
    /// whole texture.
    /// </summary>
    private SpriteRenderer AddSprite(string name, Vector3 position, Vector2? pivot = null, float ppu = 20,
        (int, int, int, int)? region = null)
    {
        var o = SceneObject.CreateInScene(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(_texture, name, pivot, ppu, region);
        // A colour of its own tells its quads apart from others'.
        r.Color = new Color(1, 1, 1, 1f - (++_made) / 1000f);
        return r;
    }

    /// <summary>
    /// Empties the lists first, so that assertions after a second call see that frame alone.
    /// </summary>
    private void Render()
    {
        _surface.Quads.Clear();
        _surface.Clears.Clear();
        WorldRenderer.Render(_surface);
    }

    [Fact]
    public void SimpleSpriteSitsOnItsPivotInScreenPixels()
    {
        // 40 x 20 px at 20 px per unit: 2 x 1 units; pivot at the bottom-left quarter.
        var r = AddSprite("s", new Vector3(1, 2, 0), pivot: new Vector2(0.25f, 0));
        // Renderer and material colours multiply per channel: (1, 0.5, 1, 1) times (0.5, 1, 1,
        // 0.5) gives the (0.5, 0.5, 1, 0.5) expected below.
        r.Color = new Color(1, 0.5f, 1);
        r.MaterialColor = new Color(0.5f, 1, 1, 0.5f);
        Render();
        Assert.Equal(_camera.BackgroundColor, Assert.Single(_surface.Clears));
        var (texture, q) = Assert.Single(_surface.Quads);
        Assert.Same(_texture, texture);
        // World (1, 2) is screen (600, 700). The pivot lies a quarter of the 200 px width in from
        // the left, so the left edge is at 600 - 50 = 550, and the bottom edge is at 700 itself.
        Assert.Equal(new Vector2(550, 700), q.BottomLeft);
        Assert.Equal(new Vector2(750, 700), q.BottomRight);
        Assert.Equal(new Vector2(750, 800), q.TopRight);
        Assert.Equal(new Vector2(550, 800), q.TopLeft);
        Assert.Equal(Vector2.Zero, q.UvTopLeft);
        Assert.Equal(Vector2.One, q.UvBottomRight);
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), q.Color);
    }

    [Fact]
    public void RotationScaleAndParentsReachTheCorners()
    {
        var parent = SceneObject.CreateInScene("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = AddSprite("s", Vector3.Zero);
        // Passing false keeps the local position of zero, which moves the sprite to the parent's
        // (1, 0); keeping the world position would leave it at the origin.
        r.SceneObject.Transform.SetParent(parent.Transform, false);
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Render();
        // Corners keep the sprite's own names when it turns. Its bottom-left (-1, -0.5) turns to
        // (0.5, -1), doubles to (1, -2) and moves with the parent to (2, -2), which is screen
        // (700, 300): the lower right as seen.
        var q = Assert.Single(_surface.Quads).Quad;
        // 2 x 1 centred, turned a quarter left and doubled: 2 wide, 4 high around (1, 0).
        Assert.Equal(700, q.BottomLeft.X, 2);
        Assert.Equal(300, q.BottomLeft.Y, 2);
        Assert.Equal(500, q.TopRight.X, 2);
        Assert.Equal(700, q.TopRight.Y, 2);
    }

    [Fact]
    public void RegionFlipAndPivotMirror()
    {
        // The right half of the texture; pivot at the left edge, so a flip mirrors it to the left.
        var r = AddSprite("s", Vector3.Zero, pivot: new Vector2(0, 0.5f), region: (20, 0, 20, 20));
        r.FlipX = true;
        Render();
        var q = Assert.Single(_surface.Quads).Quad;
        // The region starts at pixel 20 of 40 and is 20 wide, so u runs from 0.5 to 1. The flip
        // leaves the UVs in order and swaps the corners instead.
        Assert.Equal(new Vector2(0.5f, 0), q.UvTopLeft);
        Assert.Equal(new Vector2(1, 1), q.UvBottomRight);
        // The pivot edge stays at 500 while the other edge goes one unit, 100 px, to the left of
        // it, so BottomLeft lies to the right of BottomRight.
        Assert.Equal(500, q.BottomLeft.X, 3);
        Assert.Equal(400, q.BottomRight.X, 3);
    }

    /// <summary>
    /// The quad count is the repeats per axis, each rounded up, multiplied together: 1 x 2.5 gives
    /// 1 x 3 = 3, and 2.5 x 1.5 gives 3 x 2 = 6. In tiled mode the size sets the base repeats and
    /// the tiling multiplies them, so 2 x 1 units with tiling (1, 2) gives two rows.
    /// </summary>
    [Theory]
    // tiling (x, y), draw mode size → quads, and the v span of the last row's picture
    [InlineData(1f, 1f, false, 0f, 0f, 1, 1f)]
    [InlineData(1f, 2.5f, false, 0f, 0f, 3, 0.5f)]
    [InlineData(3f, 2f, false, 0f, 0f, 6, 1f)]
    [InlineData(-2f, 1f, false, 0f, 0f, 2, 1f)] // a negative repeat count repeats too
    [InlineData(1f, 1f, true, 5f, 1.5f, 6, 0.5f)] // tiled: 5 x 1.5 units of a 2 x 1 sprite = 2.5 x 1.5 repeats
    [InlineData(1f, 2f, true, 2f, 1f, 2, 1f)]
    public void RepeatsBecomeOneQuadEach(float tx, float ty, bool tiled, float sx, float sy, int quads, float lastRowFraction)
    {
        // A pivot of zero puts the bottom-left corner of the whole area at the screen centre,
        // (500, 500).
        var r = AddSprite("s", Vector3.Zero, pivot: Vector2.Zero);
        r.TextureTiling = new Vector2(tx, ty);
        if (tiled)
        {
            r.DrawMode = SpriteDrawMode.Tiled;
            r.Size = new Vector2(sx, sy);
        }
        Render();
        Assert.Equal(quads, _surface.Quads.Count);
        // Rows are drawn from the bottom up, so the last quad belongs to the top row, the one that
        // may be cut short.
        var last = _surface.Quads[^1].Quad;
        // Partial repeats show the bottom of the picture (texture rows run from the top).
        Assert.Equal(1f, last.UvBottomRight.Y, 4);
        Assert.Equal(1f - lastRowFraction, last.UvTopLeft.Y, 4);
        // The repeats cover the renderer's area exactly, from its bottom-left corner.
        float width = (tiled ? sx : 2) * 100, height = (tiled ? sy : 1) * 100;
        Assert.Equal(new Vector2(500, 500), _surface.Quads[0].Quad.BottomLeft);
        float maxX = _surface.Quads.Max(q => q.Quad.TopRight.X), maxY = _surface.Quads.Max(q => q.Quad.TopRight.Y);
        Assert.Equal(500 + width, maxX, 2);
        Assert.Equal(500 + height, maxY, 2);
    }

    /// <summary>
    /// A million repeats would mean a million quads; past a limit the renderer falls back to a
    /// single quad for the whole area.
    /// </summary>
    [Fact]
    public void RunawayTilingIsDrawnStretchedOnce()
    {
        var r = AddSprite("s", Vector3.Zero);
        r.TextureTiling = new Vector2(1000, 1000);
        Render();
        Assert.Single(_surface.Quads);
    }

    [Fact]
    public void DrawOrderIsSortingOrderThenFartherFirstThenEnableOrder()
    {
        // The camera looks along +z from -10, so b at z = 5 is farther than a and c and comes
        // before them. Sorting order outranks distance and puts d first and e last; a and c tie on
        // both and keep the order in which they were enabled.
        var a = AddSprite("a", new Vector3(0, 0, 0));
        var b = AddSprite("b", new Vector3(0, 0, 5));
        var c = AddSprite("c", new Vector3(0, 0, 0));
        var d = AddSprite("d", new Vector3(0, 0, 0));
        d.SortingOrder = -1;
        var e = AddSprite("e", new Vector3(0, 0, -5));
        e.SortingOrder = 3;
        Render();
        Assert.Equal(["d", "b", "a", "c", "e"], _surface.Quads.Select(q => OwnerName(q.Quad, [a, b, c, d, e])).ToArray());

        // Disabled, inactive, culled by layer, invisible, off screen and sprite-less renderers draw nothing.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        c.SceneObject.Layer = 9;
        _camera.CullingMask = ~(1 << 9);
        // The product of the two colours has zero alpha, so a white material does not bring the
        // sprite back.
        d.Color = Color.Clear;
        d.MaterialColor = Color.White;
        // 20 units to the right is screen x 2500, far beyond the 1000 px width.
        e.Transform.Position = new Vector3(20, 0, 0);
        AddSprite("none", Vector3.Zero).Sprite = null;
        Render();
        Assert.Empty(_surface.Quads);
        // Bringing one renderer back shows that the empty frame came from the individual switches
        // and not from a renderer that had stopped drawing.
        a.Enabled = true;
        Render();
        Assert.Single(_surface.Quads);
    }

    /// <summary>
    /// Finds the owner by exact colour equality, so it works only while AddSprite's alphas stand
    /// and the material colour leaves them unchanged. A quad matching no renderer makes First
    /// throw.
    /// </summary>
    private static string OwnerName(Quad quad, SpriteRenderer[] renderers)
    {
        // The sprites overlap; tell them apart by a colour set only for this lookup.
        return renderers.First(r => r.Color == quad.Color).Name;
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndOnlyTheirLayers()
    {
        var ui = SceneObject.CreateInScene("UiCamera");
        ui.Transform.Position = new Vector3(0, 0, -10);
        var second = ui.AddComponent<Camera>();
        second.Depth = 1;
        // The second camera draws over the first one's picture without clearing it, which is why
        // just one clear is recorded.
        second.ClearFlags = CameraClearMode.Nothing;
        second.CullingMask = 1 << 5;
        // The two masks complement each other, so each sprite is seen by exactly one camera; an
        // overlap would add quads.
        _camera.CullingMask = ~(1 << 5);
        var world = AddSprite("world", Vector3.Zero);
        var overlay = AddSprite("overlay", Vector3.Zero);
        overlay.SceneObject.Layer = 5;
        Render();
        Assert.Single(_surface.Clears);
        Assert.Equal(2, _surface.Quads.Count);
        Assert.Equal(2, WorldRenderer.LastRendererCount);
        // Both sprites sit at the same place, so plain colours are set to show which camera's quad
        // came first.
        world.Color = Color.Red;
        overlay.Color = Color.Blue;
        Render();
        Assert.Equal(Color.Red, _surface.Quads[0].Quad.Color);
        Assert.Equal(Color.Blue, _surface.Quads[1].Quad.Color);
    }

    /// <summary>
    /// Without an active camera the screen is not even cleared, since the background colour comes
    /// from a camera.
    /// </summary>
    [Fact]
    public void NoCameraDrawsNothing()
    {
        AddSprite("s", Vector3.Zero);
        _camera.SceneObject.SetActive(false);
        Render();
        Assert.Empty(_surface.Quads);
        Assert.Empty(_surface.Clears);
    }

    /// <summary>
    /// fx and fy are the fractions of the text block lying left of and below the position.
    /// UpperLeft is (0, 1): the block starts at the position and hangs its full height beneath it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void TextMeshAnchorsItsBlockAtThePosition(TextAnchor anchor, float fx, float fy)
    {
        var o = SceneObject.CreateInScene("label");
        o.Transform.Position = new Vector3(1, 1, 0);
        var t = o.AddComponent<TextMesh>();
        t.Text = "88";
        t.FontSize = 20;
        t.CharacterSize = 0.5f; // one font pixel = 0.05 units = 5 screen px
        t.Anchor = anchor;
        Render();
        Assert.Equal(2, _surface.Quads.Count);
        float minX = _surface.Quads.Min(q => q.Quad.BottomLeft.X), maxX = _surface.Quads.Max(q => q.Quad.BottomRight.X);
        float minY = _surface.Quads.Min(q => q.Quad.BottomLeft.Y), maxY = _surface.Quads.Max(q => q.Quad.TopLeft.Y);
        var font = Engine.Rendering.Text.Fonts.Default;
        var block = font.Measure("88", 100); // 20 font px at 5 screen px each
        // The glyph ink lies inside the block, and the block sits at the anchor.
        float left = 600 - fx * block.X, bottom = 600 - fy * block.Y;
        // One pixel of slack allows for rounding; the 20 % at each side allows for the empty
        // margin that digits carry.
        Assert.InRange(minX, left - 1, left + block.X * 0.2f);
        Assert.InRange(maxX, left + block.X * 0.8f, left + block.X + 1);
        Assert.InRange(minY, bottom - 1, bottom + block.Y);
        Assert.InRange(maxY, bottom, bottom + block.Y + 1);
        // Digits are about 0.7 of the pixel size tall: the text was drawn at its screen size.
        Assert.InRange(maxY - minY, 60, 85);
    }

    /// <summary>
    /// Pool objects are switched on in the middle of play, when a growing list would allocate. Add
    /// must therefore find room that was made before play went on.
    /// </summary>
    [Fact]
    public void PooledRenderersSwitchedOnInPlayDoNotGrowTheRegistry()
    {
        // More renderers than the list ever held, made on switched-off objects as a pool is.
        var pooled = new List<SpriteRenderer>();
        for (int i = 0; i < 600; i++)
        {
            var o = SceneObject.CreateInScene("pooled" + i);
            o.SetActive(false);
            pooled.Add(o.AddComponent<SpriteRenderer>());
        }
        _host.Step(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the registry directly, so the measurement holds the cost of Add alone and not that
        // of activating an object.
        foreach (var r in pooled) RendererRegistry.Add(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An Add that ignored its argument would allocate nothing either; the count shows that the
        // renderers were taken in.
        Assert.Equal(600, RendererRegistry.All.Count(r => r.Name.StartsWith("pooled", StringComparison.Ordinal)));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        // RecordingSurface would grow its list on each quad and spoil the measurement; this
        // surface only counts.
        var counting = new CountingSurface();
        FrameLoop.Render = () => WorldRenderer.Render(counting);
        for (int i = 0; i < 500; i++)
        {
            // Columns and rows both run from -5 to 4 (the integer division i / 50 gives 0 to 9),
            // so all 500 sprites lie at least partly in the 10 x 10 unit view.
            var r = AddSprite("s" + i, new Vector3(i % 10 - 5, i / 50 - 5, 0));
            r.SortingOrder = i % 3;
            // Ten of the 500 objects also carry a label, which brings text drawing into the
            // measurement.
            if (i % 50 == 0)
            {
                var t = r.SceneObject.AddComponent<TextMesh>();
                t.Text = "金币 " + i;
                t.FontSize = 30;
            }
        }
        // Warm-up frames let first-time work, such as JIT compilation and filling caches, happen
        // before counting starts.
        _host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        // Integer division: a total below 300 bytes over the 300 frames still counts as zero per
        // frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.Equal(0, perFrame);
        // Guards against an empty result: 500 sprites over 300 frames alone make 150,000 quads,
        // and the warm-up frames and text come on top.
        Assert.True(counting.Quads > 500 * 300);
    }

    private sealed class CountingSurface : IDrawSurface
    {
        public long Quads;

        public int Width => 1000;

        public int Height => 1000;

        public void Clear(Color color) { }

        public void DrawQuad(Texture2D texture, in Quad quad) => Quads++;

        public void PushClip(ScreenRect rect) { }

        public void PopClip() { }
    }
}
