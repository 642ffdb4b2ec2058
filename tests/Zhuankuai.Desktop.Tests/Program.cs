using Zhuankuai.Desktop.Tests.Audio;

namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// Entry point for child processes some tests start (a native library must see its environment from
/// the first call, which only a fresh process gives). The test runner itself never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == AudioProbe.Command) return AudioProbe.Run();
        if (args.Length > 0 && args[0] == AudioProbe.MuteCommand) return AudioProbe.RunMute();
        if (args.Length > 0 && args[0] == AudioProbe.PitchCommand) return AudioProbe.RunPitch();
        if (args.Length > 0 && args[0] == Sdk.OverlayShot.Command) return Sdk.OverlayShot.Run(args[1..]);
        Console.Error.WriteLine("usage: Zhuankuai.Desktop.Tests " + AudioProbe.Command);
        return 2;
    }
}
