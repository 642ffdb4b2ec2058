using System.Runtime.InteropServices;

namespace Zhuankuai.Desktop.Host;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (on Windows: a console's Ctrl+C, close, log-off and shut-down) ask the game to
/// close the normal way, between frames: the window placement is saved and the store flushed, and the exit
/// code is 0. A second signal while closing is not held back, so a hung close can still be ended.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new(3);
    private readonly ManualResetEventSlim _closed = new(false);
    private readonly int? _endAtOnceWith;
    private volatile int _signal;

    private ExitSignals(int? endAtOnceWith)
    {
        _endAtOnceWith = endAtOnceWith;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>
    /// Starts taking the signals. With <paramref name="endAtOnceWith"/> a signal ends the process at once with
    /// that code, taking a shown box down: for a run that only shows a box and has no frames to close between.
    /// </summary>
    public static ExitSignals Install(int? endAtOnceWith = null) => new(endAtOnceWith);

    /// <summary>The signal that asked for the close; null while none has.</summary>
    public PosixSignal? Asked => _signal == 0 ? null : (PosixSignal)_signal;

    /// <summary>Called once the game has closed: a Windows handler waiting for it lets the system go on.</summary>
    public void Closed() => _closed.Set();

    private void OnSignal(PosixSignalContext context)
    {
        // A failure's box waits for the player and no frame runs to answer a close: end here, with the failure's
        // code. (Not cancelling would hand the signal to SDL's own handler, which only queues a quit event.)
        if ((HostFailures.Telling ? ExitCodes.Crashed : _endAtOnceWith) is { } code)
        {
            SystemMessageBox.CloseShown();
            Environment.Exit(code);
        }
        if (_signal != 0) return;
        _signal = (int)context.Signal;
        context.Cancel = true;
        // Windows ends the process when its console handler returns: wait for the close (the system allows a few seconds).
        if (OperatingSystem.IsWindows()) _closed.Wait(TimeSpan.FromSeconds(4));
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _closed.Set();
    }
}
