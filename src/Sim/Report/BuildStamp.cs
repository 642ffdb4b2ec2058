using System.Reflection;

namespace Zhuankuai.Sim.Report;

/// <summary>The game's version and the commit this runner was built from ("unknown" outside a repository).</summary>
public static class BuildStamp
{
    public static string Version { get; } =
        typeof(BuildStamp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static string Commit { get; } =
        typeof(BuildStamp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SourceCommit")?.Value is { Length: > 0 } c
            ? c : "unknown";
}
