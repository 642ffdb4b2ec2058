namespace Zhuankuai.Game.Play;

/// <summary>The sound effects and music moves the board and the turn loop ask for.</summary>
public enum SoundSlot
{
    Ball,
    Block,
    BallAdd,
    Coin,
    Destory,
    Random,
    Levelup,
}

/// <summary>Routes the turn loop's and the blocks' sounds to the sound player.</summary>
public static class GameSound
{
    public static void Play(SoundSlot slot)
    {
        // wired when ZhuankuaiSound lands: ZhuanSound of the slot's clip (ball, block, ballAdd, coin, destory, random, levelup).
        _ = slot;
    }

    /// <summary>Background music on (from the beginning, looped).</summary>
    public static void MusicOn()
    {
        // wired when ZhuankuaiSound lands: ZhuanPlayBg().
    }

    public static void MusicOff()
    {
        // wired when ZhuankuaiSound lands: ZhuanStopBg().
    }
}
