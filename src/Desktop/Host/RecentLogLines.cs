using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// The last lines logged, for a crash report. The ring is made with the sink and a line only stores its
/// time and the message it was given, so logging during play allocates nothing here.
/// </summary>
internal sealed class RecentLogLines : ILogSink
{
    public const int Capacity = 200;

    private readonly (DateTime Time, LogLevel Level, string Message)[] _ring = new (DateTime, LogLevel, string)[Capacity];
    private int _next, _count;

    public void Write(LogLevel level, string message)
    {
        lock (_ring)
        {
            _ring[_next] = (DateTime.Now, level, message);
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
        }
    }

    /// <summary>The kept lines, oldest first, as the log file writes them.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_ring)
        {
            var lines = new string[_count];
            int first = (_next - _count + Capacity) % Capacity;
            for (int i = 0; i < _count; i++)
            {
                var (time, level, message) = _ring[(first + i) % Capacity];
                lines[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            }
            return lines;
        }
    }
}
