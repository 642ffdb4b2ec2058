using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zhuankuai.Engine.Rendering;
using EngineColor = Zhuankuai.Engine.Rendering.Color;
using EngineTexture = Zhuankuai.Engine.Rendering.Texture2D;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Desktop.Rendering;

/// <summary>
/// The draw seam on the GPU. Quads are collected into one vertex array and sent in as few draw calls
/// as possible: a call is issued only when the atlas page or the clip changes, or the array is full.
/// Pictures that are new or changed (glyphs rasterised while drawing, a video frame) are sent just before
/// the draw call that needs them, once each, before anything else is drawn: the library waits for the GPU
/// after every texture upload, and with nothing queued that wait is free, while an upload behind other
/// drawing (or once per glyph) waits for the renderer each time. The back buffer is cleared right after
/// the previous frame was shown (<see cref="ClearAhead"/>), else before the frame's first draw call.
/// The game's screen is the letterboxed viewport; its projection puts the origin at the bottom-left
/// with y up, so engine coordinates go to the GPU unchanged.
/// </summary>
internal sealed class GlDrawSurface : IDrawSurface, IDisposable
{
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly Stack<ScreenRect> _clips = new();
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<EngineTexture> _pendingUploads = new();
    private GpuTexture? _batchTexture;
    private bool _cleared;
    private (int Width, int Height) _clearedAhead;
    private int _quadCount;
    private Letterbox _box;
    private ScreenRect _clip;

    public GlDrawSurface(GraphicsDevice device)
    {
        _device = device;
        Atlas = new TextureAtlas(device);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    public TextureAtlas Atlas { get; }

    public int Width => _box.Width;

    public int Height => _box.Height;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn since <see cref="Begin"/>.</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>Pictures sent to the GPU while drawing since <see cref="Begin"/> (new ones, or changed since their last upload).</summary>
    public int Uploads { get; private set; }

    /// <summary>Time those uploads took.</summary>
    public double UploadMilliseconds { get; private set; }

    /// <summary>Time the frame's clear took (the first touch of the back buffer, which may wait for the display).</summary>
    public double ClearMilliseconds { get; private set; }

    /// <summary>
    /// Starts a frame in the letterboxed area; the whole back buffer is cleared to black before the
    /// frame's first draw call.
    /// </summary>
    public void Begin(Letterbox box)
    {
        _box = box;
        // Cleared right after the last frame was shown (ClearAhead), unless the back buffer changed since.
        var pp = _device.PresentationParameters;
        _cleared = _clearedAhead == (pp.BackBufferWidth, pp.BackBufferHeight);
        _clearedAhead = default;
        _pendingUploads.Clear();
        DrawCalls = 0;
        QuadsDrawn = 0;
        Uploads = 0;
        UploadMilliseconds = 0;
        ClearMilliseconds = 0;
        _clips.Clear();
        _clip = new ScreenRect(0, 0, box.Width, box.Height);
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, box.Width, 0, box.Height, -1, 1);
        ApplyScissor();
    }

    public void End()
    {
        Flush();
        UploadPending();
        ClearOnce();
    }

    public void Clear(EngineColor color)
    {
        var r = _clip;
        DrawQuad(WhiteTexture.Instance, Quad.Rectangle(r, color with { A = 1 }));
    }

    public void DrawQuad(EngineTexture texture, in Quad quad)
    {
        if (_clip.Width <= 0 || _clip.Height <= 0) return;
        var slot = Atlas.Locate(texture);
        // New or changed pixels go to the GPU before the draw call that uses them (see the class notes).
        if (slot.UploadedVersion != texture.Version && !_pendingUploads.Contains(texture)) _pendingUploads.Add(texture);
        if (slot.Page != _batchTexture)
        {
            Flush();
            _batchTexture = slot.Page;
        }
        if (_quadCount == MaxQuads) Flush();

        var c = quad.Color;
        float a = Math.Clamp(c.A, 0, 1);
        // Premultiplied, to match the atlas pixels and the blend state.
        var tint = new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
        float u0 = slot.U(quad.UvTopLeft.X), v0 = slot.V(quad.UvTopLeft.Y);
        float u1 = slot.U(quad.UvBottomRight.X), v1 = slot.V(quad.UvBottomRight.Y);
        int v = _quadCount * 4;
        Set(ref _vertices[v], quad.BottomLeft, tint, u0, v1);
        Set(ref _vertices[v + 1], quad.BottomRight, tint, u1, v1);
        Set(ref _vertices[v + 2], quad.TopRight, tint, u1, v0);
        Set(ref _vertices[v + 3], quad.TopLeft, tint, u0, v0);
        _quadCount++;
        QuadsDrawn++;
    }

    public void PushClip(ScreenRect rect)
    {
        Flush();
        _clips.Push(_clip);
        _clip = _clip.Intersect(rect);
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        Flush();
        _clip = _clips.Pop();
        ApplyScissor();
    }

    private static void Set(ref VertexPositionColorTexture vertex, Vector2 p, Microsoft.Xna.Framework.Color color, float u, float v)
    {
        vertex.Position = new Vector3(p.X, p.Y, 0);
        vertex.Color = color;
        vertex.TextureCoordinate = new Microsoft.Xna.Framework.Vector2(u, v);
    }

    private void ApplyScissor()
    {
        // The scissor box is in back-buffer pixels from the top-left.
        int x0 = _box.X + (int)MathF.Floor(_clip.X), x1 = _box.X + (int)MathF.Ceiling(_clip.XMax);
        int yTop = _box.Y + _box.Height - (int)MathF.Ceiling(_clip.YMax), yBottom = _box.Y + _box.Height - (int)MathF.Floor(_clip.Y);
        _device.ScissorRectangle = new Rectangle(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    /// <summary>Sends the pictures changed since they were last sent (glyph pages, for one), before anything is drawn.</summary>
    public void Upload(EngineTexture texture)
    {
        if (texture.NativeHandle is AtlasSlot slot && slot.Owner == Atlas && slot.UploadedVersion == texture.Version) return;
        if (!_pendingUploads.Contains(texture)) _pendingUploads.Add(texture);
        UploadPending();
    }

    private void UploadPending()
    {
        if (_pendingUploads.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _pendingUploads.Count; i++) Atlas.Resolve(_pendingUploads[i]);
        Uploads += _pendingUploads.Count;
        _pendingUploads.Clear();
        UploadMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Clears the back buffer for the next frame right after this one was shown, and waits for the GPU:
    /// the first touch of the back buffer after a frame is shown waits until the display has taken that
    /// frame (with a software renderer on a busy machine, milliseconds), and here the wait falls in the
    /// pause before the next frame instead of inside it.
    /// </summary>
    public void ClearAhead()
    {
        _cleared = false;
        ClearOnce();
        GpuFinish.Finish();
        var pp = _device.PresentationParameters;
        _clearedAhead = (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    // The clear of the whole back buffer (the bars around the letterbox too), issued with the first draw call.
    private void ClearOnce()
    {
        if (_cleared) return;
        _cleared = true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.RasterizerState = RasterizerState.CullNone;
        _device.Clear(Microsoft.Xna.Framework.Color.Black);
        _device.Viewport = new Viewport(_box.X, _box.Y, _box.Width, _box.Height);
        ClearMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void Flush()
    {
        if (_quadCount == 0 || _batchTexture == null) return;
        UploadPending();
        ClearOnce();
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissored;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Texture = _batchTexture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quadCount * 4, _indices, 0, _quadCount * 2);
        DrawCalls++;
        _quadCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _scissored.Dispose();
        Atlas.Dispose();
    }
}
