using System.Globalization;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Game.Core;

/// <summary>
/// The ranges the stored values are read within, and the arithmetic that keeps them there. A store
/// written by an older or newer release, another program or a curious player can hold anything; a value
/// outside its range is logged once per key and replaced by the nearest value the game can play with.
/// The stored key itself is left alone until the game writes it again.
/// </summary>
public static class StoredBounds
{
    /// <summary>
    /// Highest level a game can stand at. Every level is one turn, and a turn at level L fires up to about
    /// 2 L balls at ten a second: getting to 10 000 takes weeks of play without a pause at the top speed.
    /// </summary>
    public const int LevelMax = 10_000;

    /// <summary>The largest start level a new game has (the skip offer starts at 50).</summary>
    public const int StartLevelMax = 50;

    /// <summary>
    /// Most balls a game at the highest level can hold: a new game starts with at most 50, and every row
    /// brings one extra-ball pick-up, which counts twice at most (in the bottom-row test and again when the
    /// turn end clears the bottom row).
    /// </summary>
    public const int BallsMax = 2 * LevelMax + StartLevelMax;

    /// <summary>Most coins; sums saturate here instead of wrapping to a negative amount.</summary>
    public const int CoinsMax = int.MaxValue;

    /// <summary>Highest coin milestone reported.</summary>
    public const int MoneyMilestoneMax = 100_000;

    /// <summary>Coin-store videos in a cycle: three short waits, then the long one.</summary>
    public const int MoneyVideoCycleMax = 3;

    /// <summary>The rating prompt is shown at most three times.</summary>
    public const int GuidePromptsMax = 3;

    /// <summary>Short date texts are a few characters; anything longer is not one.</summary>
    public const int DateTextMax = 64;

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static StoredBounds()
    {
        EngineRuntime.Installing += _ => Reported.Clear();
    }

    /// <summary>Balls a game at this level can hold.</summary>
    public static int BallsMaxAt(int level) => (int)Math.Min(BallsMax, 2L * Math.Max(0, level) + StartLevelMax);

    /// <summary>The value within [min, max]; outside it, the nearest end, logged once for the key.</summary>
    public static int Within(string key, long value, int min, int max)
    {
        if (value >= min && value <= max) return (int)value;
        int used = value < min ? min : max;
        Report(key, value.ToString(CultureInfo.InvariantCulture), min, max, used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>A float within [min, max]; a value that is not a number becomes the fallback.</summary>
    public static float Within(string key, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max) return value;
        float used = float.IsNaN(value) ? fallback : value < min ? min : max;
        Report(key, value.ToString(CultureInfo.InvariantCulture), min, max, used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>Logs a stored value that was not used as it stands, once per key and run.</summary>
    public static void Report(string key, string stored, string reason, string used)
    {
        if (!Reported.Add(key)) return;
        Log.Warning("Stored \"" + key + "\" " + Shorten(stored) + " " + reason + "; " + used + " is used.");
    }

    private static void Report(string key, string stored, double min, double max, string used) =>
        Report(key, stored, "is outside " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture), used);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>a + b, held at the ends of the int range instead of wrapping.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Coins after adding an amount (negative to pay): never below 0, never past <see cref="CoinsMax"/>.</summary>
    public static int AddCoins(int coins, int amount) => (int)Math.Clamp((long)coins + amount, 0, CoinsMax);

    /// <summary>A counter one higher, held at the int maximum.</summary>
    public static int Increment(int count) => count == int.MaxValue ? count : count + 1;
}
