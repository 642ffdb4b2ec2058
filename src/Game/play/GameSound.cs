using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Play;

/// <summary>The sound effects the board and the turn loop ask for.</summary>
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

/// <summary>Routes the turn loop's and the blocks' sounds to the sound player's clips.</summary>
public static class GameSound
{
    public static void Play(SoundSlot slot)
    {
        var sound = ZhuankuaiSound.Instance;
        if (sound == null) return;
        sound.ZhuanSound(slot switch
        {
            SoundSlot.Ball => sound.ball,
            SoundSlot.Block => sound.block,
            SoundSlot.BallAdd => sound.ballAdd,
            SoundSlot.Coin => sound.coin,
            SoundSlot.Destory => sound.destory,
            SoundSlot.Random => sound.random,
            _ => sound.levelup,
        });
    }

    /// <summary>Background music on (from the beginning, looped).</summary>
    public static void MusicOn() => ZhuankuaiSound.Instance?.ZhuanPlayBg();

    public static void MusicOff() => ZhuankuaiSound.Instance?.ZhuanStopBg();
}
