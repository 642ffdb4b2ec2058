using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop;

/// <summary>
/// The calling thread's own processor time, page faults and context switches (Linux: getrusage for the
/// thread), so frame statistics can tell a frame that worked long from one whose thread was made to wait:
/// a long frame with little processor time and forced switches was preempted by other programs.
/// </summary>
internal static partial class ThreadUsage
{
    private const int ForThread = 1; // RUSAGE_THREAD
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>A reading of the counters; all zero where they cannot be read.</summary>
    internal readonly record struct Reading(double CpuMilliseconds, long PageFaults, long ForcedSwitches, long Waits)
    {
        public static Reading operator -(Reading a, Reading b) =>
            new(a.CpuMilliseconds - b.CpuMilliseconds, a.PageFaults - b.PageFaults, a.ForcedSwitches - b.ForcedSwitches, a.Waits - b.Waits);
    }

    public static bool Available => !_unavailable;

    public static Reading Now()
    {
        if (_unavailable) return default;
        try
        {
            if (getrusage(ForThread, out var u) != 0)
            {
                _unavailable = true;
                return default;
            }
            // The thread's exact processor time; getrusage's own figure moves in scheduler ticks.
            double cpu = clock_gettime(ThreadCpuClock, out var t) == 0
                ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6
                : (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
            return new Reading(cpu, u.MinorFaults + u.MajorFaults, u.InvoluntarySwitches, u.VoluntarySwitches);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return default;
        }
    }

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedText, UnsharedData, UnsharedStack;
        public long MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals;
        public long VoluntarySwitches, InvoluntarySwitches;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int getrusage(int who, out RUsage usage);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
