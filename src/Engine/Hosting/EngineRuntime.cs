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
        DataFiles.UseDataFolder(options.DataFolder);
        Net.HttpRun.UseUserAgent(options.Application.UserAgent);
        Timing.Clock.Current = options.Clock ?? new RealClock();
        UniformRandom.SetSeed(options.Seed);
        PlatformInfo.OverrideLanguage(options.Language);
        Prefs.Open(Path.Combine(options.DataFolder, PreferenceFile.Name));

        SceneManager.Loader = TemplateLoader.LoadSceneAsset;
        var buildFile = AssetStore.FullPath("Scenes/build.json");
        if (File.Exists(buildFile))
            SceneManager.SetBuildList(System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(buildFile)) ?? []);

        Physics.PhysicsWorld.Install();
        Installing?.Invoke(options);
    }

    /// <summary>
    /// The data folder and the log, which never stop a start (see <see cref="EngineLog"/>). A log the host
    /// started for this folder beforehand is kept: only what was wrong is handed on again.
    /// </summary>
    private static void StartLog(EngineOptions options)
    {
        var current = EngineLog.Current;
        var outcome = options.KeepStartedLog && current != null && current.DataFolder == options.DataFolder
            ? current
            : EngineLog.Start(options.Application, options.DataFolder, options.ConsoleLog, options.ConsoleLevel, options.LogSinks);
        EngineLog.Report(outcome);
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
