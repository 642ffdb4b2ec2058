using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// The log of a run: the console, the file in the data folder (or a temporary folder when the data folder
/// takes none) and the host's own sinks. A host may start it before anything else (a window host before
/// its window, so a failure to open one is in the file); the engine's start keeps a log started that way.
/// </summary>
public static class EngineLog
{
    /// <summary>How the last start went: where the file is, and what was wrong with the data folder.</summary>
    public sealed record Outcome(string DataFolder, string InFolderPath, string? OpenedPath, string? FolderProblem)
    {
        public bool Elsewhere => OpenedPath != InFolderPath;
    }

    /// <summary>The log started last; null before any start.</summary>
    public static Outcome? Current { get; private set; }

    /// <summary>
    /// Opens the log. A folder that cannot be made, or a log file that cannot be opened there, sends it to a
    /// temporary folder and the console, and is told once in the log.
    /// </summary>
    public static Outcome Start(ApplicationInfo application, string dataFolder, bool consoleLog, LogLevel consoleLevel, IReadOnlyList<ILogSink> extraSinks)
    {
        string? folderProblem = null;
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { folderProblem = e.Message; }

        string logName = application.LogFileName;
        var sinks = new List<ILogSink>();
        if (consoleLog) sinks.Add(new ConsoleLogSink { MinimumLevel = consoleLevel });
        var inFolder = Path.Combine(dataFolder, logName);
        var fallback = FileLogSink.FallbackPath(application.FileStem, dataFolder, logName);
        var file = FileLogSink.OpenFirst(out var logPath, fallback == null ? [inFolder] : [inFolder, fallback]);
        if (file != null) sinks.Add(file);
        var outcome = new Outcome(dataFolder, inFolder, logPath, folderProblem);
        if (outcome.Elsewhere && !consoleLog) sinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        // A file that fails later keeps warnings on the console, unless a console sink has them already.
        if (file != null) file.ConsoleWhenLost = !consoleLog && !outcome.Elsewhere;
        sinks.AddRange(extraSinks);
        Log.SetSinks(sinks.ToArray());

        if (folderProblem != null)
            Log.Error($"The data folder \"{dataFolder}\" cannot be used ({folderProblem}); this run keeps what it writes in memory.");
        if (outcome.Elsewhere)
            Log.Warning($"The log cannot be written to \"{inFolder}\"; it goes to {(logPath == null ? "the console only" : "\"" + logPath + "\" and the console")}.");
        Current = outcome;
        return outcome;
    }

    /// <summary>Hands what was wrong to the data folder's health, which the game turns into its message.</summary>
    internal static void Report(Outcome outcome)
    {
        if (outcome.FolderProblem != null) StorageStatus.Report(StorageNoticeKind.FolderUnusable, outcome.DataFolder);
        if (outcome.Elsewhere) StorageStatus.Report(StorageNoticeKind.LogElsewhere, outcome.OpenedPath ?? string.Empty);
    }
}
