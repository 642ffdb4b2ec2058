namespace Zhuankuai.Engine.Platform;

/// <summary>
/// The game's uniform random source. Seedable so a headless run with the same seed plays the same game.
/// </summary>
public static class UniformRandom
{
    private static Random _random = new();

    public static int? Seed { get; private set; }

    public static void SetSeed(int? seed)
    {
        Seed = seed;
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max] (both ends reachable, as the game's tables assume).</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();
}
