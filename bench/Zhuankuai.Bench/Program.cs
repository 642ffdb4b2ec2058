using BenchmarkDotNet.Running;

namespace Zhuankuai.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; <c>volley</c> or <c>trace</c> first runs that scenario instead.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "volley") return Volley.VolleyRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "trace") return Volley.TraceRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
