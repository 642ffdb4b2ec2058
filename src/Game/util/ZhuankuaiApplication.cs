using System.Reflection;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Game.Util;

/// <summary>The product as the engine's hosts name it: its name, the assemblies that hold its components, its user agent.</summary>
public static class ZhuankuaiApplication
{
    public const string Name = "Zhuankuai";

    /// <summary>The game's, the desktop host's and any other program-folder assembly of the product.</summary>
    public const string ComponentAssemblies = "Zhuankuai*.dll";

    public const string UserAgent = "Zhuankuai/1.0";

    public static ApplicationInfo Info { get; } = new(Name, [ComponentAssemblies], UserAgent);

    /// <summary>
    /// The game's version, as the build set it once for every assembly: the version option, the log's first
    /// line, Settings and the crash report all show this one value.
    /// </summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var attribute = typeof(ZhuankuaiApplication).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
        var version = attribute?.InformationalVersion ?? typeof(ZhuankuaiApplication).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build that still appends its source revision ("1.0.0+4f3a…") shows the version alone.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }
}
