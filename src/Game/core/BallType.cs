namespace Zhuankuai.Game.Core;

/// <summary>The role of a ball object.</summary>
public enum BallType
{
    Default = 0,
    Golden = 1,
    /// <summary>Released by an extra-ball pick-up: it only falls to the floor and flies home.</summary>
    AddBall = 2,
}
