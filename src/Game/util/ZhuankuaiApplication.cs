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
}
