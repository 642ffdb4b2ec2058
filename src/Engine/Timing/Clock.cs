namespace Zhuankuai.Engine.Timing;

/// <summary>Local date and time as the game sees it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local wall clock.</summary>
public sealed class RealClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when the host advances it: same run, same dates.</summary>
public sealed class SimulatedClock : IClock
{
    private DateTime _now;

    public SimulatedClock(DateTime start) => _now = DateTime.SpecifyKind(start, DateTimeKind.Local);

    public DateTime Now => _now;

    public void Advance(TimeSpan span) => _now = _now.Add(span);

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);

    public void Set(DateTime now) => _now = DateTime.SpecifyKind(now, DateTimeKind.Local);
}

/// <summary>The clock in use: the real one in the window, a simulated one in headless runs.</summary>
public static class Clock
{
    public static IClock Current { get; set; } = new RealClock();

    public static DateTime Now => Current.Now;

    /// <summary>The local date as short date text; a fixed, culture-independent form so stored dates parse back.</summary>
    public static string ShortDate(DateTime date) => date.ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseShortDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, "yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeLocal, out date)
        || DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out date);
}
