using System.Text.Json;
using Microsoft.Xna.Framework.Graphics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// What the player is told when the game cannot go on: a crash (the report file and where it is), no usable
/// OpenGL (the cause and what to try), the game's own files missing or damaged. Each is logged, written to
/// the console and shown in a system message box where one can be shown, in the player's language.
/// Nothing is flushed or saved on the way out: stored progress stays as its last committed write left it.
/// </summary>
internal static class HostFailures
{
    private static readonly object Gate = new();
    private static string _dataFolder = Path.GetTempPath();
    private static RecentLogLines? _recent;
    private static string? _language;
    private static bool _crashed;
    private static volatile bool _telling;

    /// <summary>
    /// Whether a failure is being told: its message box is modal and no frame runs until the player closes it,
    /// so a close asked by a signal could never be answered between frames.
    /// </summary>
    public static bool Telling => _telling;

    /// <summary>Catches what escapes every other thread from now on.</summary>
    public static void Install(string dataFolder, RecentLogLines recent, string? language)
    {
        _dataFolder = dataFolder;
        _recent = recent;
        _language = language;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception exception) return;
        var thread = Thread.CurrentThread;
        Crash(exception, thread.IsThreadPoolThread ? "background work (a pool thread)" : $"thread \"{thread.Name ?? thread.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}\"");
        // The runtime would abort after this handler; the player's report is written, so leave with its code.
        Environment.Exit(ExitCodes.Crashed);
    }

    /// <summary>The language of what is said: this run's choice, else the game's current one, else the system's.</summary>
    public static string Language()
    {
        if (_language != null) return _language;
        var game = ZhuanLocalller.Instance;
        if (game != null) return ZhuanLocalller.CodeOf(game.lType);
        return SystemLanguage();
    }

    /// <summary>The system's language as the game takes it: Chinese for any Chinese, else English.</summary>
    public static string SystemLanguage() =>
        ZhuanLocalller.LanguageOf(PlatformInfo.SystemLanguage) == ZhuanLocalller.LType.chinese ? "zh" : "en";

    /// <summary>Logs the failure, writes the report, tells the player; the exit code to leave with.</summary>
    public static int Crash(Exception exception, string where)
    {
        lock (Gate)
        {
            // A second failure while the first is told (another thread) adds nothing for the player.
            if (_crashed) return ExitCodes.Crashed;
            _crashed = true;
        }
        Log.Error($"Unhandled exception in {where}: {exception}");
        var utc = DateTime.UtcNow;
        var path = CrashReport.Write(_dataFolder, CrashReport.Text(exception, where, utc, _recent?.Lines() ?? []), utc);
        Log.Error(path != null ? $"Crash report written to \"{path}\"." : "The crash report could not be written anywhere.");
        string Say(string language)
        {
            var text = HostTexts.Get(HostTexts.Key.Crash, language, path ?? "-");
            return IsContentFault(exception) ? HostTexts.Get(HostTexts.Key.FilesDamaged, language, text) : text;
        }
        Tell(InBoxLanguages(Say));
        return ExitCodes.Crashed;
    }

    /// <summary>Whether the window's graphics could not start (no usable OpenGL).</summary>
    public static bool IsNoOpenGl(Exception exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
            if (e is NoSuitableGraphicsDeviceException) return true;
        return false;
    }

    public static int NoOpenGl(Exception exception)
    {
        var cause = X11Errors.Last ?? NativeDisplay.LastError();
        if (string.IsNullOrWhiteSpace(cause)) cause = exception.Message;
        Log.Error(OneLine(HostTexts.Get(HostTexts.Key.NoOpenGl, "en", cause.Trim())) + " (" + exception + ")");
        Tell(InBoxLanguages(l => HostTexts.Get(HostTexts.Key.NoOpenGl, l, cause.Trim())));
        return ExitCodes.NoOpenGl;
    }

    /// <summary>The content folder is missing or damaged: the game cannot start, whatever the player does but reinstall.</summary>
    public static int FilesDamaged(string detail)
    {
        Log.Error(OneLine(HostTexts.Get(HostTexts.Key.FilesDamaged, "en", detail)));
        Tell(InBoxLanguages(l => HostTexts.Get(HostTexts.Key.FilesDamaged, l, detail)));
        return ExitCodes.FilesDamaged;
    }

    private static void Tell(string text)
    {
        _telling = true;
        SystemMessageBox.ShowError(text);
    }

    /// <summary>
    /// The box's text in the player's language. SDL's X11 box draws with the X server's core fonts and showed
    /// no Chinese on any server tried (stray Latin letters; with only a Chinese core font even the English
    /// came out as Chinese glyphs): there the English text follows.
    /// </summary>
    public static string InBoxLanguages(Func<string, string> say) => InBoxLanguages(Language(), say);

    /// <inheritdoc cref="InBoxLanguages(Func{string, string})"/>
    public static string InBoxLanguages(string language, Func<string, string> say)
    {
        var text = say(language);
        return language != "en" && OperatingSystem.IsLinux() ? text + "\n\n" + say("en") : text;
    }

    // A content file that does not parse (a scene, a table) or is gone.
    private static bool IsContentFault(Exception exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
            if (e is JsonException or InvalidDataException or FileNotFoundException or DirectoryNotFoundException or EndOfStreamException) return true;
        return false;
    }

    /// <summary>A box's text as one console or log line.</summary>
    public static string OneLine(string text) => text.Replace("\n\n", " ", StringComparison.Ordinal).Replace('\n', ' ');
}
