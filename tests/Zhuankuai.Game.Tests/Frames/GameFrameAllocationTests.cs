using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Frames;

/// <summary>
/// Frames of the real game scene, drawn through the whole render pipeline (world, canvases, labels),
/// allocate nothing once warm: the start screen with the pointer wandering over it, and the game screen
/// while a shot is aimed and between shots.
/// </summary>
public sealed class GameFrameAllocationTests : IDisposable
{
    private readonly GameScene _scene = new();
    private readonly RecordingSurface _surface = new();

    public GameFrameAllocationTests()
    {
        FrameLoop.Render = () =>
        {
            _surface.BeginFrame();
            RenderPipeline.Render(_surface);
            _surface.EndFrame();
        };
    }

    public void Dispose() => _scene.Dispose();

    public enum Screen
    {
        Start,
        Aiming,
    }

    [Theory]
    [InlineData(Screen.Start)]
    [InlineData(Screen.Aiming)]
    public void Frames_allocate_nothing_once_warm(Screen screen)
    {
        Action<int> frames = screen switch
        {
            Screen.Start => Hover,
            _ => EnterGameAndAim(),
        };
        frames(600); // warm up: glyphs rasterised, pools and lists at their size, the once-a-second saves run
        _surface.ForgetTextures();

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 900;
        frames(measured);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / measured;

        Assert.True(_surface.QuadsLastFrame > 20, $"only {_surface.QuadsLastFrame} quads drawn");
        Assert.Equal(0, _surface.ClipDepth);
        Assert.Contains(Fonts.AtlasPages, _surface.Drew); // labels were drawn, not only pictures
        Assert.Equal(0, perFrame);
    }

    /// <summary>The pointer sweeps the start screen without pressing, over the buttons and off them.</summary>
    private void Hover(int n)
    {
        for (int i = 0; i < n; i++)
        {
            float t = i % 240 / 240f;
            _scene.Host.PointerMove(new Vector2(100 + 880 * t, 200 + 1500 * MathF.Abs(MathF.Sin(t * MathF.PI * 3))));
            _scene.Host.Step();
        }
    }

    /// <summary>
    /// Starts a game and returns frames that press, swing the aim around and come back to the press point
    /// before letting go (which does not shoot), with idle frames between.
    /// </summary>
    private Action<int> EnterGameAndAim()
    {
        _scene.Play();
        Assert.True(_scene.WaitForAim());
        // The game formats its clock label anew every second; that string is the game's, not the
        // frame's, and is left out here.
        var view = ZhuankuaiView.Instance!.ViewOf<ZhuankuaiMainGame>(ZhuankuaiView.ViewType.v_GameMain)!;
        Assert.True(_scene.Host.StepUntil(() => view.SceneObject.ActiveInHierarchy, 5), "the game screen did not show");
        Assert.NotNull(_scene.Hub.OnTimeInGame);
        _scene.Hub.OnTimeInGame -= view.OnZhuanKuaiTimeInGame;
        var press = GameScene.Press;
        return n =>
        {
            for (int i = 0; i < n; i++)
            {
                int phase = i % 200;
                if (phase == 0) _scene.Host.PointerDown(press);
                float a = 0.3f + 2.5f * phase / 150f;
                if (phase < 150) _scene.Host.PointerMove(press - new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300);
                if (phase == 150) _scene.Host.PointerMove(press);
                if (phase == 152) _scene.Host.PointerUp();
                _scene.Host.Step();
            }
            Assert.True(ZhuakuaiStaticData.CanShot, "an aim that came back to its start must not shoot");
        };
    }
}
