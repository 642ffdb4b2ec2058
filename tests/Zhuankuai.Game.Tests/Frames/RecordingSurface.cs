using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Game.Tests.Frames;

/// <summary>
/// A draw surface that keeps the quads of the last frame drawn (in preallocated room, so recording
/// itself allocates nothing) and the textures seen since the last <see cref="ForgetTextures"/>.
/// </summary>
internal sealed class RecordingSurface : IDrawSurface
{
    private readonly Quad[] _quads = new Quad[8192];
    private readonly HashSet<Texture2D> _textures = new(256);
    private int _count;

    public int Width => 1080;

    public int Height => 1920;

    /// <summary>Quads of the last frame; more than the room holds are counted but not kept.</summary>
    public int QuadsLastFrame { get; private set; }

    public int ClipDepth { get; private set; }

    public ReadOnlySpan<Quad> Quads => _quads.AsSpan(0, Math.Min(_count, _quads.Length));

    public void BeginFrame()
    {
        _count = 0;
        ClipDepth = 0;
    }

    public void EndFrame() => QuadsLastFrame = _count;

    public bool Drew(Texture2D texture) => _textures.Contains(texture);

    public void ForgetTextures() => _textures.Clear();

    public void Clear(Color color) { }

    public void DrawQuad(Texture2D texture, in Quad quad)
    {
        if (_count < _quads.Length) _quads[_count] = quad;
        _count++;
        _textures.Add(texture);
    }

    public void PushClip(ScreenRect rect) => ClipDepth++;

    public void PopClip() => ClipDepth--;
}
