using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop;

/// <summary>
/// Whether an X11 desktop has a window manager. Full screen on X11 is a request to the window manager;
/// without one nobody grows the window, so the host then makes a borderless window of the display's size itself.
/// </summary>
internal static partial class X11WindowManager
{
    private const string Xlib = "libX11.so.6";
    private const nuint XaWindow = 33;

    /// <summary>
    /// True when the X server names a running window manager (the _NET_SUPPORTING_WM_CHECK property of the
    /// root window, which every EWMH window manager sets); false without one or when X cannot be asked.
    /// </summary>
    public static bool IsRunning()
    {
        if (!OperatingSystem.IsLinux()) return true;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            var atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", onlyIfExists: 1);
            if (atom == 0) return false;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, 0, XaWindow,
                out _, out int format, out ulong items, out _, out IntPtr data);
            if (data != IntPtr.Zero) _ = XFree(data);
            return status == 0 && format == 32 && items == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(Xlib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Xlib)]
    private static partial int XFree(IntPtr data);
}
