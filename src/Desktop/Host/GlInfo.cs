using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop.Host;

/// <summary>The window's GL renderer and version, read from the context once it exists.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>"renderer, version"; null when GL cannot be asked (no context).</summary>
    public static string? Read()
    {
        var getString = NativeDisplay.GlFunction("glGetString");
        if (getString == IntPtr.Zero) return null;
        var call = (delegate* unmanaged<uint, IntPtr>)getString;
        var renderer = Marshal.PtrToStringUTF8(call(GlRenderer));
        var version = Marshal.PtrToStringUTF8(call(GlVersion));
        if (renderer == null && version == null) return null;
        return $"{renderer ?? "unknown renderer"}, {version ?? "unknown version"}";
    }
}
