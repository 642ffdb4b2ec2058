using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>
/// A piece of work that may take longer than a frame (reading and decoding a file, say), run on a pool
/// thread. It completes on the main thread at the start of a frame, like a finished request; a routine
/// can <c>yield return</c> it. The work must not touch the scene; an exception it throws ends it with
/// <see cref="Error"/> text instead of reaching anyone.
/// </summary>
public abstract class BackgroundWork : CustomWait
{
    private static int _generation;

    /// <summary>Work started so far reports nothing into the next run; the engine calls it when a run ends.</summary>
    public static void ForgetAll() => Interlocked.Increment(ref _generation);

    protected static int Generation => Volatile.Read(ref _generation);

    /// <summary>Why the work failed (the message of what it threw); null on success or while running.</summary>
    public string? Error { get; protected set; }

    /// <summary>The managed thread the work ran on; 0 while running.</summary>
    public int WorkThreadId { get; protected set; }

    /// <summary>Raised on the main thread for every finished piece of work (diagnostics).</summary>
    public static event Action<BackgroundWork>? AnyCompleted;

    protected static void RaiseCompleted(BackgroundWork work) => AnyCompleted?.Invoke(work);
}

/// <inheritdoc cref="BackgroundWork"/>
public sealed class BackgroundWork<T> : BackgroundWork
{
    private bool _done;

    public BackgroundWork(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        int startedIn = Generation;
        _ = Task.Run(() =>
        {
            T? result = default;
            string? error = null;
            int thread = Environment.CurrentManagedThreadId;
            try { result = work(); }
            catch (Exception e) { error = e.Message; }
            FrameLoop.Post(() =>
            {
                if (startedIn != Generation) return;
                Result = result;
                Error = error;
                WorkThreadId = thread;
                _done = true;
                RaiseCompleted(this);
            });
        });
    }

    public override bool IsDone => _done;

    public T? Result { get; private set; }
}
