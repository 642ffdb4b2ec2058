using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// A system message box through SDL (which MonoGame ships), for what a player must see even when the game
/// window is gone or never opened. Where no display can be reached it fails at once and the caller's
/// console line stands alone.
/// </summary>
internal static class SystemMessageBox
{
    private const uint Error = 0x10;
    private const uint Information = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SdlShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title, [MarshalAs(UnmanagedType.LPUTF8Str)] string message, nint window);

    public static void ShowError(string text) => Show(Error, text);

    public static void ShowInformation(string text) => Show(Information, text);

    private static void Show(uint flags, string text)
    {
        foreach (var name in SdlLibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, typeof(SystemMessageBox).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var library)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(library, "SDL_ShowSimpleMessageBox", out var export)) continue;
                Marshal.GetDelegateForFunctionPointer<SdlShowSimpleMessageBox>(export)(flags, "Zhuankuai", text, 0);
                return;
            }
            finally
            {
                NativeLibrary.Free(library);
            }
        }
    }

    private static IEnumerable<string> SdlLibraryNames()
    {
        var (rid, file) = OperatingSystem.IsWindows() ? ("win", "SDL2.dll") : OperatingSystem.IsMacOS() ? ("osx", "libSDL2-2.0.0.dylib") : ("linux", "libSDL2-2.0.so.0");
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid == "osx" ? "osx" : rid + "-" + arch, "native", file);
        yield return Path.Combine(AppContext.BaseDirectory, file);
        yield return file;
    }
}
