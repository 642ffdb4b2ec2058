namespace Zhuankuai.Engine.Timing;

/// <summary>What a routine yields to say when it wants to go on. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
}

/// <summary>
/// Waits the given number of scaled seconds; frozen while the time scale is 0. A wait holds no state of
/// the routine that yields it, so one instance serves any number of routines at once.
/// </summary>
public sealed class WaitForSeconds : Wait
{
    private const int SharedLimit = 256;
    private static readonly Dictionary<float, WaitForSeconds> SharedWaits = new();

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    /// <summary>
    /// One shared wait per length, made on first use; for lengths that come from data (a table, a
    /// setting), so yielding them again allocates nothing. Past a few hundred distinct lengths a new
    /// wait is made each time, which keeps the table bounded whatever the data holds.
    /// </summary>
    public static WaitForSeconds Shared(float seconds)
    {
        if (SharedWaits.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        if (SharedWaits.Count < SharedLimit && !float.IsNaN(seconds)) SharedWaits[seconds] = wait;
        return wait;
    }
}

/// <summary>Waits the given number of real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds : Wait
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits for the next physics step (after it and its notifications).</summary>
public sealed class WaitForFixedStep : Wait
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Waits for the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>
/// A wait owned by another system (a web request, a video being prepared): the routine resumes once
/// <see cref="IsDone"/> turns true, checked once per frame like <see cref="WaitUntil"/>.
/// </summary>
public abstract class CustomWait : Wait
{
    protected CustomWait() => Condition = () => IsDone;

    public abstract bool IsDone { get; }

    // Made once per wait so yielding it again does not allocate.
    internal Func<bool> Condition { get; }
}
