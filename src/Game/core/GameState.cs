namespace Zhuankuai.Game.Core;

/// <summary>Phase of the program; stored as its number under "mGameState".</summary>
public enum GameState
{
    Start = 0,
    InGame = 1,
    GameRelife = 2,
    GameOver = 3,
    SelectBall = 4,
    GamePause = 5,
}
