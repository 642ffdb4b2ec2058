using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop;

/// <summary>
/// The C heap the native libraries share (the GL driver, SDL, SQLite). glibc gives each thread that
/// allocates an arena of its own, up to eight per core, and each arena keeps the memory its threads
/// freed: with the driver's and the runtime's threads that was megabytes resident for a game that
/// allocates little natively. Set here first thing in Main it saves 0.5-1 MB at the big volley; set
/// from the process's start (MALLOC_ARENA_MAX, as ./play does) 1-1.5 MB. No frame cost was measured.
/// </summary>
internal static partial class NativeHeap
{
    public const int Arenas = 2;

    // glibc's mallopt parameter for the arena count.
    private const int MallocArenaMax = -8;

    /// <summary>Limits the C heap to <see cref="Arenas"/> arenas (glibc; elsewhere nothing). Call before the window opens.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MallocArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own allocator decides.
        }
    }

    /// <summary>
    /// Gives the C heap's free pages back to the system (glibc; elsewhere nothing). Loading's picture and
    /// font decoding frees megabytes on worker threads that a small block still in use can keep resident:
    /// in about half the runs 2.8 MB of one arena, given back by this once the game scene has loaded.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
