namespace Zhuankuai.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Zhuankuai: {error}");
            Console.Error.WriteLine(CommandLine.Help);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        // Two copies on one data folder would fight over the saved game: the second one says so and leaves.
        using var instance = SingleInstance.Acquire(options.DataDir);
        if (instance == null)
        {
            SingleInstance.SayAlreadyRunning(options.DataDir);
            return 0;
        }
        // The game asks for no screen sleep; SDL reads this before it opens the window.
        Environment.SetEnvironmentVariable("SDL_VIDEO_ALLOW_SCREENSAVER", "0");
        using var game = new DesktopGame(options);
        game.Run();
        return 0;
    }
}
