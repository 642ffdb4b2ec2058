using System.Diagnostics;
using Zhuankuai.Engine.Assets;
using EngineTexture = Zhuankuai.Engine.Rendering.Texture2D;

namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// Sends the pictures that loading decoded (the templates' sprites) to the GPU before they are first
/// drawn, so their pixels leave memory at load instead of staying until a screen first shows them (the
/// achievements, the pop-ups: several megabytes). A few at a time, at the start of a frame, where an
/// upload waits for nothing; what is left is sent at once when the game scene has loaded.
/// </summary>
internal sealed class PicturesAhead
{
    private readonly GlDrawSurface _surface;
    private readonly List<EngineTexture> _queue = new();
    private int _next;

    public PicturesAhead(GlDrawSurface surface) => _surface = surface;

    private static readonly Comparison<EngineTexture> TallestFirst = (a, b) => b.Height.CompareTo(a.Height);

    /// <summary>Sends held pictures for up to <paramref name="milliseconds"/>.</summary>
    public void Send(double milliseconds)
    {
        if (_next >= _queue.Count)
        {
            _queue.Clear();
            _next = 0;
            AssetStore.CollectHeldPictures(_queue);
            if (_queue.Count == 0) return;
            // Tallest first, so they pack closely on the atlas page.
            _queue.Sort(TallestFirst);
        }
        long start = Stopwatch.GetTimestamp();
        while (_next < _queue.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
            var texture = _queue[_next++];
            // One drawn meanwhile has been sent already (and one that changed is sent with its change).
            if (texture.HoldsPixels) _surface.Upload(texture);
        }
    }

    /// <summary>Sends every held picture now.</summary>
    public void SendAll()
    {
        _queue.Clear();
        _next = 0;
        Send(double.PositiveInfinity);
        _queue.Clear();
        _next = 0;
    }
}
