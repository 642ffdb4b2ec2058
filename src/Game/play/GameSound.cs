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
    Relife,
    GameOver,
}

/// <summary>Routes the turn loop's and the blocks' sounds to the sound player's clips.</summary>
public static class GameSound
{
    /// <summary>The board's sounds are voiced for a volley (limited, pitch varied); the turn loop's play as they are.</summary>
    public static void Play(SoundSlot slot)
    {
        var sound = ZhuankuaiSound.Instance;
        if (sound == null) return;
        switch (slot)
        {
            case SoundSlot.Levelup: sound.ZhuanSound(sound.levelup); break;
            case SoundSlot.Relife: sound.ZhuanSound(sound.relife); break;
            case SoundSlot.GameOver: sound.ZhuanSound(sound.gameover); break;
            default:
                sound.ZhuanSoundOnBoard(slot switch
                {
                    SoundSlot.Ball => sound.ball,
                    SoundSlot.Block => sound.block,
                    SoundSlot.BallAdd => sound.ballAdd,
                    SoundSlot.Coin => sound.coin,
                    SoundSlot.Destory => sound.destory,
                    _ => sound.random,
                });
                break;
        }
    }

    /// <summary>Background music on (from the beginning, looped).</summary>
    public static void MusicOn() => ZhuankuaiSound.Instance?.ZhuanPlayBg();

    public static void MusicOff() => ZhuankuaiSound.Instance?.ZhuanStopBg();
}
