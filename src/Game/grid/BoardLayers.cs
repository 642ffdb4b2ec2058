using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// The physics layers of the board and which of them meet. Volley balls never touch each other; extra balls
/// from pick-ups only fall to the floor (walls and floor share a layer), passing blocks and pick-ups.
/// </summary>
public sealed class BoardLayers : Component
{
    public const int Ball = 8;
    public const int Wall = 9;
    public const int Block = 10;
    public const int PickUp = 11;
    public const int ExtraBall = 12;
    public const int FloorZone = 13;

    /// <summary>What the aim line sees: walls and solid blocks.</summary>
    public const int AimMask = (1 << Wall) | (1 << Block);

    protected override void Awake()
    {
        Physics2D.IgnoreLayerCollision(Ball, Ball);
        Physics2D.IgnoreLayerCollision(Ball, ExtraBall);
        Physics2D.IgnoreLayerCollision(ExtraBall, ExtraBall);
        Physics2D.IgnoreLayerCollision(ExtraBall, Block);
        Physics2D.IgnoreLayerCollision(ExtraBall, PickUp);
        Physics2D.IgnoreLayerCollision(ExtraBall, FloorZone);
    }
}
