using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.TestSupport;

/// <summary>Steps frames while outside work (sockets, child processes) runs on real time.</summary>
public static class RealTime
{
    /// <summary>Steps frames until the condition holds or a generous real-time limit passes (a hang guard, not a speed check).</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double limitSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public static void StepFor(HeadlessHost host, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }
}
