using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>The shipped text table's text for a key in the running language.</summary>
internal static class ScreenTexts
{
    public static string Get(string key) => ZhuanLocalller.Instance!.GetText(key) ?? throw new InvalidOperationException("no text for " + key);
}
