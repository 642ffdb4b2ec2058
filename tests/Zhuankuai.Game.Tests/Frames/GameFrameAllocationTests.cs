using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Frames;

/// <summary>
/// Frames of the real game scene, drawn through the whole render pipeline (world, canvases, labels),
/// allocate nothing once warm: the start screen with the pointer wandering over it, the game screen
/// while a shot is aimed and between shots, and a volley in flight.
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

    /// <summary>
    /// The frames of a real volley, balls in flight, through a board whose pooled block pictures were
    /// switched over to other kinds and back (their colliders off and on again), with the floor's trigger
    /// strip crossed by every ball.
    /// </summary>
    [Fact]
    public void A_volley_through_a_reused_board_allocates_nothing_in_flight_once_warm()
    {
        _scene.Play();
        Assert.True(_scene.WaitForAim());
        var view = ZhuankuaiView.Instance!.ViewOf<ZhuankuaiMainGame>(ZhuankuaiView.ViewType.v_GameMain)!;
        Assert.True(_scene.Host.StepUntil(() => view.SceneObject.ActiveInHierarchy, 5), "the game screen did not show");
        // The game's clock label gets a new text every second; the clock is stopped, so the label keeps its text.
        _scene.Profile.updateingame = false;
        ZhuakuaiStaticData.PlayerBalls = 20;
        ZhuakuaiStaticData.Level = 10; // past the first levels' hints, which the player reads between shots
        const int life = 900;
        // Life labels are strings made once per number and kept; the numbers this volley can reach are made first.
        for (int v = 0; v <= life; v++) LifeText.Of(v);
        var aim = new Vector2(0.35f, 1);

        // Warm up: the pool grows to 20 balls, and every list, and the library's pool of contacts, to the size
        // this volley needs (each turn starts where the last one's first ball came down).
        for (int turn = 0; turn < 6; turn++)
        {
            SetBoard(life);
            _scene.Shoot(aim);
            Assert.True(_scene.WaitForAim(), "the warm-up turn did not end");
        }

        SetBoard(life);
        // The drag's last frame fires: it starts the volley's routines (each a new iterator), so the measure
        // begins after it. It ends before the frame that brings the last ball home and starts the turn end.
        _scene.Shoot(aim);
        Assert.False(ZhuakuaiStaticData.CanShot, "the drag did not fire");
        long allocated = 0;
        int frames = 0;
        while (frames < 60 * 60)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _scene.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (_scene.Controller.turnEnding) break;
            allocated += bytes;
            frames++;
        }

        Assert.True(_scene.Controller.turnEnding, "the volley did not end");
        Assert.True(frames > 100, $"only {frames} frames in flight");
        int hits = 0;
        for (int x = 0; x < 7; x++)
            for (int y = 3; y < 8; y++)
                if (_scene.Cell(x, y).MBlockType == BlockType.block) hits += life - _scene.Cell(x, y).Life;
        Assert.True(hits >= 10, $"only {hits} hits on the blocks");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Every cell switched to another kind first and then to a numbered block: each cell's block picture
    /// (and its collider) goes off and on again.
    /// </summary>
    private void SetBoard(int life)
    {
        var cells = new List<(int, int, BlockType, int)>();
        for (int x = 0; x < 7; x++)
            for (int y = 3; y < 8; y++)
                cells.Add((x, y, (x + y) % 2 == 0 ? BlockType.blockUp : BlockType.blockLeft, life));
        _scene.Board(cells.ToArray());
        cells.Clear();
        for (int x = 0; x < 7; x++)
            for (int y = 3; y < 8; y++)
                if ((x + y) % 3 != 0) cells.Add((x, y, BlockType.block, life));
        _scene.Board(cells.ToArray());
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
