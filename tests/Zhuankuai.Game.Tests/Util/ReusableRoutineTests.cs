/*
 * Tests a pool of routine objects that are reused between runs. Free hands out an object that is
 * not running, Start on the test's Counting routine stores the run's values and calls Run, and the
 * engine then advances it once a frame through MoveNext. Owner collects the logged steps, whose
 * order shows when a step ran and whether two runs disturbed each other. Counts.Count shows how
 * many objects the pool needed.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Util;

/// <summary>
/// A routine object that is rewound for every run: a run cut short must leave nothing behind for the next
/// one, and a run still going must never be handed out again.
/// </summary>
public sealed class ReusableRoutineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Cut
    {
        StopAllRoutines,
        OwnerSwitchedOff,
    }

    [Theory]
    [InlineData(Cut.StopAllRoutines)]
    [InlineData(Cut.OwnerSwitchedOff)]
    public void A_run_cut_short_starts_again_from_its_first_step_on_the_same_object(Cut cut)
    {
        var owner = TestWorld.Add<Owner>();
        var counts = owner.Counts;
        var first = counts.Free();
        first.Start(owner, "a", steps: 5);
        _world.Host.Step(2);
        // Start performs the first step at once, so two frames bring the log to three entries.
        Assert.Equal(["a1", "a2", "a3"], owner.Log);

        if (cut == Cut.StopAllRoutines) owner.StopAllRoutines();
        else
        {
            owner.SceneObject.SetActive(false);
            // Switching the owner back on must not revive the run that switching it off ended.
            owner.SceneObject.SetActive(true);
        }
        Assert.False(first.Running);
        _world.Host.Step(2);
        Assert.Equal(3, owner.Log.Count); // nothing of the stopped run goes on

        var again = counts.Free();
        Assert.Same(first, again);
        again.Start(owner, "b", steps: 2);
        _world.Host.Step(3);
        Assert.Equal(["a1", "a2", "a3", "b1", "b2"], owner.Log);
        Assert.False(again.Running);
        Assert.Equal(1, counts.Count);
    }

    [Fact]
    public void Overlapping_runs_each_get_an_object_and_keep_their_own_values()
    {
        var owner = TestWorld.Add<Owner>();
        owner.Counts.Free().Start(owner, "a", steps: 3);
        owner.Counts.Free().Start(owner, "b", steps: 2);
        _world.Host.Step(4);
        // Both first steps happen inside Start; frame one adds a2 and b2, frame two adds a3 while
        // b finishes.
        Assert.Equal(["a1", "b1", "a2", "b2", "a3"], owner.Log);
        Assert.Equal(2, owner.Counts.Count);
    }

    [Fact]
    public void A_run_started_from_the_first_step_of_its_kind_takes_another_object()
    {
        var owner = TestWorld.Add<Owner>();
        // Makes Logged ask for a free object while the outer run is still inside its first
        // MoveNext, so that run must already count as taken.
        owner.StartNestedAt = "a1";
        owner.Counts.Free().Start(owner, "a", steps: 2);
        _world.Host.Step(2);
        // The nested run did not rewind the one that started it.
        Assert.Equal(["a1", "n1", "n2", "a2"], owner.Log);
        Assert.Equal(2, owner.Counts.Count);
    }

    private sealed class Owner : Component
    {
        public readonly List<string> Log = new();
        public readonly ReusableRoutines<Counting> Counts;
        public string? StartNestedAt;

        public Owner()
        {
            Counts = new ReusableRoutines<Counting>(() => new Counting(), ahead: 1);
        }

        public void Logged(string entry)
        {
            Log.Add(entry);
            if (entry != StartNestedAt) return;
            // Cleared before the nested run starts, because that run calls back into Logged
            // immediately.
            StartNestedAt = null;
            Counts.Free().Start(this, "n", steps: 2, waitFirst: false);
        }
    }

    /// <summary>Logs its name and step number once a frame.</summary>
    private sealed class Counting : ReusableRoutine
    {
        private Owner _owner = null!;
        private string _name = string.Empty;
        private int _steps;
        private int _done;
        private bool _waitFirst;

        public void Start(Owner owner, string name, int steps, bool waitFirst = true)
        {
            _owner = owner;
            _name = name;
            _steps = steps;
            _waitFirst = waitFirst;
            // Comes last, since Run executes the first step straight away and that step reads the
            // fields set above.
            Run(owner);
        }

        /// <summary>
        /// Only the step counter needs resetting here; Start overwrites the other fields for every
        /// run.
        /// </summary>
        protected override void Rewind() => _done = 0;

        public override bool MoveNext()
        {
            // The end is noticed one call after the last step: with two steps, MoveNext returns
            // true, true, then false.
            if (_done == _steps) return false;
            _done++;
            _owner.Logged(_name + _done);
            // Without waiting, the recursion logs the remaining steps within the same call, so n1
            // and n2 both appear before a2.
            if (!_waitFirst && _done < _steps) return MoveNext();
            Current = null;
            return true;
        }
    }
}
