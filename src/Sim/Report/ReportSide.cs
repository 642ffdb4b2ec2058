namespace Zhuankuai.Sim.Report;

/// <summary>One side of a report: its tables, its games in seed order and their summary (the JSON summary line's figures).</summary>
public sealed record ReportSide(string Label, IReadOnlyList<TableFile> Tables, IReadOnlyList<SimResult> Games, SimSummary Summary);
