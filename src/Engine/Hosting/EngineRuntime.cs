using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// Starts and stops the engine's shared state. Every host (window, headless, tests) goes through here,
/// so a new run never sees what an earlier one left behind.
/// </summary>
public static class EngineRuntime
{
    /// <summary>Called after the core is reset, to install the systems of the other engine folders.</summary>
    public static event Action<EngineOptions>? Installing;

    /// <summary>Called when the engine shuts down.</summary>
    public static event Action? ShuttingDown;

    public static EngineOptions? Options { get; private set; }

    public static string DataFolder => Options?.DataFolder ?? DataFiles.DataFolder;

    public static void Start(EngineOptions options)
    {
        Shutdown();
        Options = options;
        StorageStatus.Reset();
        StartLog(options);

        Time.Reset();
        Input.Input.Reset();
        Screen.Reset();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        FrameLoop.Reset();
        Rendering.WorldRenderer.Reset();
        UI.UiSystem.Install();
        AssetStore.ContentRoot = options.ContentRoot;
        AssetStore.ClearCache();
        ComponentTypes.LoadAssemblies(options.Application.ComponentAssemblies);
        FillCastCache();
        DataFiles.UseDataFolder(options.DataFolder);
        Net.HttpRun.UseUserAgent(options.Application.UserAgent);
        Timing.Clock.Current = options.Clock ?? new RealClock();
        UniformRandom.SetSeed(options.Seed);
        PlatformInfo.OverrideLanguage(options.Language);
        Prefs.Open(Path.Combine(options.DataFolder, "prefs.db"));

        SceneManager.Loader = TemplateLoader.LoadSceneAsset;
        var buildFile = AssetStore.FullPath("Scenes/build.json");
        if (File.Exists(buildFile))
            SceneManager.SetBuildList(System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(buildFile)) ?? []);

        Physics.PhysicsWorld.Install();
        Installing?.Invoke(options);
    }

    private static void FillCastCache()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int pairs = CastCacheAhead.Fill();
        if (pairs > 0) Log.Info($"Cast cache filled ahead: {pairs} type pairs in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms.");
    }

    /// <summary>
    /// The data folder and the log, which never stop a start: a folder that cannot be made, or a log file
    /// that cannot be opened there, sends the log to a temporary folder and the console, and is told once.
    /// </summary>
    private static void StartLog(EngineOptions options)
    {
        string? folderProblem = null;
        try { Directory.CreateDirectory(options.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { folderProblem = e.Message; }

        string logName = options.Application.LogFileName;
        var sinks = new List<ILogSink>();
        if (options.ConsoleLog) sinks.Add(new ConsoleLogSink { MinimumLevel = options.ConsoleLevel });
        var inFolder = Path.Combine(options.DataFolder, logName);
        var file = FileLogSink.OpenFirst(out var logPath, inFolder, FileLogSink.FallbackPath(options.Application.FileStem, logName));
        if (file != null) sinks.Add(file);
        bool elsewhere = logPath != inFolder;
        if (elsewhere && !options.ConsoleLog) sinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        sinks.AddRange(options.LogSinks);
        Log.SetSinks(sinks.ToArray());

        if (folderProblem != null)
        {
            Log.Error($"The data folder \"{options.DataFolder}\" cannot be used ({folderProblem}); this run keeps what it writes in memory.");
            StorageStatus.Report(StorageNoticeKind.FolderUnusable, options.DataFolder);
        }
        if (elsewhere)
        {
            Log.Warning($"The log cannot be written to \"{inFolder}\"; it goes to {(logPath == null ? "the console only" : "\"" + logPath + "\" and the console")}.");
            StorageStatus.Report(StorageNoticeKind.LogElsewhere, logPath ?? string.Empty);
        }
    }

    public static void Shutdown()
    {
        if (Options == null) return;
        ShuttingDown?.Invoke();
        Net.HttpRun.CancelAll();
        Timing.BackgroundWork.ForgetAll();
        SceneManager.Reset();
        Prefs.Close();
        Options = null;
    }
}
