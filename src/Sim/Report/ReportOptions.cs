namespace Zhuankuai.Sim.Report;

/// <summary>What the report command was asked for.</summary>
public sealed record ReportOptions
{
    public int Seed { get; init; } = 1;
    public int Games { get; init; } = 100;
    public int MaxTurns { get; init; } = 5000;
    public int Jobs { get; init; } = 1;
    public string Out { get; init; } = Path.GetFullPath("report.html");
    public string? Csv { get; init; }
    /// <summary>Print the games' JSON lines and the summary line as the default command does.</summary>
    public bool Json { get; init; }
    public string? TablesA { get; init; }
    public string? TablesB { get; init; }
    /// <summary>Draw a progress bar: null decides by whether standard error is a terminal.</summary>
    public bool? Progress { get; init; }

    public bool Compares => TablesA != null || TablesB != null;
}
