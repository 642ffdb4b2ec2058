namespace Zhuankuai.Game.Core;

/// <summary>Ownership state of a ball kind.</summary>
public enum LockType
{
    Default = 0,
    Locked = 1,
    Own = 2,
    Used = 3,
}
