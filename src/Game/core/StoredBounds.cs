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
    /// Highest level a game can stand at, far above any game played: every level is one turn, and a turn takes
    /// about 4 s at the least at any level (aim, fire, recall the volley, the turn end), so an hour of play
    /// without a pause is at most about 900 turns and a year of it under 8 million. A hundred million levels
    /// are then over 12 years of play without a pause (3 years even at one turn a second). Lives of up to
    /// 21 times the level still fit an int, as do the coins a game over pays. The row step goes on at this
    /// level as below it.
    /// </summary>
    public const int LevelMax = 100_000_000;

    /// <summary>
    /// Most balls a game can hold. A game starting at level s has s balls, and every row brings one extra-ball
    /// pick-up, which counts once when hit and twice at most (in the bottom-row test and again when the turn
    /// end clears the bottom row); so at level L a game holds at most s + 2 (L - s) balls, 2 L - 1 at the most
    /// (<see cref="BallsMaxAt"/>). Every ball is an object of its own, about 4.5 KB with its body, made before the
    /// volley: a hundred thousand take about half a gigabyte and leave in close to three hours, which is where
    /// the count stops rising. A game reaches that at level 50 000 at the earliest, after 200 hours of play
    /// (from 150 balls on, a turn lasts at least the 15 s of firing before the recall is offered).
    /// </summary>
    public const int BallsMax = 100_000;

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

    /// <summary>
    /// How far after "now" a stored time stamp may lie and still be taken as it stands: a stamp written before
    /// the local clock went back (daylight saving, a flight west, a correction) lies up to a day or so ahead.
    /// </summary>
    public const int ClockBackMax = 48 * 3600;

    /// <summary>Balls a game at this level can hold: 2 L - 1, one before a game's first row, never past <see cref="BallsMax"/>.</summary>
    public static int BallsMaxAt(int level) => (int)Math.Clamp(2L * level - 1, 1, BallsMax);

    /// <summary>
    /// A stored time stamp in whole seconds: kept from 1970 up to <see cref="ClockBackMax"/> after now; an
    /// earlier one reads as 0 and a later one (no clock goes back that far) as now, logged once for the key.
    /// </summary>
    public static int Stamp(string key, long stored, int now)
    {
        long latest = Math.Min(int.MaxValue, (long)now + ClockBackMax);
        if (stored >= 0 && stored <= latest) return (int)stored;
        int used = stored < 0 ? 0 : now;
        Report(key, stored.ToString(CultureInfo.InvariantCulture), StampReason(now), used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>A stored float time stamp, read as <see cref="Stamp(string, long, int)"/>; a stamp that is not a number reads as the fallback.</summary>
    public static float Stamp(string key, float stored, int now, float fallback)
    {
        double latest = Math.Min(int.MaxValue, (long)now + ClockBackMax);
        if (stored >= 0 && stored <= latest) return stored;
        float used = float.IsNaN(stored) ? fallback : stored < 0 ? 0 : now;
        Report(key, stored.ToString(CultureInfo.InvariantCulture), StampReason(now), used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    private static string StampReason(int now) =>
        "is not a time from 1970 to " + (ClockBackMax / 3600).ToString(CultureInfo.InvariantCulture) + " h after now ("
        + now.ToString(CultureInfo.InvariantCulture) + ")";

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
