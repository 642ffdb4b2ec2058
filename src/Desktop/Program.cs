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
        if (options.ShowHelp || options.ShowVersion)
        {
            Console.WriteLine(options.ShowHelp ? CommandLine.Help : CommandLine.Version);
            return 0;
        }
        // The game asks for no screen sleep; SDL reads this before it opens the window.
        Environment.SetEnvironmentVariable("SDL_VIDEO_ALLOW_SCREENSAVER", "0");
        using var game = new DesktopGame(options);
        game.Run();
        return 0;
    }
}
