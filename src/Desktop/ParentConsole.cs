using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop;

/// <summary>
/// The Windows program is windowed, so it starts with no console: started from one (a command prompt),
/// it borrows that console, so help, version and error lines still print there. A console or file the
/// output is already redirected to is kept. Elsewhere nothing to do.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    /// <summary>Call first in Main, before anything writes to the console.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (HasHandle(StdOutputHandle) && HasHandle(StdErrorHandle)) return;
            // Fails when the parent has no console (started from Explorer or a launcher): nothing to print to.
            _ = AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console API: the output goes nowhere, as for any windowed program.
        }
    }

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);
}
