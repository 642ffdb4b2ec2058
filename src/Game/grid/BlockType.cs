namespace Zhuankuai.Game.Grid;

/// <summary>The kind of a board cell, wall or zone. Kinds 1 to 5 are the numbered blocks.</summary>
public enum BlockType
{
    Default = 0,
    block = 1,
    blockLeft = 2,
    blockUp = 3,
    blockRight = 4,
    blockDown = 5,
    littleBallAdd = 6,
    Money = 7,
    DX = 8,
    DY = 9,
    Random = 10,
    eage = 11,
    bottom = 12,
    bottomUp = 13,
    AD = 14,
    eage2 = 15,
    bottoma = 16,
    bottomUpd = 17,
    ADd = 18,
}

public static class BlockTypes
{
    /// <summary>Numbered kinds show their life, take colour from it and end the game in the bottom row.</summary>
    public static bool IsNumbered(BlockType type) => type >= BlockType.block && type <= BlockType.blockDown;

    public static bool IsNumbered(int type) => type >= (int)BlockType.block && type <= (int)BlockType.blockDown;
}
