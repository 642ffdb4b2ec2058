using BenchmarkDotNet.Running;

namespace Zhuankuai.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Scenario runs that are not BenchmarkDotNet classes.
        if (args.Length > 0 && args[0] == "window-frames") return WindowFrames.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
