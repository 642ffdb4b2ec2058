using System.Numerics;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// Draws the world: for every enabled camera in increasing depth, clears (if the camera says so) and
/// draws the enabled renderers on the camera's layers in sorting order. Reuses its buffers, so a frame
/// allocates nothing once the scene's renderers have been seen.
/// </summary>
public static class WorldRenderer
{
    // Cached delegates: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Renderer> Order = CompareRenderers;
    private static readonly Comparison<Camera> CameraDepth = CompareCameras;
    private static Renderer[] _sorted = new Renderer[256];
    private static Camera[] _cameras = new Camera[4];

    /// <summary>Renderers drawn by the last <see cref="Render"/> (for measurements).</summary>
    public static int LastRendererCount { get; private set; }

    public static void Render(IDrawSurface surface)
    {
        int cameraCount = CollectCameras();
        LastRendererCount = 0;
        if (cameraCount == 0) return;
        int n = CollectRenderers();
        for (int c = 0; c < cameraCount; c++)
        {
            var camera = _cameras[c];
            if (camera.ClearFlags == CameraClearMode.SolidColor) surface.Clear(camera.BackgroundColor);
            var worldToScreen = camera.WorldToScreenMatrix();
            float ppu = camera.PixelsPerUnit;
            for (int i = 0; i < n; i++)
            {
                var r = _sorted[i];
                if (!camera.Draws(r.SceneObject.Layer)) continue;
                r.Draw(surface, worldToScreen, ppu);
                LastRendererCount++;
            }
        }
        Array.Clear(_sorted, 0, n);
        Array.Clear(_cameras, 0, cameraCount);
    }

    internal static void Reset()
    {
        RendererRegistry.Reset();
        Camera.ResetAll();
        Array.Clear(_sorted);
        Array.Clear(_cameras);
        LastRendererCount = 0;
    }

    private static int CollectCameras()
    {
        var all = Camera.AllEnabled;
        if (_cameras.Length < all.Count) _cameras = new Camera[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) _cameras[n++] = all[i];
        if (n > 1) _cameras.AsSpan(0, n).Sort(CameraDepth);
        return n;
    }

    private static int CollectRenderers()
    {
        var all = RendererRegistry.All;
        if (_sorted.Length < all.Count) _sorted = new Renderer[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            r.SortDepth = r.Transform.Position.Z;
            _sorted[n++] = r;
        }
        if (n > 1) _sorted.AsSpan(0, n).Sort(Order);
        return n;
    }

    private static int CompareRenderers(Renderer a, Renderer b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.SortDepth != b.SortDepth) return b.SortDepth.CompareTo(a.SortDepth);
        return a.EnableSequence.CompareTo(b.EnableSequence);
    }

    // Equal depths keep the order the cameras were enabled in.
    private static int CompareCameras(Camera a, Camera b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.EnableSequence.CompareTo(b.EnableSequence);
}
