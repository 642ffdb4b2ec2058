using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Board;

/// <summary>
/// The real game scene running headless, started up as the program would start it. Passing the same data
/// folder to a second scene after disposing the first is a restart of the program.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public static readonly Vector2 Press = new(540, 900);

    public GameScene(string? dataFolder = null, int seed = 1, int screenWidth = 1080, int screenHeight = 1920)
    {
        Host = new HeadlessHost(dataFolder, seed: seed, screenWidth: screenWidth, screenHeight: screenHeight, application: ZhuankuaiApplication.Info);
        Host.LoadScene(1);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public ControllerGameMain Controller => ControllerGameMain.Instance!;

    public ZhuankuaiLoads Grid => ZhuankuaiLoads.Instance!;

    public ZhuankuaiBallLoads Balls => ZhuankuaiBallLoads.Instance!;

    public ZhuanKuaiData Profile => ZhuanKuaiData.Instance!;

    public ZhuankuaiMessage Hub => ZhuankuaiMessage.Instance!;

    public ZhuankuaiBlock Cell(int x, int y) => Grid.Array2Cube[x, y];

    /// <summary>What the start screen's play button does, up to the moment the game view has come in and takes the pointer.</summary>
    public void Play()
    {
        ZhuankuaiGame.Instance!.StartGame();
        Host.Step();
        Host.StepUntil(() => ZhuankuaiView.Instance is not { showUI: true }, 3);
    }

    /// <summary>Empties the board and puts the given cells on it.</summary>
    public void Board(params (int X, int Y, BlockType Kind, int Life)[] cells)
    {
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 8; y++)
            {
                Cell(x, y).MBlockType = BlockType.Default;
                Cell(x, y).Life = 0;
            }
        foreach (var c in cells)
        {
            Cell(c.X, c.Y).MBlockType = c.Kind;
            Cell(c.X, c.Y).Life = c.Life;
        }
    }

    /// <summary>Drags as a player in the default mode does (away from the aim) and lets go.</summary>
    public void Shoot(Vector2 direction, float pixels = 320)
    {
        var end = Press - Vector2.Normalize(direction) * pixels;
        Host.Drag(Press, end, frames: 6);
    }

    public bool WaitForAim(float maxSeconds = 120) => Host.StepUntil(() => ZhuakuaiStaticData.CanShot, maxSeconds);

    public void Dispose() => Host.Dispose();
}
