namespace Zhuankuai.Game.Screens;

/// <summary>
/// Texts of a count that changes during play (the coins on show: they climb as coins land, and fall by a
/// price when the speed-up or the recall is bought): the texts of the values around the current one are
/// made ahead, between volleys, so the counter finds its text made mid-volley. Values the shared number
/// texts keep (small ones) are those same texts, made there when first asked for.
/// </summary>
internal sealed class ClimbingCountTexts
{
    /// <summary>How far above the current value the texts are made; more coins than this in one volley are rare.</summary>
    public const int Ahead = 128;

    /// <summary>How far below: a few purchases' worth.</summary>
    public const int Below = 32;

    private const int Size = Below + Ahead;

    private readonly string?[] _texts = new string?[Size];
    private readonly string?[] _spare = new string?[Size];
    private long _from = long.MinValue;

    /// <summary>Makes the texts around the value, keeping those already made; nothing while the value is well inside the made range.</summary>
    public void PrepareFrom(int value)
    {
        // Coins are never negative: near nothing the range starts at 0.
        long from = value >= Below ? (long)value - Below : Math.Min(value, 0);
        if (Holds(value) && (value - _from >= Below / 2 || _from == from) && Holds((long)value + Ahead / 2)) return;
        for (int i = 0; i < Size; i++)
        {
            long v = from + i;
            _spare[i] = v < int.MinValue || v > int.MaxValue ? null : Holds(v) ? _texts[v - _from] : ScreenUtil.Int((int)v);
        }
        Array.Copy(_spare, _texts, Size);
        Array.Clear(_spare);
        _from = from;
    }

    /// <summary>The value's text: made ahead when it is in range, made now otherwise.</summary>
    public string Of(int value) => Holds(value) && _texts[value - _from] is { } made ? made : ScreenUtil.Int(value);

    private bool Holds(long value) => _from != long.MinValue && value >= _from && value < _from + Size;
}
