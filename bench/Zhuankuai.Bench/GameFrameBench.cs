using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Bench;

/// <summary>
/// One whole frame of the real game scene, drawn through the render pipeline into a surface that only
/// counts quads: the start screen under a wandering pointer, the game screen while a shot is aimed (the
/// aim line casting every frame), and play (volleys fired one after another, game over starting a new game).
/// The play figure averages frames of whole turns at whatever stage the game has reached, so it moves
/// between runs more than the other two.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench : IDisposable
{
    public enum Screen
    {
        Start,
        Aiming,
        Volleys,
    }

    private static readonly Vector2 Press = new(540, 900);

    private HeadlessHost? _host;
    private readonly QuadCounter _surface = new();
    private int _frame;
    private int _dragFrame = -1;
    private int _shots;

    [Params(Screen.Start, Screen.Aiming, Screen.Volleys)]
    public Screen Shown;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(application: ZhuankuaiApplication.Info);
        _host.LoadScene(1);
        _host.Step(2);
        FrameLoop.Render = () => RenderPipeline.Render(_surface);
        if (Shown != Screen.Start)
        {
            ZhuankuaiGame.Instance!.StartGame();
            _host.StepUntil(() => ZhuakuaiStaticData.CanShot, 30);
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public long Frame()
    {
        var host = _host!;
        int i = _frame++;
        switch (Shown)
        {
            case Screen.Start:
                float t = i % 240 / 240f;
                host.PointerMove(new Vector2(100 + 880 * t, 200 + 1500 * MathF.Abs(MathF.Sin(t * MathF.PI * 3))));
                break;
            case Screen.Aiming:
                // Press, swing the aim and come back to the press point before letting go, which does not shoot.
                int phase = i % 200;
                if (phase == 0) host.PointerDown(Press);
                float a = 0.3f + 2.5f * phase / 150f;
                if (phase < 150) host.PointerMove(Press - new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300);
                if (phase == 150) host.PointerMove(Press);
                if (phase == 152) host.PointerUp();
                break;
            default:
                KeepFiring(host);
                break;
        }
        host.Step();
        return _surface.Quads;
    }

    private void KeepFiring(HeadlessHost host)
    {
        var state = ZhuanKuaiData.Instance!.mGameState;
        if (state == GameState.GameRelife)
        {
            ControllerGameMain.Instance!.ZhuanKuaiGameOver();
            return;
        }
        if (state != GameState.InGame)
        {
            if (_frame % 120 == 0) ZhuankuaiGame.Instance!.StartGame();
            return;
        }
        if (_dragFrame < 0 && !ZhuakuaiStaticData.CanShot) return;
        // A drag of six frames away from the aim, leaning a different way each shot.
        _dragFrame++;
        float lean = (_shots * 23 % 120 - 60) * MathF.PI / 180f;
        var end = Press - new Vector2(MathF.Sin(lean), MathF.Cos(lean)) * 320;
        if (_dragFrame == 0) host.PointerDown(Press);
        else if (_dragFrame <= 6) host.PointerMove(Vector2.Lerp(Press, end, _dragFrame / 6f));
        else
        {
            host.PointerUp(end);
            _dragFrame = -1;
            _shots++;
        }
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
