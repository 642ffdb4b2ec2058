using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Desktop;

/// <summary>
/// One copy of the game per data folder. The first copy holds an exclusive lock on a file in the data
/// folder for as long as it runs; a second copy finds it held, says that the game is already running (a
/// system message box through SDL, which MonoGame ships, and the console) and exits.
///
/// A lock file rather than a named mutex: it belongs to the folder itself (copies on different data
/// folders run side by side, as headless runs and tests do), and the system drops it however the
/// holder ends, a kill included, on Linux (flock, which .NET takes for FileShare.None) and on Windows
/// (a handle that shares nothing). Bringing the first window forward would need a channel between the
/// two processes and a raise that X11 window managers often refuse; a clear message is dependable.
/// </summary>
internal sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "zhuankuai.lock";

    private readonly FileStream? _lock;

    private SingleInstance(FileStream? held) => _lock = held;

    /// <summary>
    /// Takes the data folder's lock. Null when another copy holds it. A folder where no lock can be made
    /// (read-only, or not a folder) does not stop the game: it runs unguarded and the store copes.
    /// </summary>
    public static SingleInstance? Acquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LockFileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new SingleInstance(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Zhuankuai: the data folder \"{dataFolder}\" takes no lock file ({e.Message}); a second copy would not be noticed.");
            return new SingleInstance(null);
        }
    }

    // Opening for reading with every sharing allowed still fails while the lock is held; any other fault opens.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tells the user that the game is already running, in the language of <see cref="NoticeLanguage"/>: a
    /// message box where a display is (it returns when the box is closed), the console always.
    /// </summary>
    public static void SayAlreadyRunning(string dataFolder, string? commandLineLanguage)
    {
        var language = NoticeLanguage(dataFolder, commandLineLanguage);
        Console.Error.WriteLine("Zhuankuai: " + Host.HostFailures.OneLine(Say(language, dataFolder)));
        Host.SystemMessageBox.ShowInformation(Host.HostFailures.InBoxLanguages(language, l => Say(l, dataFolder)));
    }

    public static string Say(string language, string dataFolder) => Host.HostTexts.Get(Host.HostTexts.Key.AlreadyRunning, language, dataFolder);

    /// <summary>How long reading the language waits for the running copy's store to be readable.</summary>
    private static readonly TimeSpan StoreWait = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The language the player would see in the game: this run's <c>--lang</c>, else the stored choice, else
    /// the system's. The store belongs to the running copy: it is only read, beside it, never opened as a store.
    /// </summary>
    public static string NoticeLanguage(string dataFolder, string? commandLineLanguage)
    {
        if (commandLineLanguage != null) return commandLineLanguage;
        var stored = PreferenceFile.ReadText(Path.Combine(dataFolder, PreferenceFile.Name), ZhuanLocalller.LanguageKey, 16, StoreWait);
        return ZhuanLocalller.OfCode(stored) != null ? stored! : Host.HostFailures.SystemLanguage();
    }

    public void Dispose() => _lock?.Dispose();
}
