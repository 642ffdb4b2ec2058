using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// What a host decides when it starts the engine. The engine names no product: the application's name,
/// the assemblies that hold its components and what it calls itself on the network all come from here.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Who is running: the application's name, the assemblies of its components, its user agent.</summary>
    public required ApplicationInfo Application { get; init; }

    /// <summary>The private writable data folder (preferences, logs, caches).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The read-only content folder ("assets" next to the executable by default).</summary>
    public string ContentRoot { get; init; } = AssetStore.DefaultContentRoot();

    public int? Seed { get; init; }

    /// <summary>The clock the game reads; null for the real one.</summary>
    public IClock? Clock { get; init; }

    /// <summary>"en", "zh" or "zh-Hant"; null for the system language.</summary>
    public string? Language { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>Extra log sinks (a capture sink in tests).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Write the log to the console too.</summary>
    public bool ConsoleLog { get; init; } = true;

    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;

    /// <summary>The host started the log itself (<see cref="EngineLog.Start"/>) for this data folder: keep it.</summary>
    public bool KeepStartedLog { get; init; }
}

/// <summary>The application the engine runs, as its host names it.</summary>
/// <param name="Name">The application's name; the log and temporary folders are named after it.</param>
/// <param name="ComponentAssemblies">
/// File-name patterns ("Game*.dll") of the assemblies in the program folder that hold the components templates
/// name; they are loaded when the engine starts, before the first template is read. Loaded assemblies are searched anyway.
/// </param>
/// <param name="UserAgent">The User-Agent of every HTTP request ("Name/1.0").</param>
public sealed record ApplicationInfo(string Name, IReadOnlyList<string> ComponentAssemblies, string UserAgent)
{
    /// <summary>The name as it goes into file names: lower case, characters unfit for a file name replaced.</summary>
    public string FileStem
    {
        get
        {
            var chars = (Name ?? string.Empty).Trim().ToLowerInvariant().ToCharArray();
            var invalid = Path.GetInvalidFileNameChars();
            for (int i = 0; i < chars.Length; i++)
                if (Array.IndexOf(invalid, chars[i]) >= 0 || char.IsWhiteSpace(chars[i]) || chars[i] is '/' or '\\' or ':') chars[i] = '_';
            var stem = new string(chars).Trim('.');
            return stem.Length == 0 ? "engine" : stem;
        }
    }

    /// <summary>The log file in the data folder.</summary>
    public string LogFileName => FileStem + ".log";
}
