using System.Collections;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Timing;

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : Wait
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Routines waiting for this one; resumed as soon as it finishes.</summary>
    internal List<Routine>? Waiters { get; set; }

    internal WaitKind Kind { get; set; }
    internal double ResumeAt { get; set; }
    internal long Stamp { get; set; }
    internal Func<bool>? Condition { get; set; }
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
