using System.Collections;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>
/// A handle on a timed routine; yield it from another routine to wait for it to finish. The engine reuses
/// a finished routine's bookkeeping for later routines, and the handle knows which run it names: once
/// that run has ended it reports done and stopping it does nothing, whatever runs in its place.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal Routine(RoutineState state)
    {
        State = state;
        Run = state.Run;
    }

    internal RoutineState? State { get; }

    internal int Run { get; }

    /// <summary>True while the run this handle names has not ended.</summary>
    internal bool IsCurrent => State != null && State.Run == Run && !State.IsDone;

    /// <summary>The component the routine belongs to; null once it has ended.</summary>
    public Component? Owner => IsCurrent ? State!.Owner : null;

    public bool IsDone => !IsCurrent;

    public bool Equals(Routine other) => State == other.State && Run == other.Run;

    public override bool Equals(object? obj) => obj is Routine r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(State, Run);

    public static bool operator ==(Routine a, Routine b) => a.Equals(b);

    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The bookkeeping of one routine run; pooled, so starting a routine allocates nothing of the engine's.</summary>
internal sealed class RoutineState
{
    public Component Owner = null!;

    /// <summary>The routine's steps; null for a delayed call, which runs <see cref="Action"/> once its time has come.</summary>
    public IEnumerator? Body;

    public Action? Action;

    /// <summary>Counts the runs this object has carried, so handles and queue entries of an earlier run go stale.</summary>
    public int Run;

    public bool IsDone = true;
    public WaitKind Kind;
    public double ResumeAt;
    public long Stamp;
    public Func<bool>? Condition;

    /// <summary>Routines waiting for this one; resumed as soon as it finishes. Kept (emptied) across runs.</summary>
    public List<RoutineEntry> Waiters = new();

    // The owner's routines, as a list threaded through the states (no list per owner).
    public RoutineState? PreviousOfOwner;
    public RoutineState? NextOfOwner;
}

/// <summary>A routine run as queues and waiter lists hold it: an entry of an ended run is skipped.</summary>
internal readonly record struct RoutineEntry(RoutineState State, int Run)
{
    public RoutineEntry(RoutineState state) : this(state, state.Run) { }

    public bool IsLive => State.Run == Run && !State.IsDone;
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Until,
    Routine,
}
