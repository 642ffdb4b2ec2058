using System.Globalization;

namespace Zhuankuai.Game.Grid;

/// <summary>Decimal texts of lives, kept so that a hit does not build a new string every time.</summary>
public static class LifeText
{
    private const int Cached = 4096;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if (value >= 0 && value < Cached)
            return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
