using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The band at the bottom edge where the platform's advert banner lies. While a banner is up the screens
/// keep out of it: the board and its floor rise above it (the play field is framed a little smaller), and
/// so do the volley buttons under the floor and the start screen's bottom row. A banner that the engine
/// draws (the desktop stand-in's) goes into <see cref="Slot"/>, which is kept in the drawing order just
/// above the top-most full screen: dialogs and the fade cover lie over it and dim it with the rest, and a
/// press on them never reaches it.
/// </summary>
public sealed class BannerBand : Component
{
    /// <summary>Height of the band, canvas units of the 1080 × 1920 reference canvas.</summary>
    public const float Height = 160f;

    // The top of the board and its floor line in the world, when the scene does not say.
    private const float BoardTop = 8.5f;
    private const float FloorLine = 0.49f;

    /// <summary>Where a banner drawn by the engine is put: a full-screen rectangle under the screens' root. Set in the template.</summary>
    public RectTransform? slot;

    public RectTransform? Slot => slot;

    /// <summary>Whether the band is kept free now (a banner was asked for and is not hidden).</summary>
    public bool Reserved { get; private set; }

    // What each screen has been moved up by, so a change moves it by the difference.
    private float _hudShift, _startShift;
    private float _cameraBaseSize, _cameraBaseY;
    private Camera? _framed;

    private static ZhuankuaiView? Views => ZhuankuaiView.Instance;

    /// <summary>The band's height in screen pixels, at the scale the screens' canvas draws.</summary>
    public float Pixels
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            float scale = canvas != null && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : Screen.Height / 1920f;
            return Height * scale;
        }
    }

    // After every update, so what a click or a routine opened this frame is drawn in order.
    protected override void LateUpdate()
    {
        Reserved = ZhuankuaiDK.Instance?.BannerShown ?? false;
        float shift = Reserved ? Height : 0f;
        var views = Views;
        if (views != null)
        {
            if (views.ViewOf<ZhuankuaiMainGame>(ZhuankuaiView.ViewType.v_GameMain) is { } hud)
                _hudShift = Raise(hud, _hudShift, shift, "Image/btnspeed", "Image/btnCollected");
            if (views.ViewOf<ZhuanKuaiStart>(ZhuankuaiView.ViewType.v_Start) is { } start)
                _startShift = Raise(start, _startShift, shift, "BG/bot/bottom", null);
        }
        Frame(Reserved);
        // The slot is empty without a banner: its place in the drawing order matters only while one is up.
        if (Reserved) KeepSlotInOrder();
    }

    /// <summary>Moves a screen's controls up by the band (or back down), by the difference to what they were moved already.</summary>
    private static float Raise(ZhuanViewBase view, float done, float wanted, string path, string? second)
    {
        if (done == wanted) return done;
        Move(view.SceneObject.Find(path), wanted - done);
        if (second != null) Move(view.SceneObject.Find(second), wanted - done);
        return wanted;
    }

    private static void Move(SceneObject? obj, float dy)
    {
        if (obj?.Transform is RectTransform rt) rt.AnchoredPosition += new Vector2(0, dy);
    }

    /// <summary>
    /// Frames the play field so that its floor rises above the band while the top of the board stays under
    /// the bar: the camera shows a little more of the world, about the top edge of the board.
    /// </summary>
    private void Frame(bool reserved)
    {
        var camera = ControllerGameMain.Instance?.cameraMain ?? Camera.Main;
        if (camera == null || camera.IsDestroyed) return;
        if (!reserved)
        {
            if (_framed == null) return;
            if (!_framed.IsDestroyed)
            {
                _framed.OrthographicSize = _cameraBaseSize;
                var p = _framed.Transform.Position;
                _framed.Transform.Position = new Vector3(p.X, _cameraBaseY, p.Z);
            }
            _framed = null;
            return;
        }
        if (_framed == camera) return;
        _framed = camera;
        _cameraBaseSize = camera.OrthographicSize;
        var eye = camera.Transform.Position;
        _cameraBaseY = eye.Y;
        var (top, floor) = BoardEdges();
        float h = Screen.Height;
        if (!(h > 0)) return;
        float topS = camera.WorldToScreenPoint(new Vector3(0, top, 0)).Y;
        float floorS = camera.WorldToScreenPoint(new Vector3(0, floor, 0)).Y;
        float room = topS - floorS;
        float band = Pixels;
        if (room <= band * 2) return;
        float size = _cameraBaseSize * room / (room - band);
        float pixelsPerUnit = h / (2f * size);
        camera.OrthographicSize = size;
        camera.Transform.Position = new Vector3(eye.X, top - (topS - h * 0.5f) / pixelsPerUnit, eye.Z);
    }

    /// <summary>The top of the board's background and the floor line, from the scene.</summary>
    private static (float Top, float Floor) BoardEdges()
    {
        var main = ControllerGameMain.Instance?.main;
        float top = BoardTop, floor = FloorLine;
        if (main?.Find("Background") is { } background)
            top = background.Transform.Position.Y + background.Transform.LocalScale.Y * 0.5f;
        if (main?.Find("FloorLine") is { } line) floor = line.Transform.Position.Y;
        return (top, floor);
    }

    /// <summary>Keeps the slot right above the top-most full screen (not a dialog) that shows.</summary>
    private void KeepSlotInOrder()
    {
        var slot = Slot;
        var views = Views;
        if (slot == null || views == null) return;
        int top = -1;
        foreach (var (type, view) in views.dicUI)
        {
            if (!IsFullScreen(type) || !view.Active || view.IsDestroyed || view.Transform.Parent != Transform) continue;
            top = Math.Max(top, view.Transform.GetSiblingIndex());
        }
        // The achievement list is a full screen of its own, beside the views.
        var list = SceneObject.GetComponent<ZhuanBackKey>()?.achievements;
        if (list != null && list.SceneObject.ActiveSelf && list.Transform.Parent == Transform)
            top = Math.Max(top, list.Transform.GetSiblingIndex());
        int mine = slot.GetSiblingIndex();
        int want = top < 0 ? 0 : mine < top ? top : top + 1;
        if (mine != want) slot.SetSiblingIndex(want);
    }

    /// <summary>Screens that fill the window and leave the band to the banner; the others are dialogs drawn over it.</summary>
    public static bool IsFullScreen(ZhuankuaiView.ViewType type) => type is ZhuankuaiView.ViewType.v_Start
        or ZhuankuaiView.ViewType.v_GameMain or ZhuankuaiView.ViewType.v_Shop or ZhuankuaiView.ViewType.v_Purchase;
}
