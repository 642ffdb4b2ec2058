namespace Zhuankuai.Engine.Physics;

/// <summary>Which of the 32 object layers collide with which; every pair collides until told otherwise.</summary>
internal static class LayerCollisionMatrix
{
    public const int LayerCount = 32;

    private static readonly int[] Masks = new int[LayerCount];

    /// <summary>Bumped on every change, so colliders can refresh their filters lazily.</summary>
    public static int Version { get; private set; }

    static LayerCollisionMatrix() => Reset();

    public static void Reset()
    {
        for (int i = 0; i < LayerCount; i++) Masks[i] = -1;
        Version++;
    }

    public static bool IsValidLayer(int layer) => (uint)layer < LayerCount;

    /// <summary>Bit mask of the layers that layer collides with.</summary>
    public static int MaskOf(int layer) => IsValidLayer(layer) ? Masks[layer] : -1;

    public static int CategoryOf(int layer) => IsValidLayer(layer) ? 1 << layer : 1;

    public static void Set(int a, int b, bool ignore)
    {
        if (ignore)
        {
            Masks[a] &= ~(1 << b);
            Masks[b] &= ~(1 << a);
        }
        else
        {
            Masks[a] |= 1 << b;
            Masks[b] |= 1 << a;
        }
        Version++;
    }

    public static bool Ignores(int a, int b) => (Masks[a] & (1 << b)) == 0;
}
