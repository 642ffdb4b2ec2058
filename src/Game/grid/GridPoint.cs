namespace Zhuankuai.Game.Grid;

/// <summary>A cell of the board: column x from the left, row y from the bottom.</summary>
public readonly record struct GridPoint(int X, int Y);
