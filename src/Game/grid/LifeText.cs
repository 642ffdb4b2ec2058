using System.Globalization;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// Decimal texts of lives, kept so that a hit does not build a new string every time. A block's life only
/// falls during a volley, so the texts up to the highest life on the board are made when the row step puts
/// it there (<see cref="PrepareUpTo"/>), before the balls fly.
/// </summary>
public static class LifeText
{
    private const int Cached = 4096;
    private static readonly string?[] Texts = new string?[Cached];

    // Every text below this is made.
    private static int _madeBelow = 1;

    public static string Of(int value)
    {
        if (value >= 0 && value < Cached)
            return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of every life from 1 up to the given one (each made once in a run).</summary>
    public static void PrepareUpTo(int life)
    {
        int end = Math.Min(life, Cached - 1);
        for (int v = _madeBelow; v <= end; v++) Of(v);
        if (end >= _madeBelow) _madeBelow = end + 1;
    }
}
