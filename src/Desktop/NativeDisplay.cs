using System.Reflection;
using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop;

/// <summary>A display's area on the desktop, in pixels.</summary>
internal readonly record struct DisplayArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>Pixels of the rectangle that lie on this display.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Max(0L, Math.Min((long)Right, (long)x + width) - Math.Max(X, x));
        long h = Math.Max(0L, Math.Min((long)Bottom, (long)y + height) - Math.Max(Y, y));
        return w * h;
    }
}

/// <summary>
/// What MonoGame does not tell about the window's surroundings, asked of SDL (the same library MonoGame
/// runs on): the displays, the display a window is on, and whether a window is minimised. Every call
/// answers something usable when the library or a display cannot be reached.
/// </summary>
internal static partial class NativeDisplay
{
    private const string Sdl = "SDL2";
    private const uint WindowMinimised = 0x40;

    static NativeDisplay()
    {
        // MonoGame loads SDL from its runtimes folder; load that same file for these calls.
        NativeLibrary.SetDllImportResolver(typeof(NativeDisplay).Assembly, Resolve);
    }

    /// <summary>Every display's area; empty when none can be read.</summary>
    public static IReadOnlyList<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        try
        {
            int count = SDL_GetNumVideoDisplays();
            for (int i = 0; i < count && i < 16; i++)
                if (SDL_GetDisplayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new DisplayArea(r.X, r.Y, r.W, r.H));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return list;
    }

    /// <summary>
    /// Every display's area that windows may use (without the desktop's panels); a display whose usable
    /// area cannot be read counts whole. Empty when none can be read.
    /// </summary>
    public static IReadOnlyList<DisplayArea> UsableDisplays()
    {
        var list = new List<DisplayArea>();
        try
        {
            int count = SDL_GetNumVideoDisplays();
            for (int i = 0; i < count && i < 16; i++)
            {
                if (SDL_GetDisplayUsableBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new DisplayArea(r.X, r.Y, r.W, r.H));
                else if (SDL_GetDisplayBounds(i, out r) == 0 && r.W > 0 && r.H > 0) list.Add(new DisplayArea(r.X, r.Y, r.W, r.H));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return list;
    }

    /// <summary>
    /// Starts SDL's video (before MonoGame does; SDL counts the starts) and answers its driver, or null and
    /// SDL's reason when none starts.
    /// </summary>
    public static string? StartVideo(out string? problem)
    {
        problem = null;
        try
        {
            if (SDL_InitSubSystem(SdlInitVideo) != 0)
            {
                problem = LastError();
                return null;
            }
            _driver = null;
            return VideoDriver();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>SDL's last error text; empty when there is none.</summary>
    public static string LastError()
    {
        try { return Marshal.PtrToStringUTF8(SDL_GetError()) ?? string.Empty; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return string.Empty; }
    }

    /// <summary>
    /// The window's frame (title bar and borders the window manager adds), where the window system tells it;
    /// none when it cannot (no window manager, not mapped yet, or a system that does not say).
    /// </summary>
    public static WindowFrame FrameOf(IntPtr window)
    {
        if (window == IntPtr.Zero) return WindowFrame.None;
        try
        {
            if (SDL_GetWindowBordersSize(window, out int top, out int left, out int bottom, out int right) == 0)
                return WindowFrame.Bounded(top, left, bottom, right);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return WindowFrame.None;
    }

    /// <summary>Whether a window's position is its frame's corner (X11) rather than its client area's.</summary>
    public static bool PositionIsFrame => string.Equals(VideoDriver(), "x11", StringComparison.Ordinal);

    /// <summary>The area of the display the window is on; null when it cannot be told.</summary>
    public static DisplayArea? DisplayOf(IntPtr window)
    {
        if (window == IntPtr.Zero) return null;
        try
        {
            int index = SDL_GetWindowDisplayIndex(window);
            if (index >= 0 && SDL_GetDisplayBounds(index, out var r) == 0 && r.W > 0 && r.H > 0) return new DisplayArea(r.X, r.Y, r.W, r.H);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    public static bool IsMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero) return false;
        try { return (SDL_GetWindowFlags(window) & WindowMinimised) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Where a window's frame starts, from the position of its client area: on X11 a window is placed by
    /// its frame's corner (the window manager adds the frame) but its position reads back as the client
    /// area's, so a position written as read would creep down by the title bar at every start.
    /// </summary>
    public static (int X, int Y) FrameOrigin(IntPtr window, int clientX, int clientY)
    {
        if (window == IntPtr.Zero || !string.Equals(VideoDriver(), "x11", StringComparison.Ordinal)) return (clientX, clientY);
        try
        {
            if (SDL_GetWindowBordersSize(window, out int top, out int left, out _, out _) == 0 && top is >= 0 and < 200 && left is >= 0 and < 200)
                return (clientX - left, clientY - top);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return (clientX, clientY);
    }

    /// <summary>
    /// Sets an SDL hint before the window opens. SDL reads its settings from the process's native
    /// environment, which the runtime's own environment does not reach; the hint does.
    /// </summary>
    public static void SetHint(string name, string value)
    {
        try { SDL_SetHint(name, value); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Sets a variable in the process's native environment (Linux), for what SDL reads with getenv
    /// rather than as a hint. An existing value (the user's) is kept.
    /// </summary>
    public static void SetNativeEnvironment(string name, string value)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setenv(name, value, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The address of a GL function of the window's context, through SDL; zero when there is none.</summary>
    public static IntPtr GlFunction(string name)
    {
        try { return SDL_GL_GetProcAddress(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    private static string? _driver;

    /// <summary>SDL's video driver ("x11", "wayland", "windows" …); null when unknown.</summary>
    public static string? VideoDriver()
    {
        if (_driver != null) return _driver;
        try { return _driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl) return IntPtr.Zero;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = OperatingSystem.IsWindows() ? (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "win-arm64" : "win-x64")
            : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [LibraryImport(Sdl)]
    private static partial int SDL_GetNumVideoDisplays();

    [LibraryImport(Sdl)]
    private static partial int SDL_GetDisplayBounds(int displayIndex, out SdlRect rect);

    [LibraryImport(Sdl)]
    private static partial int SDL_GetWindowDisplayIndex(IntPtr window);

    [LibraryImport(Sdl)]
    private static partial int SDL_GetDisplayUsableBounds(int displayIndex, out SdlRect rect);

    private const uint SdlInitVideo = 0x20;

    [LibraryImport(Sdl)]
    private static partial int SDL_InitSubSystem(uint flags);

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetError();

    [LibraryImport(Sdl)]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetCurrentVideoDriver();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetHint(string name, string value);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SDL_GL_GetProcAddress(string proc);

    [LibraryImport(Sdl)]
    private static partial int SDL_GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);
}

/// <summary>The frame a window manager puts around a window's client area, in pixels.</summary>
internal readonly record struct WindowFrame(int Top, int Left, int Bottom, int Right)
{
    public static WindowFrame None => default;

    // A frame larger than this is a misreading, not a frame.
    private const int Largest = 200;

    public static WindowFrame Bounded(int top, int left, int bottom, int right) =>
        top is >= 0 and < Largest && left is >= 0 and < Largest && bottom is >= 0 and < Largest && right is >= 0 and < Largest
            ? new WindowFrame(top, left, bottom, right)
            : None;

    public int Width => Left + Right;

    public int Height => Top + Bottom;
}
