namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// Waits until the GPU has done all it was given (glFinish of the window's context), for the host to
/// spend the waits a frame would otherwise meet in the pause after the previous one was shown.
/// </summary>
internal static unsafe class GpuFinish
{
    private static delegate* unmanaged<void> _finish;
    private static bool _looked;

    public static void Finish()
    {
        if (!_looked)
        {
            _looked = true;
            _finish = (delegate* unmanaged<void>)NativeDisplay.GlFunction("glFinish");
        }
        if (_finish != null) _finish();
    }
}
