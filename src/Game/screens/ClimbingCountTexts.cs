namespace Zhuankuai.Game.Screens;

/// <summary>
/// Texts of a count that climbs during play (the coins on show): the texts of the values just above the
/// current one are made ahead, between volleys, so a coin landing mid-volley finds its text made. Values
/// the shared number texts keep (small ones) are those same texts, made there when first asked for.
/// </summary>
internal sealed class ClimbingCountTexts
{
    /// <summary>How far above the current value the texts are made; more coins than this in one volley are rare.</summary>
    public const int Ahead = 128;

    private readonly string?[] _texts = new string?[Ahead];
    private readonly string?[] _spare = new string?[Ahead];
    private int _from = int.MinValue;

    /// <summary>Makes the texts from the value up, keeping those already made; nothing while the value is well inside the made range.</summary>
    public void PrepareFrom(int value)
    {
        if (Holds(value) && value + Ahead / 2 <= (long)_from + Ahead) return;
        for (int i = 0; i < Ahead; i++)
        {
            long v = (long)value + i;
            _spare[i] = v > int.MaxValue ? null : Holds((int)v) ? _texts[v - _from] : ScreenUtil.Int((int)v);
        }
        Array.Copy(_spare, _texts, Ahead);
        Array.Clear(_spare);
        _from = value;
    }

    /// <summary>The value's text: made ahead when it is in range, made now otherwise.</summary>
    public string Of(int value) => Holds(value) && _texts[value - _from] is { } made ? made : ScreenUtil.Int(value);

    private bool Holds(int value) => _from != int.MinValue && value >= _from && (long)value < (long)_from + Ahead;
}
