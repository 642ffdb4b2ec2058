using System.Reflection.PortableExecutable;

namespace Zhuankuai.Bench;

/// <summary>
/// Whether the game's assemblies next to this program carry ahead-of-time compiled code (ReadyToRun),
/// as ./play and the release archives ship them. A plain build does not: its window then compiles every
/// method at first use on the main thread, and a screen's first frame measures that compilation, which
/// no player waits for.
/// </summary>
internal static class AheadOfTimeCode
{
    public const string PublishCommand = "dotnet publish bench/Zhuankuai.Bench -c Release --use-current-runtime --self-contained false -o bench/Zhuankuai.Bench/bin/published";

    public static bool InGameAssemblies() => IsReadyToRun(typeof(Zhuankuai.Game.Play.ZhuankuaiGame).Assembly.Location)
        && IsReadyToRun(typeof(Zhuankuai.Engine.Scene.SceneObject).Assembly.Location);

    private static bool IsReadyToRun(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    /// <summary>A line for the report: what code the measured window ran.</summary>
    public static string Describe() => InGameAssemblies()
        ? "code: ahead-of-time compiled, as ./play and the releases ship it"
        : "code: NOT ahead-of-time compiled (a plain build): first frames include first-use compilation that no player waits for; measure a published build: " + PublishCommand;
}
