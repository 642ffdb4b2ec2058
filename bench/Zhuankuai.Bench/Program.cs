using BenchmarkDotNet.Running;

namespace Zhuankuai.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Per-write percentiles need every write timed on its own, which BenchmarkDotNet's iterations do not give.
        if (args.Length > 0 && args[0] == "prefs-percentiles")
        {
            PreferenceWritePercentiles.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
