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
            return 2;
        }
        if (options.ShowHelp || options.ShowVersion)
        {
            Console.WriteLine(options.ShowHelp ? CommandLine.Help : CommandLine.Version);
            return 0;
        }
        // Two copies on one data folder would fight over the saved game: the second one says so and leaves.
        using var instance = SingleInstance.Acquire(options.DataDir);
        if (instance == null)
        {
            SingleInstance.SayAlreadyRunning(options.DataDir);
            return 0;
        }
        PrepareWindowSystem();
        using var game = new DesktopGame(options);
        game.Run();
        return 0;
    }

    /// <summary>What SDL reads before it opens the window (SDL does not see the runtime's own environment).</summary>
    private static void PrepareWindowSystem()
    {
        // The game asks for no screen sleep.
        NativeDisplay.SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "0");
        // The window's class names the game however it was started ("dotnet Zhuankuai.dll" too), so a
        // launcher entry (StartupWMClass) and the desktop's task list find it and its icon.
        NativeDisplay.SetNativeEnvironment("SDL_VIDEO_X11_WMCLASS", "Zhuankuai");
    }
}
