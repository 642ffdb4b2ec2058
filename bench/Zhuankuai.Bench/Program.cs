using BenchmarkDotNet.Running;

namespace Zhuankuai.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; a scenario's name first runs that scenario instead.</summary>
    public static int Main(string[] args)
    {
        // Scenario runs that are not BenchmarkDotNet classes: per-write percentiles need every write timed on its own.
        if (args.Length > 0 && args[0] == "volley") return Volley.VolleyRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "trace") return Volley.TraceRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-frames") return WindowFrames.Run(args);
        if (args.Length > 0 && args[0] == "alloc-counter") return AllocationCounterDrift.Run(args);
        if (args.Length > 0 && args[0] == "prefs-percentiles")
        {
            PreferenceWritePercentiles.Run(args[1..]);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
