using System.Diagnostics;

namespace Zhuankuai.Bench;

/// <summary>
/// The process's resident memory as the kernel counts it: now, and the peak (VmHWM, the most that was
/// resident at any moment, not a sample). On Linux the peak can be restarted, so one phase of a run
/// gets a peak of its own.
/// </summary>
internal static class ResidentMemory
{
    public static long Current() => Process.GetCurrentProcess().WorkingSet64;

    /// <summary>The highest resident size since the start, or since <see cref="RestartPeak"/>.</summary>
    public static long Peak() => StatusKilobytes("VmHWM:") is long kb ? kb * 1024 : Process.GetCurrentProcess().PeakWorkingSet64;

    /// <summary>Sets the peak back to what is resident now (writing 5 to clear_refs); false where that cannot be done.</summary>
    public static bool RestartPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.WriteLine($"  (the resident peak could not be restarted: {e.Message}; the volley's figure is the whole run's)");
            return false;
        }
    }

    private static long? StatusKilobytes(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }
}
