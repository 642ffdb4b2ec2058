namespace Zhuankuai.Engine.Audio;

/// <summary>
/// Lets at most a number of sounds start within any stretch of time of a given length and refuses the
/// rest, so that a burst of one sound (a hundred hits in a second) stays a rhythm rather than a roar. Keeps
/// the last starts in a ring made once: asking allocates nothing.
/// </summary>
public sealed class StartLimiter
{
    private readonly double[] _starts;
    private readonly double _window;
    private int _oldest;

    public StartLimiter(int starts, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(starts);
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the window is a finite length of time");
        _starts = new double[starts];
        _window = seconds;
        Clear();
    }

    /// <summary>At most this many starts…</summary>
    public int Starts => _starts.Length;

    /// <summary>…within any stretch of this many seconds.</summary>
    public double Seconds => _window;

    /// <summary>
    /// True, and the start counted, when fewer than <see cref="Starts"/> were let through in the
    /// <see cref="Seconds"/> before <paramref name="now"/>. A clock that went back (a new run) starts afresh.
    /// </summary>
    public bool TryStart(double now)
    {
        if (IsFull(now)) return false;
        Count(now);
        return true;
    }

    /// <summary>True when <see cref="Starts"/> starts were counted in the <see cref="Seconds"/> before <paramref name="now"/>.</summary>
    public bool IsFull(double now)
    {
        ForgetIfClockWentBack(now);
        return now - _starts[_oldest] < _window;
    }

    /// <summary>Counts a start whether or not the limit would let it through (for telling how busy something is).</summary>
    public void Count(double now)
    {
        ForgetIfClockWentBack(now);
        _starts[_oldest] = now;
        _oldest = (_oldest + 1) % _starts.Length;
    }

    private void ForgetIfClockWentBack(double now)
    {
        int newest = (_oldest + _starts.Length - 1) % _starts.Length;
        if (now < _starts[newest]) Clear();
    }

    /// <summary>Forgets every start.</summary>
    public void Clear()
    {
        Array.Fill(_starts, double.NegativeInfinity);
        _oldest = 0;
    }
}
