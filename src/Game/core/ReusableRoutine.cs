using System.Collections;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Core;

/// <summary>
/// The steps of a routine that an owner starts again and again (every shot, coin, clear or turn end),
/// written as one object that is rewound for each run: an iterator method would allocate a new object at
/// every start, in the middle of play. A subclass sets its run's values, then calls <see cref="Run"/>.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    private Routine _run;
    private bool _starting;

    /// <summary>
    /// From the start of a run until it ends or is stopped (its owner stopped its routines or was switched
    /// off: nothing tells the steps, so the run's handle is asked).
    /// </summary>
    public bool Running => _starting || !_run.IsDone;

    public object? Current { get; protected set; }

    /// <summary>Starts a run on the owner; as with any routine its first step runs inside this call.</summary>
    protected Routine Run(Component owner)
    {
        Current = null;
        Rewind();
        // A first step that starts another run of the same kind must not be handed this object.
        _starting = true;
        try
        {
            _run = owner.StartRoutine(this);
        }
        finally
        {
            _starting = false;
        }
        return _run;
    }

    /// <summary>Back to the first step: every value a run keeps between its steps starts again here.</summary>
    protected abstract void Rewind();

    public abstract bool MoveNext();

    void IEnumerator.Reset() => Rewind();
}

/// <summary>
/// The step objects of one kind of routine an owner runs, several at once when runs overlap (coins still
/// flying when more are picked up). Made ahead, at a quiet moment; a run takes an object no run is using,
/// and only a burst larger than any before makes a new one.
/// </summary>
public sealed class ReusableRoutines<T> where T : ReusableRoutine
{
    private readonly List<T> _made;
    private readonly Func<T> _make;

    public ReusableRoutines(Func<T> make, int ahead)
    {
        _make = make;
        _made = new List<T>(Math.Max(ahead, 1));
        for (int i = 0; i < ahead; i++) _made.Add(make());
    }

    /// <summary>How many step objects exist (the most runs that overlapped so far, or the number made ahead).</summary>
    public int Count => _made.Count;

    /// <summary>A step object no run is using.</summary>
    public T Free()
    {
        for (int i = 0; i < _made.Count; i++)
            if (!_made[i].Running) return _made[i];
        var made = _make();
        _made.Add(made);
        return made;
    }
}
