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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
