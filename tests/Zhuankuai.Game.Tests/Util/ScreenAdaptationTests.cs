/*
 * Checks the components that fit camera, canvas and panels to the screen shape. A test builds a
 * fixture of a given size, attaches the component and steps one frame, in which the adaptation
 * runs. Results are read from the camera, the canvas scaler, the panel's rectangle or the log.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

public sealed class ScreenAdaptationTests
{
    [Theory]
    [InlineData(1080, 1920, 6.2f, 1f)] // 16:9
    [InlineData(1080, 2040, 7.1f, 0f)] // 17:9, tall about 1.889
    [InlineData(1080, 2160, 7.5f, 0f)] // 18:9, tall exactly 2
    [InlineData(1536, 2048, 6.2f, 1f)] // tablet, tall about 1.333
    public void Camera_size_and_canvas_match_follow_the_screen_shape(int width, int height, float cameraSize, float match)
    {
        using var world = new UiFixture(width, height);
        var camera = SceneObject.CreateInScene("Main Camera").AddComponent<Camera>();
        camera.SceneObject.AddComponent<ScaleCamera>();
        // Neither expected value is 0.5, so a result of 0 or 1 proves that ScaleCanvas wrote it.
        world.Scaler.matchWidthOrHeight = 0.5f;
        world.Canvas.AddComponent<ScaleCanvas>();
        world.Host.Step();
        Assert.Equal(cameraSize, camera.OrthographicSize);
        Assert.Equal(match, world.Scaler.matchWidthOrHeight);
        string tall = (height / (float)width).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // ScaleCamera and ScaleCanvas log the height-to-width ratio once apiece, hence two equal
        // lines; 2160 / 1080 gives the text 2.
        Assert.Equal(2, world.Host.Log.Lines.Count(l => l.Message == tall));
    }

    [Fact]
    public void Adaptation_runs_once_and_ignores_a_later_resolution_change()
    {
        using var world = new UiFixture(1080, 1920);
        var camera = SceneObject.CreateInScene("Main Camera").AddComponent<Camera>();
        camera.SceneObject.AddComponent<ScaleCamera>();
        world.Host.Step();
        // A second adaptation would show, because this shape gives a camera size of 7.5 instead of
        // 6.2.
        Engine.Platform.Screen.SetSize(1080, 2160);
        world.Host.Step(5);
        Assert.Equal(6.2f, camera.OrthographicSize);
    }

    [Fact]
    public void A_full_screen_panel_is_made_to_fill_its_parent()
    {
        using var world = new UiFixture();
        // Starts with an offset and a wrong size, so the zero offsets checked below must come from
        // UIViewScale.
        var panel = UiFixture.Rect(world.Canvas, "v_Start", new Vector2(30, -40), new Vector2(-100, 50));
        var rt = (RectTransform)panel.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var scale = panel.AddComponent<UIViewScale>();
        world.Host.Step();
        Assert.Same(rt, scale.recttransform);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        Assert.Equal(((RectTransform)world.Canvas.Transform).WorldRect, rt.WorldRect);
        // Scale reads 0.9 even though the panel's rectangle equals the whole canvas.
        Assert.Equal(0.9f, scale.Scale);
    }

    [Fact]
    public void A_scale_component_without_its_camera_or_scaler_logs_and_does_nothing()
    {
        using var world = new UiFixture();
        SceneObject.CreateInScene("lonely").AddComponent<ScaleCamera>();
        SceneObject.CreateInScene("lonely2").AddComponent<ScaleCanvas>();
        world.Host.Step();
        // Both components sit on bare objects, and the frame must pass with a log line instead of
        // an exception.
        Assert.True(world.Host.Log.Contains("has no camera"));
        Assert.True(world.Host.Log.Contains("has no canvas scaler"));
    }
}
