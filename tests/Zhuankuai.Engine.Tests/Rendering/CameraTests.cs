/*
 * Checks the orthographic camera's mapping between world units and screen pixels, and which camera
 * Camera.Main picks. Field initialisers run before the constructor, so the headless host is up
 * before the empty scene is made that MakeCamera fills. Screen size and scene are static state,
 * renewed with the host for each test.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 1920);

    public CameraTests() => SceneManager.CreateEmptyActive("Camera");

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(Vector3 position, float size, string tag = "MainCamera")
    {
        var o = SceneObject.CreateInScene("Camera");
        o.Tag = tag;
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    [Theory]
    // Camera at (4, 4.5) seeing 8 units above and below: 120 px per unit on a 1080 x 1920 screen.
    [InlineData(4f, 4.5f, 540f, 960f)]
    [InlineData(0f, 0f, 60f, 420f)]
    [InlineData(8.5f, 12.5f, 1080f, 1920f)]
    [InlineData(-0.5f, -3.5f, 0f, 0f)]
    public void WorldToScreenIsPixelsFromTheBottomLeft(float wx, float wy, float sx, float sy)
    {
        var camera = MakeCamera(new Vector3(4, 4.5f, -10), 8);
        // The view is 2 * 8 = 16 units high, and 1920 / 16 = 120. World (0, 0) then lands at 540 -
        // 4 * 120 = 60 and 960 - 4.5 * 120 = 420.
        Assert.Equal(120f, camera.PixelsPerUnit, 4);
        var s = camera.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        // Z carries the distance from the camera (0 - -10 = 10), which the way back needs to
        // restore the world's Z.
        Assert.Equal(10f, s.Z, 4);
        var back = camera.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(0f, back.Z, 4);
    }

    [Fact]
    public void ScreenSizeChangesTheProjection()
    {
        var camera = MakeCamera(Vector3.Zero, 5);
        // Resized after the camera was made, so the projection may not keep the old size: 960 / (2
        // * 5) = 96 pixels per unit, with the centre at (270, 480).
        Screen.SetSize(540, 960);
        Assert.Equal(540f / 960f, camera.Aspect, 5);
        Assert.Equal(96f, camera.PixelsPerUnit, 4);
        var s = camera.WorldToScreenPoint(new Vector3(1, -1, 0));
        Assert.Equal(new Vector2(270 + 96, 480 - 96), new Vector2(s.X, s.Y));
        // The matrix form agrees with the point form.
        var m = camera.WorldToScreenMatrix();
        Assert.Equal(new Vector2(s.X, s.Y), Vector2.Transform(new Vector2(1, -1), m));
    }

    [Fact]
    public void MainPrefersTheTaggedEnabledCamera()
    {
        Assert.Null(Camera.Main);
        var other = MakeCamera(Vector3.Zero, 5, tag: "Untagged");
        Assert.Same(other, Camera.Main);
        var main = MakeCamera(Vector3.Zero, 5);
        Assert.Same(main, Camera.Main);
        // An inactive object and a disabled component both rule a camera out, so Main falls back
        // to the untagged one and then to null.
        main.SceneObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
