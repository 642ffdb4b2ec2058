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
                Marshal.GetDelegateForFunctionPointer<SdlShowSimpleMessageBox>(export)(flags, "Zhuankuai", Wrap(text), 0);
                return;
            }
            finally
            {
                NativeLibrary.Free(library);
            }
        }
    }

    /// <summary>
    /// Takes down a box that is showing, for a process ending while one waits for the player: on X11 SDL shows
    /// it from a forked copy of the process, which would otherwise stay on screen with no game behind it (and
    /// keep the game's console open to whoever waits for its output).
    /// </summary>
    public static void CloseShown()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                foreach (var id in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!int.TryParse(id, out var pid)) continue;
                    try
                    {
                        using var child = System.Diagnostics.Process.GetProcessById(pid);
                        child.Kill();
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Longest line of the box: SDL's box does not wrap, a long sentence ran off the screen.</summary>
    public const int LineWidth = 72;

    /// <summary>The text with its long lines broken between words (a word longer than a line, a path, stays whole).</summary>
    public static string Wrap(string text)
    {
        var b = new System.Text.StringBuilder(text.Length + 16);
        foreach (var line in text.Split('\n'))
        {
            if (b.Length > 0) b.Append('\n');
            int width = 0;
            foreach (var word in line.Split(' '))
            {
                // Chinese runs without spaces count double and break anywhere.
                var rest = word;
                while (true)
                {
                    int w = Width(rest);
                    if (width > 0 && width + 1 + w > LineWidth)
                    {
                        b.Append('\n');
                        width = 0;
                    }
                    else if (width > 0)
                    {
                        b.Append(' ');
                        width++;
                    }
                    if (w <= LineWidth || !HasWide(rest))
                    {
                        b.Append(rest);
                        width += w;
                        break;
                    }
                    int take = 0, taken = 0;
                    while (take < rest.Length && taken + CharWidth(rest[take]) <= LineWidth) taken += CharWidth(rest[take++]);
                    b.Append(rest, 0, take).Append('\n');
                    rest = rest[take..];
                    width = 0;
                }
            }
        }
        return b.ToString();
    }

    private static int CharWidth(char c) => c >= 0x2E80 ? 2 : 1;

    private static int Width(string s)
    {
        int w = 0;
        foreach (var c in s) w += CharWidth(c);
        return w;
    }

    private static bool HasWide(string s)
    {
        foreach (var c in s) if (CharWidth(c) == 2) return true;
        return false;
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
