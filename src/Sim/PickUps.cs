namespace Zhuankuai.Sim;

/// <summary>
/// Pick-ups a game's balls took: extra balls, coins and video pick-ups as their cells emptied; blasters and
/// deflectors once per turn each (they stay struck until the row step), the floating random block with the deflectors.
/// </summary>
public sealed record PickUps
{
    public int ExtraBall { get; init; }
    public int Coin { get; init; }
    public int RowBlaster { get; init; }
    public int ColumnBlaster { get; init; }
    public int Deflector { get; init; }
    public int Video { get; init; }
}
