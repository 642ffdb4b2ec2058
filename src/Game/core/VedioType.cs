namespace Zhuankuai.Game.Core;

/// <summary>Purpose of the rewarded video in progress; listeners act only on their own.</summary>
public enum VedioType
{
    Default = 0,
    Relife = 1,
    Money = 2,
    Unlock = 3,
    SkipLevel = 4,
    MoneyShop = 5,
    GetMoneyGameOver = 6,
    GetMoneyInGame = 7,
}
