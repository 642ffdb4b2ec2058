using System.Diagnostics;
using System.Globalization;

namespace Zhuankuai.Sim.Report;

/// <summary>
/// Games done of total, games per second and time left, redrawn in place on standard error at most ten
/// times a second, from the first second on (a short run shows none). Safe to tick from any thread.
/// </summary>
public sealed class ProgressBar(int total, TextWriter? terminal)
{
    private const int Width = 30;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _gate = new();
    private int _done;
    private long _drawnAt = -1;
    private bool _drew;

    /// <summary>Standard error when it is a terminal, otherwise nothing.</summary>
    public static TextWriter? Terminal() => Console.IsErrorRedirected ? null : Console.Error;

    public void Tick()
    {
        lock (_gate)
        {
            _done++;
            if (terminal == null) return;
            long now = _clock.ElapsedMilliseconds;
            if (now < 1000 || (_done < total && now - _drawnAt < 100)) return;
            _drawnAt = now;
            _drew = true;
            terminal.Write('\r' + Line(_done, total, now / 1000.0));
            terminal.Flush();
        }
    }

    /// <summary>Ends the bar's line, if one was drawn.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            if (!_drew || terminal == null) return;
            terminal.WriteLine();
            _drew = false;
        }
    }

    /// <summary>The bar's text: "[#####.....]  412/1000 games  38.2 games/s  0:15 left".</summary>
    public static string Line(int done, int total, double seconds)
    {
        int filled = total > 0 ? (int)((long)done * Width / total) : Width;
        double rate = seconds > 0 ? done / seconds : 0;
        var left = rate > 0 ? TimeSpan.FromSeconds(Math.Ceiling((total - done) / rate)) : TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', Width - filled)}] {done,6}/{total} games {rate,7:0.0} games/s {(int)left.TotalMinutes}:{left.Seconds:00} left ");
    }
}
