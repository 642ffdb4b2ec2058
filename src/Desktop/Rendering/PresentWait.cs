namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// Waits, right after a frame is shown, until the GPU and the display have finished with it. A software
/// renderer hands each shown frame to the display server, and the next frame's first drawing into the
/// back buffer blocks until the server has read it; on a busy machine that is milliseconds inside the next
/// frame's work. Waiting here instead spends them in the pause before the next frame, where nothing waits
/// for them.
/// </summary>
internal static unsafe class PresentWait
{
    private static delegate* unmanaged<void> _finish;
    private static bool _looked;

    public static void AfterPresent()
    {
        if (!_looked)
        {
            _looked = true;
            _finish = (delegate* unmanaged<void>)NativeDisplay.GlFunction("glFinish");
        }
        if (_finish != null) _finish();
    }
}
