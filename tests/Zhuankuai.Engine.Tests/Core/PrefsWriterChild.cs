using System.Diagnostics;

namespace Zhuankuai.Engine.Tests.Core;

/// <summary>Starts the preference-writer program (built next to the tests) on a store file.</summary>
internal static class PrefsWriterChild
{
    public static ProcessStartInfo StartInfo(string dbPath)
    {
        var dir = Path.GetDirectoryName(typeof(PrefsWriterChild).Assembly.Location)!;
        return new ProcessStartInfo("dotnet", [Path.Combine(dir, "PrefsWriter.dll"), dbPath])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
    }
}
