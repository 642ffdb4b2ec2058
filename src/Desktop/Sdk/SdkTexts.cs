using System.Globalization;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>The stand-in's words, from the game's text table; the key itself when the table lacks it.</summary>
internal static class SdkTexts
{
    public static string GetText(string key) => ZhuanLocalller.Instance?.GetText(key) ?? key;

    public static string Format(string text, params object[] values) => string.Format(CultureInfo.InvariantCulture, text, values);

    public static bool Chinese => ZhuanLocalller.Instance?.lType is ZhuanLocalller.LType.chinese or ZhuanLocalller.LType.chinesetraditional;
}
