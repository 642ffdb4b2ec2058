using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Game.Achievements;

/// <summary>The achievement list screen as the achievement manager uses it.</summary>
public interface IChengjiuList
{
    /// <summary>Achievement pictures, index 0 for id 1.</summary>
    Sprite[]? AchievementSprites { get; }

    void ChengjiuShow();
}

/// <summary>The unlock banner.</summary>
public interface IChengjiuBanner
{
    void ShowChengjiu(ChengjiuItem ach, Sprite? sp);
}
