using Zhuankuai.Desktop.Host;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        // First, before any thread of a library has taken an arena of its own.
        NativeHeap.LimitArenas();
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Zhuankuai: {error}");
            Console.Error.WriteLine(CommandLine.Help);
            return ExitCodes.BadCommandLine;
        }
        if (options.ShowHelp || options.ShowVersion)
        {
            Console.WriteLine(options.ShowHelp ? CommandLine.Help : CommandLine.Version);
            return ExitCodes.Closed;
        }
        // Two copies on one data folder would fight over the saved game: the second one says so and leaves.
        using var instance = SingleInstance.Acquire(options.DataDir);
        if (instance == null)
        {
            // Its box waits for the player and no frame runs: a signal ends this copy and takes the box down.
            using var signals = ExitSignals.Install(endAtOnceWith: ExitCodes.Closed);
            SingleInstance.SayAlreadyRunning(options.DataDir, options.Language);
            return ExitCodes.Closed;
        }
        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        // The log starts before the window and GL, so a start that fails there is in the file too.
        var recent = new RecentLogLines();
        EngineLog.Start(ZhuankuaiApplication.Info, options.DataDir, consoleLog: true,
            options.Verbose ? LogLevel.Info : LogLevel.Warning, [recent]);
        HostFailures.Install(options.DataDir, recent, options.Language);
        PrepareWindowSystem();
        // Without any display named SDL is not even started: its probes would print their own complaints.
        string? videoProblem = null;
        if (DisplayCheck.AnyNamed()) HostInfo.VideoDriver = NativeDisplay.StartVideo(out videoProblem);
        Log.Info(HostInfo.FirstLine);
        if (!DisplayCheck.HasDisplay(HostInfo.VideoDriver, videoProblem, out var noDisplay))
        {
            Log.Error(noDisplay);
            return ExitCodes.NoDisplay;
        }
        if (HostInfo.VideoDriver == "x11") X11Errors.Install();
        var contentProblem = ContentCheck.Problem(AssetStore.DefaultContentRoot());
        if (contentProblem != null) return HostFailures.FilesDamaged(contentProblem);

        using var signals = ExitSignals.Install();
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, signals);
            game.Run();
        }
        catch (Exception e) when (HostFailures.IsNoOpenGl(e))
        {
            return HostFailures.NoOpenGl(e);
        }
        catch (Exception e)
        {
            // Nothing more of the game runs (no close, no save): what is stored stays as its last write left it.
            return HostFailures.Crash(e, "the main thread");
        }
        game.Dispose();
        signals.Closed();
        return ExitCodes.Closed;
    }

    /// <summary>What SDL reads before it starts its video (SDL does not see the runtime's own environment).</summary>
    private static void PrepareWindowSystem()
    {
        // The game asks for no screen sleep.
        NativeDisplay.SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "0");
        // The window's class names the game however it was started ("dotnet Zhuankuai.dll" too), so a
        // launcher entry (StartupWMClass) and the desktop's task list find it and its icon.
        NativeDisplay.SetNativeEnvironment("SDL_VIDEO_X11_WMCLASS", "Zhuankuai");
        // OpenAL Soft keeps its own notes off the player's terminal (the log says whether there is sound).
        NativeDisplay.SetNativeEnvironment("ALSOFT_LOGLEVEL", "0");
    }
}
