using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop.Audio;

/// <summary>
/// Quiets the ALSA library's own error lines on the terminal ("ALSA lib confmisc.c … cannot find card"):
/// OpenAL Soft probes ALSA on machines without a sound card and the library prints each failed step. The
/// game says once, in its log, whether it has sound; the probe's lines told a player nothing more.
/// OpenAL Soft opens the same shared library, so the handler set here is the one its probe meets.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _quieted;

    public static void Quiet()
    {
        if (_quieted || !OperatingSystem.IsLinux()) return;
        _quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return;
        // The library stays loaded: its handler must outlive every later probe.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export)(&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are never read, so this shape takes the call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
