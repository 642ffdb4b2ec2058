using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Rendering;

/// <summary>
/// Something the world renderer draws through the camera. Renderers draw in increasing
/// <see cref="SortingOrder"/>; within one order the farther (larger z) first, then in the order they
/// were enabled. <see cref="MaterialColor"/> and <see cref="TextureTiling"/> stand for the renderer's
/// material: a tint on top of the renderer's own colour, and how many times its texture repeats.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder;

    public Color MaterialColor = Color.White;

    /// <summary>Repeats of the texture across the renderer (x, y); (1, 1) shows it once.</summary>
    public Vector2 TextureTiling = Vector2.One;

    internal int RegistryIndex = -1;
    internal long EnableSequence;
    internal float SortDepth;

    protected Renderer() => RendererRegistry.Made();

    /// <summary>Draws through a world-to-screen transform (pixels, y up).</summary>
    internal abstract void Draw(IDrawSurface surface, in Matrix3x2 worldToScreen, float pixelsPerUnit);

    protected internal sealed override void OnEnable() => RendererRegistry.Add(this);

    protected internal sealed override void OnDisable() => RendererRegistry.Remove(this);

    /// <summary>The object's local-to-world transform reduced to the x-y plane.</summary>
    protected Matrix3x2 LocalToWorld2D()
    {
        var m = Transform.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }
}

/// <summary>
/// The enabled renderers, kept in a list with O(1) add and remove. The list has room for every renderer made
/// in this run and not destroyed, so switching on a pooled copy in the middle of play never grows it: it
/// grows when copies are made, while loading or between turns.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> Items = new();
    private static long _sequence;
    private static int _existing;

    static RendererRegistry()
    {
        Lifecycle.ComponentDestroyed += c =>
        {
            if (c is Renderer && _existing > 0) _existing--;
        };
    }

    public static void Made()
    {
        _existing++;
        if (Items.Capacity < _existing) Items.EnsureCapacity(_existing);
    }

    public static List<Renderer> All => Items;

    public static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Items.Count;
        r.EnableSequence = ++_sequence;
        Items.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Items.Count || Items[i] != r) return;
        var last = Items[^1];
        Items[i] = last;
        last.RegistryIndex = i;
        Items.RemoveAt(Items.Count - 1);
        r.RegistryIndex = -1;
    }

    public static void Reset()
    {
        foreach (var r in Items) r.RegistryIndex = -1;
        Items.Clear();
        _sequence = 0;
        _existing = 0;
    }
}
