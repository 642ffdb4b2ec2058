using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>
/// A piece of work that may take longer than a frame (reading and decoding a file, say), run on a pool
/// thread. It completes on the main thread at the start of a frame, like a finished request; a routine
/// can <c>yield return</c> it. The work must not touch the scene; an exception it throws ends it with
/// <see cref="Error"/> text instead of reaching anyone.
/// </summary>
public sealed class BackgroundWork<T> : CustomWait
{
    private static int _generation;
    private bool _done;

    static BackgroundWork()
    {
        // Work started by a run that ended reports nothing into the next one.
        EngineRuntime.ShuttingDown += () => Interlocked.Increment(ref _generation);
    }

    public BackgroundWork(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        int startedIn = Volatile.Read(ref _generation);
        _ = Task.Run(() =>
        {
            T? result = default;
            string? error = null;
            int thread = Environment.CurrentManagedThreadId;
            try { result = work(); }
            catch (Exception e) { error = e.Message; }
            FrameLoop.Post(() =>
            {
                if (startedIn != Volatile.Read(ref _generation)) return;
                Result = result;
                Error = error;
                WorkThreadId = thread;
                _done = true;
            });
        });
    }

    public override bool IsDone => _done;

    public T? Result { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The managed thread the work ran on.</summary>
    public int WorkThreadId { get; private set; }
}
