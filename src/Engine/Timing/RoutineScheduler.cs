using System.Collections;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>
/// Runs timed routines. A routine's first step runs inside the call that starts it; afterwards it
/// resumes at the point of the frame its wait names (see the frame loop for the order).
/// </summary>
public static class RoutineScheduler
{
    private static readonly RoutineQueue NextFrame = new();
    private static readonly RoutineQueue Timed = new();
    private static readonly RoutineQueue Fixed = new();
    private static readonly RoutineQueue EndOfFrame = new();

    public static int RunningCount { get; private set; }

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
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // An inactive component cannot run routines: report it and hand back a finished one.
            Log.Warning($"Routine could not be started because {owner} is not active.");
            routine.IsDone = true;
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        RunningCount++;
        Resume(routine);
        return routine;
    }

    internal static void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        Finish(routine);
    }

    internal static void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null || list.Count == 0) return;
        // Finish removes from the list, so walk a copy.
        var copy = list.ToArray();
        foreach (var r in copy) Stop(r);
    }

    private static void Finish(Routine routine)
    {
        routine.IsDone = true;
        routine.Kind = WaitKind.None;
        routine.Condition = null;
        RunningCount--;
        routine.Owner.Routines?.Remove(routine);
        var waiters = routine.Waiters;
        routine.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (!w.IsDone && w.Kind == WaitKind.Routine) Resume(w);
    }

    private static void Resume(Routine routine)
    {
        while (true)
        {
            if (routine.IsDone) return;
            bool more;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{routine.Owner}: routine failed: {e}");
                more = false;
            }
            if (routine.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                Finish(routine);
                return;
            }

            switch (routine.Body.Current)
            {
                case null:
                    Queue(routine, WaitKind.NextFrame, NextFrame, Time.FrameCount);
                    return;
                case WaitForSeconds s:
                    routine.ResumeAt = Time.ScaledTimeExact + s.Seconds;
                    Queue(routine, WaitKind.ScaledSeconds, Timed, Time.FrameCount);
                    return;
                case WaitForRealSeconds r:
                    routine.ResumeAt = Time.RealTimeExact + r.Seconds;
                    Queue(routine, WaitKind.RealSeconds, Timed, Time.FrameCount);
                    return;
                case WaitForFixedStep:
                    Queue(routine, WaitKind.FixedStep, Fixed, Time.FixedStepCount);
                    return;
                case WaitForEndOfFrame:
                    Queue(routine, WaitKind.EndOfFrame, EndOfFrame, Time.FrameCount);
                    return;
                case WaitUntil u:
                    if (SafeCheck(routine, u.Condition)) continue;
                    routine.Condition = u.Condition;
                    Queue(routine, WaitKind.Until, Timed, Time.FrameCount);
                    return;
                case CustomWait c:
                    if (SafeCheck(routine, c.Condition)) continue;
                    routine.Condition = c.Condition;
                    Queue(routine, WaitKind.Until, Timed, Time.FrameCount);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    routine.Kind = WaitKind.Routine;
                    (other.Waiters ??= new List<Routine>()).Add(routine);
                    return;
                case IEnumerator nested:
                    var child = Start(routine.Owner, nested);
                    if (child.IsDone) continue;
                    routine.Kind = WaitKind.Routine;
                    (child.Waiters ??= new List<Routine>()).Add(routine);
                    return;
                default:
                    Queue(routine, WaitKind.NextFrame, NextFrame, Time.FrameCount);
                    return;
            }
        }
    }

    private static bool SafeCheck(Routine routine, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Error($"{routine.Owner}: routine condition failed: {e}");
            return true;
        }
    }

    private static void Queue(Routine routine, WaitKind kind, RoutineQueue queue, long stamp)
    {
        routine.Kind = kind;
        routine.Stamp = stamp;
        queue.Add(routine);
    }

    // Predicates are cached delegates over static fields so draining allocates nothing per frame.
    private static long _frame;
    private static long _step;
    private static readonly Action<Routine> ResumeAction = Resume;
    private static readonly Func<Routine, bool> NextFrameReady = r => r.Kind == WaitKind.NextFrame && r.Stamp < _frame;
    private static readonly Func<Routine, bool> TimedReady = r => r.Stamp < _frame && r.Kind switch
    {
        WaitKind.ScaledSeconds => Time.ScaledTimeExact >= r.ResumeAt - 1e-9,
        WaitKind.RealSeconds => Time.RealTimeExact >= r.ResumeAt - 1e-9,
        WaitKind.Until => SafeCheck(r, r.Condition!),
        _ => false,
    };
    private static readonly Func<Routine, bool> TimedKeep = r => r.Kind is WaitKind.ScaledSeconds or WaitKind.RealSeconds or WaitKind.Until;
    private static readonly Func<Routine, bool> FixedReady = r => r.Kind == WaitKind.FixedStep && r.Stamp < _step;
    private static readonly Func<Routine, bool> EndOfFrameReady = r => r.Kind == WaitKind.EndOfFrame && r.Stamp <= _frame;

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
        private List<Routine> _items = new();
        private List<Routine> _spare = new();

        public void Add(Routine r) => _items.Add(r);

        public void Clear() => _items.Clear();

        public void Drain(Func<Routine, bool> ready, Action<Routine> resume, Func<Routine, bool>? keep = null)
        {
            if (_items.Count == 0) return;
            // Swap lists: routines that re-queue during this walk land in the fresh list.
            var walking = _items;
            _items = _spare;
            _spare = walking;
            for (int i = 0; i < walking.Count; i++)
            {
                var r = walking[i];
                if (r.IsDone) continue;
                if (ready(r)) resume(r);
                else if (keep == null ? IsStillWaitingHere(r) : keep(r)) _items.Add(r);
            }
            walking.Clear();
        }

        private static bool IsStillWaitingHere(Routine r) => r.Kind is WaitKind.NextFrame or WaitKind.FixedStep or WaitKind.EndOfFrame;
    }
}
