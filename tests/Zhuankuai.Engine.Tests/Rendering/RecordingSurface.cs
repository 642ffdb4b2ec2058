/*
 * Stores quads and clear colours in call order until a test empties the lists. Clips form a live
 * stack instead: a popped clip leaves no record, and a pop without a push throws
 * InvalidOperationException.
 */
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Tests.Rendering;

/// <summary>Keeps every call made on it, for checking what a renderer drew.</summary>
internal sealed class RecordingSurface(int width = 1080, int height = 1920) : IDrawSurface
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public List<(Texture2D Texture, Quad Quad)> Quads { get; } = new();

    public List<Color> Clears { get; } = new();

    public Stack<ScreenRect> Clips { get; } = new();

    public void Clear(Color color) => Clears.Add(color);

    public void DrawQuad(Texture2D texture, in Quad quad) => Quads.Add((texture, quad));

    public void PushClip(ScreenRect rect) => Clips.Push(rect);

    public void PopClip() => Clips.Pop();
}
