using System.Runtime.InteropServices;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// Keeps X protocol errors from ending the process. Xlib's own handler prints the error and exits at once:
/// a GL driver that cannot make a context (no usable OpenGL) then closed the game before it could say why.
/// Here an error is logged and the failing call fails instead, so the game can tell the player what to do.
/// </summary>
internal static unsafe class X11Errors
{
    private static int _count;

    /// <summary>The last error, in words; null while there was none.</summary>
    public static string? Last { get; private set; }

    public static void Install()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)set)(&OnError);
    }

    // XErrorEvent on 64-bit: type, display, resource id, serial, then the error, request and minor codes.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, nint errorEvent)
    {
        byte* e = (byte*)errorEvent;
        byte error = e[32], request = e[33], minor = e[34];
        // Requests from 128 up belong to extensions; the one a window's drawing makes is GLX's context.
        Last = request >= 128
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the X server refused to make a GL context: X error {error} on request {request}.{minor}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"X error {error} on request {request}.{minor}");
        // A storm of errors is logged a few times, not at every frame.
        if (++_count <= 5) Log.Warning("X error: " + Last + ".");
        return 0;
    }
}
