using System.Globalization;
using System.Numerics;
using System.Text;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Desktop;

/// <summary>
/// A scene of the platform layer's own, shown when the game's scenes are not there, and used to
/// measure drawing: a board of numbered blocks, bouncing balls, a dotted aim line, and English and
/// Chinese text, all through the engine's camera, sprite and text renderers.
/// </summary>
internal static class PlatformDemo
{
    public const string SceneName = "PlatformDemo";

    public static readonly Color Background = Color.FromBytes(0x1b, 0x22, 0x38);

    /// <summary>Builds the demo as the active scene; returns its camera.</summary>
    public static Camera Build(int balls = 24, int seed = 7)
    {
        SceneManager.CreateEmptyActive(SceneName);
        var cameraObject = SceneObject.CreateInScene("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(4, 4.5f, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 7.2f;
        camera.BackgroundColor = Background;

        var block = new Sprite(DemoTextures.RoundedSquare(64, 12), "block", pixelsPerUnit: 64);
        var ball = new Sprite(DemoTextures.Disc(32), "ball", pixelsPerUnit: 32 / 0.25f);
        var dot = new Sprite(DemoTextures.Dot(16, 4), "dot", pivot: new Vector2(0.5f, 0), pixelsPerUnit: 16);

        var random = new Random(seed);
        var board = SceneObject.CreateInScene("Board");
        for (int y = 3; y < 8; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                if (random.NextDouble() < 0.35) continue;
                int lives = random.Next(1, 60);
                var cell = SceneObject.CreateInScene($"Block{x}_{y}", board);
                cell.Transform.Position = new Vector3(x + 1, y + 1, 0);
                cell.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.Sprite = block;
                sr.Color = Color.Lerp(Color.FromBytes(0xff, 0xc8, 0x3d), Color.FromBytes(0xf0, 0x3e, 0x6a), lives / 60f);
                var label = SceneObject.CreateInScene("Number", cell);
                var tm = label.AddComponent<TextMesh>();
                tm.Text = lives.ToString(System.Globalization.CultureInfo.InvariantCulture);
                tm.FontSize = 40;
                tm.CharacterSize = 0.1f;
                tm.Anchor = TextAnchor.MiddleCenter;
                tm.Alignment = TextAlignment.Center;
                tm.SortingOrder = 1;
                tm.FontName = "Bold";
            }
        }

        var line = SceneObject.CreateInScene("AimLine");
        line.Transform.Position = new Vector3(4, 0.6f, 0);
        line.Transform.LocalEulerAngles = new Vector3(0, 0, -25);
        line.Transform.LocalScale = new Vector3(0.25f, 6f, 1);
        var lr = line.AddComponent<SpriteRenderer>();
        lr.Sprite = dot;
        // A unit quad stretched along y; tiling by the stretch keeps the dots round.
        lr.TextureTiling = new Vector2(1, 6f / 0.25f);
        lr.Color = new Color(1, 1, 1, 0.8f);
        lr.SortingOrder = 2;

        for (int i = 0; i < balls; i++)
        {
            var b = SceneObject.CreateInScene("Ball" + i);
            b.Transform.Position = new Vector3(0.7f + (float)random.NextDouble() * 6.6f, 0.7f + (float)random.NextDouble() * 7.6f, 0);
            var br = b.AddComponent<SpriteRenderer>();
            br.Sprite = ball;
            br.SortingOrder = 3;
            var mover = b.AddComponent<DemoBouncer>();
            float angle = (float)(random.NextDouble() * Math.Tau);
            mover.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 4f;
        }

        AddSwatch();
        AddInputEcho();
        AddCanvas();
        RenderPipeline.Register(TickerPass, RenderPipeline.CanvasOrder, DrawTicker);
        AddText("TitleEn", "Zhuankuai platform demo", new Vector3(4, 10.9f, 0), 0.075f, Color.White);
        AddText("TitleZh", "砖块 平台演示 · 磚塊 平台演示", new Vector3(4, 10.1f, 0), 0.075f, Color.FromBytes(0x9a, 0xe6, 0xff));
        AddText("Hint", "ABC abc 0123 金币 +1", new Vector3(4, -0.9f, 0), 0.06f, Color.FromBytes(0xcc, 0xcc, 0xcc));
        return camera;
    }

    // A line at the bottom that shows what is typed; presses and typing are also logged.
    private static void AddInputEcho()
    {
        var o = SceneObject.CreateInScene("InputEcho");
        o.Transform.Position = new Vector3(4, -1.8f, 0);
        var tm = o.AddComponent<TextMesh>();
        tm.FontSize = 48;
        tm.CharacterSize = 0.06f;
        tm.Anchor = TextAnchor.MiddleCenter;
        tm.Alignment = TextAlignment.Center;
        tm.Color = Color.FromBytes(0xff, 0xe0, 0x8a);
        tm.Text = "Click or type · 点击或输入";
        o.AddComponent<DemoInputEcho>();
    }

    /// <summary>Where the swatch's centre is in the world; it is 0.6 units square.</summary>
    public static readonly Vector3 SwatchPosition = new(7.2f, -0.9f, 0);

    // A picture that changes after it was first drawn: its left half turns green on frame 20, so the
    // host must upload the changed part again.
    private static void AddSwatch()
    {
        var o = SceneObject.CreateInScene("Swatch");
        o.Transform.Position = SwatchPosition;
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 3] = 255;
        }
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture2D(16, 16, pixels) { Name = "swatch" }, "swatch", pixelsPerUnit: 16 / 0.6f);
        o.AddComponent<DemoSwatch>();
    }

    /// <summary>The UI panel's rectangle on a 540 x 960 screen (the canvas scales from 1080 x 1920).</summary>
    public static readonly ScreenRect PanelOn540 = new(80, 765, 380, 60);

    public static readonly Color PanelColor = new(1, 1, 1, 0.15f);

    // A UI canvas over the world: a translucent panel with a label, drawn by the UI pass after the world.
    private static void AddCanvas()
    {
        var canvas = SceneObject.Create("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var panel = SceneObject.Create("Panel", new RectTransform());
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(760, 120);
        rect.AnchoredPosition = new Vector2(0, -270);
        panel.AddComponent<Image>().color = PanelColor;
        var label = SceneObject.Create("Label", new RectTransform());
        label.Transform.SetParent(panel.Transform, false);
        var labelRect = (RectTransform)label.Transform;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        // Parenting moved the anchored position to keep the old local position; centre it again.
        labelRect.AnchoredPosition = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = "UI canvas · 界面画布";
        text.fontSize = 44;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;
        AddButton(canvas);
        AddList(canvas);
        SceneManager.ActiveScene!.AddRoot(canvas);
    }

    /// <summary>The demo button's rectangle on a 540 x 960 screen (y up from the bottom).</summary>
    public static readonly ScreenRect ButtonOn540 = new(20, 330, 180, 50);

    /// <summary>The scrolling list's visible rectangle on a 540 x 960 screen (y up from the bottom).</summary>
    public static readonly ScreenRect ListOn540 = new(20, 220, 180, 90);

    /// <summary>Height of one row of the list on a 540 x 960 screen.</summary>
    public const float ListRowOn540 = 30;

    public const int ListRows = 10;

    public const string ButtonClickedLine = "Demo: button clicked";

    public const string ListMovedLine = "Demo: list dragged, content at y ";

    // A button that logs its clicks: the check that a press and release over a widget reach its handler.
    private static void AddButton(SceneObject canvas)
    {
        var button = UiRect(canvas, "DemoButton", ButtonOn540);
        button.AddComponent<Image>().color = Color.FromBytes(0x3b, 0x82, 0xf6);
        button.AddComponent<Button>().onClick.AddListener(() => Log.Info(ButtonClickedLine));
        var label = Stretched(button, "Label");
        var text = label.AddComponent<Text>();
        text.text = "Button · 按钮";
        text.fontSize = 36;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;
        text.raycastTarget = false;
    }

    // A vertical list taller than its view, without inertia so a drag leaves the content exactly where
    // the pointer took it; the end of each drag is logged with the content's position.
    private static void AddList(SceneObject canvas)
    {
        var view = UiRect(canvas, "DemoList", ListOn540);
        view.AddComponent<Image>().color = new Color(1, 1, 1, 0.08f);
        var content = SceneObject.Create("Content", new RectTransform());
        content.Transform.SetParent(view.Transform, false);
        var contentRect = (RectTransform)content.Transform;
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0.5f, 1);
        float row = ListRowOn540 * 2;
        contentRect.SizeDelta = new Vector2(ListOn540.Width * 2, row * ListRows);
        contentRect.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < ListRows; i++)
        {
            var line = SceneObject.Create("Row" + i, new RectTransform());
            line.Transform.SetParent(content.Transform, false);
            var r = (RectTransform)line.Transform;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(ListOn540.Width * 2, row);
            r.AnchoredPosition = new Vector2(0, -row * i);
            var text = line.AddComponent<Text>();
            text.text = string.Create(CultureInfo.InvariantCulture, $"Row {i + 1} · 第{i + 1}行");
            text.fontSize = 32;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.FromBytes(0xcc, 0xcc, 0xcc);
            text.raycastTarget = false;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = contentRect;
        scroll.horizontal = false;
        scroll.inertia = false;
        view.AddComponent<DemoListEcho>();
    }

    // A child of the canvas covering a rectangle given in 540 x 960 screen pixels (the canvas counts twice as many).
    private static SceneObject UiRect(SceneObject canvas, string name, ScreenRect on540)
    {
        var o = SceneObject.Create(name, new RectTransform());
        o.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(on540.Width * 2, on540.Height * 2);
        rect.AnchoredPosition = new Vector2(on540.X * 2, on540.Y * 2);
        return o;
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = SceneObject.Create(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return o;
    }

    public const string TickerPass = "PlatformDemo.Ticker";

    /// <summary>The ticker's outer clip, in screen pixels; its text runs inside the overlap with the inner one.</summary>
    public static readonly ScreenRect TickerOuterClip = new(20, 170, 400, 44);

    public static readonly ScreenRect TickerInnerClip = new(60, 140, 460, 60);

    public static readonly Color TickerColor = Color.FromBytes(0x2f, 0xb8, 0x6e);

    private static readonly string TickerText = "Nested clip · 嵌套裁剪 · Nested clip · 嵌套裁剪";

    // A strip of scrolling text behind two nested clip rectangles: only their overlap shows.
    private static void DrawTicker(IDrawSurface surface)
    {
        if (SceneManager.ActiveScene?.Name != SceneName) return;
        surface.PushClip(TickerOuterClip);
        surface.PushClip(TickerInnerClip);
        surface.DrawQuad(WhiteTexture.Instance, Quad.Rectangle(new ScreenRect(0, 130, surface.Width, 100), TickerColor));
        float offset = (Time.UnscaledTime * 60f) % 200f;
        Engine.Rendering.Text.Fonts.Default.DrawAt(surface, TickerText, 24, new Vector2(60 - offset, 198), Color.White);
        surface.PopClip();
        surface.PopClip();
    }

    private static void AddText(string name, string text, Vector3 position, float characterSize, Color color)
    {
        var o = SceneObject.CreateInScene(name);
        o.Transform.Position = position;
        var tm = o.AddComponent<TextMesh>();
        tm.Text = text;
        tm.FontSize = 64;
        tm.CharacterSize = characterSize;
        tm.Anchor = TextAnchor.MiddleCenter;
        tm.Alignment = TextAlignment.Center;
        tm.Color = color;
        tm.SortingOrder = 5;
    }
}

/// <summary>Moves a demo ball in a straight line, bouncing off the board's edges.</summary>
internal sealed class DemoBouncer : Component
{
    public Vector2 Velocity;

    protected override void Update()
    {
        var p = Transform.Position;
        float x = p.X + Velocity.X * Time.DeltaTime, y = p.Y + Velocity.Y * Time.DeltaTime;
        if (x < 0.6f || x > 7.4f) Velocity.X = -Velocity.X;
        if (y < 0.6f || y > 8.4f) Velocity.Y = -Velocity.Y;
        Transform.Position = new Vector3(Math.Clamp(x, 0.6f, 7.4f), Math.Clamp(y, 0.6f, 8.4f), p.Z);
    }
}

/// <summary>Echoes pointer presses and typed text (the demo's check that input arrives as the game sees it).</summary>
internal sealed class DemoInputEcho : Component
{
    public const string ReadyLine = "Demo: ready for input";

    private static readonly Key[] ArrowKeys = [Key.Left, Key.Right, Key.Up, Key.Down];

    private readonly StringBuilder _typed = new();

    protected override void Start() => Log.Info(ReadyLine);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var p = Input.MousePosition;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: pointer down at ({p.X:0}, {p.Y:0})"));
        }
        if (Input.GetMouseButtonUp(0))
        {
            var p = Input.MousePosition;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: pointer up at ({p.X:0}, {p.Y:0})"));
        }
        foreach (var key in ArrowKeys)
            if (Input.GetKeyDown(key)) Log.Info("Demo: key " + key);
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed.Length--;
        else if (Input.TypedText.Length == 0) return;
        _typed.Append(Input.TypedText);
        var text = _typed.ToString();
        GetComponent<TextMesh>()!.Text = text;
        Log.Info($"Demo: typed \"{text}\"");
    }
}

/// <summary>Logs where the list's content is each time a drag on the list ends.</summary>
internal sealed class DemoListEcho : Component
{
    private bool _wasDragging;

    protected override void LateUpdate()
    {
        var scroll = GetComponent<ScrollRect>();
        if (scroll == null || scroll.content == null) return;
        bool dragging = scroll.IsDragging;
        if (_wasDragging && !dragging)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{PlatformDemo.ListMovedLine}{scroll.content.AnchoredPosition.Y:0.#}"));
        _wasDragging = dragging;
    }
}

/// <summary>Repaints the left half of its sprite's picture green once, on frame 20.</summary>
internal sealed class DemoSwatch : Component
{
    public const int ChangeFrame = 20;

    protected override void Update()
    {
        if (Time.FrameCount != ChangeFrame) return;
        var texture = GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width / 2; x++)
            {
                int i = (y * texture.Width + x) * 4;
                texture.Pixels[i] = 0;
                texture.Pixels[i + 1] = 255;
            }
        texture.MarkDirty(0, 0, texture.Width / 2, texture.Height);
    }
}

/// <summary>Simple pictures drawn in code for the demo.</summary>
internal static class DemoTextures
{
    public static Texture2D Disc(int size) => Shape(size, (x, y) => Coverage(Distance(x, y, size) - (size / 2f - 1)));

    public static Texture2D Dot(int size, int radius) => Shape(size, (x, y) => Coverage(Distance(x, y, size) - radius));

    public static Texture2D RoundedSquare(int size, int corner) => Shape(size, (x, y) =>
    {
        float half = size / 2f - 1, r = corner;
        float dx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (half - r), 0);
        float dy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (half - r), 0);
        return Coverage(MathF.Sqrt(dx * dx + dy * dy) - r);
    });

    private static float Distance(int x, int y, int size)
    {
        float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // Signed distance (negative inside) to an anti-aliased alpha.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static Texture2D Shape(int size, Func<int, int, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(alpha(x, y) * 255);
            }
        return new Texture2D(size, size, px);
    }
}
