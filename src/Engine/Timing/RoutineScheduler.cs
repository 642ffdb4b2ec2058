using System.Collections;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>
/// Runs timed routines. A routine's first step runs inside the call that starts it; afterwards it
/// resumes at the point of the frame its wait names (see the frame loop for the order). The routines'
/// bookkeeping comes from a small pool, and a delayed call needs no iterator at all.
/// </summary>
public static class RoutineScheduler
{
    /// <summary>Routines made ready at start and kept for reuse; more than this many at once are left to the collector.</summary>
    private const int PoolSize = 128;

    private static readonly RoutineQueue NextFrame = new();
    private static readonly RoutineQueue Timed = new();
    private static readonly RoutineQueue Fixed = new();
    private static readonly RoutineQueue EndOfFrame = new();
    // Full from the start: a burst of routines bigger than any before it (a shower of coins mid-volley)
    // takes them from here instead of making new ones.
    private static readonly Stack<RoutineState> Pool = Filled(PoolSize);
    private static readonly Stack<List<RoutineEntry>> SpareLists = new();

    public static int RunningCount { get; private set; }

    /// <summary>Routines started with an iterator since start-up: a frame that starts one is an event, not a steady frame.</summary>
    public static long StartedCount { get; private set; }

    private static Stack<RoutineState> Filled(int count)
    {
        var pool = new Stack<RoutineState>(count);
        for (int i = 0; i < count; i++) pool.Push(new RoutineState());
        return pool;
    }

    public static void Reset()
    {
        NextFrame.Clear();
        Timed.Clear();
        Fixed.Clear();
        EndOfFrame.Clear();
        RunningCount = 0;
    }

    internal static Routine Start(Component owner, IEnumerator body)
    {
        var state = Take(owner);
        if (state == null) return default;
        StartedCount++;
        state.Body = body;
        Resume(state);
        return new Routine(state);
    }

    /// <summary>Calls the action after the given scaled seconds, as a routine of the owner.</summary>
    internal static Routine StartDelayed(Component owner, Action action, float delaySeconds)
    {
        var state = Take(owner);
        if (state == null) return default;
        state.Action = action;
        state.ResumeAt = Time.ScaledTimeExact + delaySeconds;
        var handle = new Routine(state);
        Queue(state, WaitKind.ScaledSeconds, Timed, Time.FrameCount);
        return handle;
    }

    private static RoutineState? Take(Component owner)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // An inactive component cannot run routines: report it and hand back a finished one.
            Log.Warning($"Routine could not be started because {owner} is not active.");
            return null;
        }
        var state = Pool.Count > 0 ? Pool.Pop() : new RoutineState();
        state.Run++;
        state.Owner = owner;
        state.IsDone = false;
        state.Kind = WaitKind.None;
        state.PreviousOfOwner = null;
        state.NextOfOwner = owner.FirstRoutine;
        if (owner.FirstRoutine != null) owner.FirstRoutine.PreviousOfOwner = state;
        owner.FirstRoutine = state;
        RunningCount++;
        return state;
    }

    internal static void Stop(Routine routine)
    {
        if (routine.IsCurrent) Finish(routine.State!);
    }

    internal static void StopAll(Component owner)
    {
        // Finish unthreads each routine from the owner's list, so this walks until the list is empty.
        while (owner.FirstRoutine != null) Finish(owner.FirstRoutine);
    }

    private static void Finish(RoutineState state)
    {
        state.IsDone = true;
        state.Kind = WaitKind.None;
        state.Condition = null;
        state.Body = null;
        state.Action = null;
        RunningCount--;
        var owner = state.Owner;
        if (state.PreviousOfOwner != null) state.PreviousOfOwner.NextOfOwner = state.NextOfOwner;
        else if (owner.FirstRoutine == state) owner.FirstRoutine = state.NextOfOwner;
        if (state.NextOfOwner != null) state.NextOfOwner.PreviousOfOwner = state.PreviousOfOwner;
        state.PreviousOfOwner = null;
        state.NextOfOwner = null;

        // Resuming a waiter may start and finish routines (this one's state could be taken again), so
        // the state gets a fresh waiter list before it goes back to the pool, and this one is walked after.
        var waiters = state.Waiters;
        if (waiters.Count == 0)
        {
            Recycle(state);
            return;
        }
        state.Waiters = SpareLists.Count > 0 ? SpareLists.Pop() : new List<RoutineEntry>();
        Recycle(state);
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (w.IsLive && w.State.Kind == WaitKind.Routine) Resume(w.State);
        }
        waiters.Clear();
        if (SpareLists.Count < PoolSize) SpareLists.Push(waiters);
    }

    private static void Recycle(RoutineState state)
    {
        if (Pool.Count < PoolSize) Pool.Push(state);
    }

    private static void Resume(RoutineState state)
    {
        int run = state.Run;
        while (true)
        {
            if (state.IsDone || state.Run != run) return;
            if (state.Body == null)
            {
                // A delayed call whose time has come.
                var action = state.Action;
                Finish(state);
                long callMark = AllocationSites.Begin();
                try { action?.Invoke(); }
                catch (Exception e) { Log.Error($"{state.Owner}: delayed call failed: {e}"); }
                AllocationSites.End(callMark, "delayed call", action);
                return;
            }
            bool more;
            var body = state.Body;
            long mark = AllocationSites.Begin();
            try
            {
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{state.Owner}: routine failed: {e}");
                more = false;
            }
            AllocationSites.End(mark, "routine", body);
            if (state.IsDone || state.Run != run) return; // stopped from inside its own step
            if (!more)
            {
                Finish(state);
                return;
            }

            switch (state.Body.Current)
            {
                case null:
                    Queue(state, WaitKind.NextFrame, NextFrame, Time.FrameCount);
                    return;
                case WaitForSeconds s:
                    state.ResumeAt = Time.ScaledTimeExact + s.Seconds;
                    Queue(state, WaitKind.ScaledSeconds, Timed, Time.FrameCount);
                    return;
                case WaitForRealSeconds r:
                    state.ResumeAt = Time.RealTimeExact + r.Seconds;
                    Queue(state, WaitKind.RealSeconds, Timed, Time.FrameCount);
                    return;
                case WaitForFixedStep:
                    Queue(state, WaitKind.FixedStep, Fixed, Time.FixedStepCount);
                    return;
                case WaitForEndOfFrame:
                    Queue(state, WaitKind.EndOfFrame, EndOfFrame, Time.FrameCount);
                    return;
                case WaitUntil u:
                    if (SafeCheck(state, u.Condition)) continue;
                    state.Condition = u.Condition;
                    Queue(state, WaitKind.Until, Timed, Time.FrameCount);
                    return;
                case CustomWait c:
                    if (SafeCheck(state, c.Condition)) continue;
                    state.Condition = c.Condition;
                    Queue(state, WaitKind.Until, Timed, Time.FrameCount);
                    return;
                case Routine other:
                    if (!other.IsCurrent) continue;
                    state.Kind = WaitKind.Routine;
                    other.State!.Waiters.Add(new RoutineEntry(state));
                    return;
                case IEnumerator nested:
                    var child = Start(state.Owner, nested);
                    if (!child.IsCurrent) continue;
                    state.Kind = WaitKind.Routine;
                    child.State!.Waiters.Add(new RoutineEntry(state));
                    return;
                default:
                    Queue(state, WaitKind.NextFrame, NextFrame, Time.FrameCount);
                    return;
            }
        }
    }

    private static bool SafeCheck(RoutineState state, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Error($"{state.Owner}: routine condition failed: {e}");
            return true;
        }
    }

    private static void Queue(RoutineState state, WaitKind kind, RoutineQueue queue, long stamp)
    {
        state.Kind = kind;
        state.Stamp = stamp;
        queue.Add(new RoutineEntry(state));
    }

    // Predicates are cached delegates over static fields so draining allocates nothing per frame.
    private static long _frame;
    private static long _step;
    private static readonly Action<RoutineState> ResumeAction = Resume;
    private static readonly Func<RoutineState, bool> NextFrameReady = r => r.Kind == WaitKind.NextFrame && r.Stamp < _frame;
    private static readonly Func<RoutineState, bool> TimedReady = r => r.Stamp < _frame && r.Kind switch
    {
        WaitKind.ScaledSeconds => Time.ScaledTimeExact >= r.ResumeAt - 1e-9,
        WaitKind.RealSeconds => Time.RealTimeExact >= r.ResumeAt - 1e-9,
        WaitKind.Until => SafeCheck(r, r.Condition!),
        _ => false,
    };
    private static readonly Func<RoutineState, bool> TimedKeep = r => r.Kind is WaitKind.ScaledSeconds or WaitKind.RealSeconds or WaitKind.Until;
    private static readonly Func<RoutineState, bool> FixedReady = r => r.Kind == WaitKind.FixedStep && r.Stamp < _step;
    private static readonly Func<RoutineState, bool> EndOfFrameReady = r => r.Kind == WaitKind.EndOfFrame && r.Stamp <= _frame;

    /// <summary>Step 5: routines waiting for the next frame, for seconds, or for a condition.</summary>
    internal static void RunFrameWaits()
    {
        _frame = Time.FrameCount;
        NextFrame.Drain(NextFrameReady, ResumeAction);
        Timed.Drain(TimedReady, ResumeAction, TimedKeep);
    }

    /// <summary>Step 3, after each physics step.</summary>
    internal static void RunFixedWaits()
    {
        _step = Time.FixedStepCount;
        Fixed.Drain(FixedReady, ResumeAction);
    }

    /// <summary>Step 8.</summary>
    internal static void RunEndOfFrameWaits()
    {
        _frame = Time.FrameCount;
        EndOfFrame.Drain(EndOfFrameReady, ResumeAction);
    }

    /// <summary>A list of waiting routines that is drained without allocating.</summary>
    private sealed class RoutineQueue
    {
        private List<RoutineEntry> _items = new(PoolSize);
        private List<RoutineEntry> _spare = new(PoolSize);

        public void Add(RoutineEntry r) => _items.Add(r);

        public void Clear() => _items.Clear();

        public void Drain(Func<RoutineState, bool> ready, Action<RoutineState> resume, Func<RoutineState, bool>? keep = null)
        {
            if (_items.Count == 0) return;
            // Swap lists: routines that re-queue during this walk land in the fresh list.
            var walking = _items;
            _items = _spare;
            _spare = walking;
            for (int i = 0; i < walking.Count; i++)
            {
                var entry = walking[i];
                if (!entry.IsLive) continue; // stopped, or its state already carries a later run
                var r = entry.State;
                if (ready(r)) resume(r);
                else if (keep == null ? IsStillWaitingHere(r) : keep(r)) _items.Add(entry);
            }
            walking.Clear();
        }

        private static bool IsStillWaitingHere(RoutineState r) => r.Kind is WaitKind.NextFrame or WaitKind.FixedStep or WaitKind.EndOfFrame;
    }
}
