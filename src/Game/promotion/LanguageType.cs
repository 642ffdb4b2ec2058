/*
 * Picks which of the catalogue row's two names labels the video.
 */
namespace Zhuankuai.Game.Promotion;

public enum LanguageType
{
    English = 0,
    Chinese = 1,
}
