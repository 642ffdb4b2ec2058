using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Frames;

/// <summary>The hit reactions are pooled: flashes, breaks, blaster beams and pick-up pops allocate nothing once warm.</summary>
public sealed class HitFeedbackAllocationTests
{
    [Fact]
    public void Hits_breaks_beams_and_pops_allocate_nothing_once_warm()
    {
        using var s = new GameScene();
        s.Play();
        Assert.True(s.WaitForAim());
        // The game formats its clock label anew every second: that string is the game's, not the hits'.
        var hud = Game.Screens.ZhuankuaiView.Instance!.ViewOf<Game.Screens.ZhuankuaiMainGame>(Game.Screens.ZhuankuaiView.ViewType.v_GameMain)!;
        Assert.True(s.Host.StepUntil(() => hud.SceneObject.ActiveInHierarchy, 5));
        s.Hub.OnTimeInGame -= hud.OnZhuanKuaiTimeInGame;
        // Rows 3 to 6 take hits without breaking; rows 0 to 2 and row 7 hold blocks that break at one hit
        // (row 7 while warming up). A block at (6, 7) is never hit, so the board is never cleared.
        var cells = new List<(int, int, BlockType, int)>();
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 8; y++) cells.Add((x, y, BlockType.block, y is >= 3 and <= 6 ? 3000 : 1));
        s.Board([.. cells]);
        s.Cell(0, 6).MBlockType = BlockType.DX;
        s.Cell(6, 7).Life = 99;
        var ball = s.Balls.lstFireBall[0].SceneObject;

        void Hits(int n, int breakRow, int breakRows)
        {
            int broken = 0;
            for (int i = 0; i < n; i++)
            {
                s.Cell(1 + i % 6, 3 + i / 6 % 4).mOnCollision(ball); // a flash and squash
                if (i % 5 == 0) s.Cell(0, 6).mOnCollision(ball); // the beam and a hit on every cell of its row
                if (i % 9 == 0) s.Grid.PlayPickUpPop(new Vector3(3, 7, 0), Color.White);
                if (i % 20 == 0 && broken < 6 * breakRows)
                {
                    s.Cell(broken % 6, breakRow + broken / 6).mOnCollision(ball); // a break and its burst
                    broken++;
                }
                s.Host.Step();
            }
        }

        // Each number's text is made the first time a block shows it, once per run.
        for (int life = 0; life <= 3000; life++) LifeText.Of(life);
        Hits(120, 7, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hits(360, 0, 3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

public sealed class HitFeedbackTests
{
    [Fact]
    public void A_hit_flashes_and_squashes_the_picture_a_break_bursts_in_its_colour_and_a_beam_shows_for_its_whole_time()
    {
        using var s = new GameScene();
        s.Play();
        Assert.True(s.WaitForAim());
        s.Board((2, 5, BlockType.block, 2), (0, 4, BlockType.DX, 1), (6, 7, BlockType.block, 50));
        var ball = s.Balls.lstFireBall[0].SceneObject;
        var block = s.Cell(2, 5);
        var art = block.sprite!;
        var rest = block.currentColor;
        Assert.NotSame(block.VisualOf(BlockType.block)!.Transform, art.Transform);

        block.mOnCollision(ball);
        Assert.True(art.Transform.LocalScale.X > 1.05f && art.Transform.LocalScale.Y < 0.95f);
        Assert.True(art.Color.R + art.Color.G + art.Color.B > block.currentColor.R + block.currentColor.G + block.currentColor.B);
        Assert.Equal(Vector3.One, block.VisualOf(BlockType.block)!.Transform.LocalScale); // the collider keeps its size
        s.Host.StepSeconds(BlockFeedback.FlashSeconds + 0.05f);
        Assert.Equal(Vector3.One, art.Transform.LocalScale);
        Assert.Equal(block.currentColor, art.Color);
        _ = rest;

        var colour = block.currentColor;
        block.mOnCollision(ball);
        Assert.Equal(BlockType.Default, block.MBlockType);
        var burst = s.Grid.lstGameTemp[s.Grid.effectIndex].GetComponent<BlockBurst>()!;
        var piece = burst.SceneObject.GetComponentsInChildren<SpriteRenderer>()[0];
        Assert.Equal((colour.R, colour.G, colour.B), (piece.Color.R, piece.Color.G, piece.Color.B));
        Assert.True(piece.Transform.LocalScale.X * 0.2f > 0.1f, "pieces a player can see");

        var blaster = s.Cell(0, 4);
        blaster.mOnCollision(ball);
        var beam = blaster.spRender!;
        int shownFrames = 0;
        while (beam.Color.A > 0 && shownFrames < 120)
        {
            s.Host.Step();
            shownFrames++;
        }
        Assert.InRange(shownFrames, (int)(BlockFeedback.BeamSeconds * 60) - 1, (int)(BlockFeedback.BeamSeconds * 60) + 2);
    }
}
