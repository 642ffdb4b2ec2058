/*
 * Checks when routines and delayed calls start, resume, end and stop. The tests hand iterators to
 * a Runner component, advance frames through HeadlessHost and compare the order of entries in _log
 * or Probe.Journal. The constructor sets frames of 0.1 s, and the expected frame counts rest on
 * that value. Later tests keep handles or waits beyond the life of their routine, to show that
 * reused bookkeeping does not mix up old and new routines.
 */
using System.Collections;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        SceneManager.CreateEmptyActive("Test");
        _runner = SceneObject.CreateInScene("R").AddComponent<Runner>();
        _host.FrameDelta = 0.1f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        _runner.Run(Steps());
        // Checked before any step: the body up to its first yield runs inside Run.
        Assert.Equal(["a"], _log);
        _host.Step();
        Assert.Equal(["a", "b"], _log);
        _host.Step();
        Assert.Equal(["a", "b", "c"], _log);

        IEnumerator Steps()
        {
            _log.Add("a");
            yield return null;
            _log.Add("b");
            yield return null;
            _log.Add("c");
        }
    }

    [Theory]
    [InlineData(1f, 10)]  // 1 s at 0.1 s frames
    [InlineData(4f, 3)]   // 4x: 0.4 s of game time per frame; 1 s is reached on the third frame
    public void Scaled_waits_follow_the_time_scale(float scale, int expectedFrames)
    {
        Time.TimeScale = scale;
        var routine = _runner.Run(WaitOne());
        int frames = 0;
        // The limit turns a wait that never ends into a failed assertion instead of a hanging
        // test.
        while (!routine.IsDone && frames < 100)
        {
            _host.Step();
            frames++;
        }
        Assert.Equal(expectedFrames, frames);

        static IEnumerator WaitOne()
        {
            yield return new WaitForSeconds(1f);
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_physics_steps_but_not_real_waits()
    {
        Time.TimeScale = 0;
        var scaled = _runner.Run(Wait(new WaitForSeconds(0.5f)));
        var real = _runner.Run(Wait(new WaitForRealSeconds(0.5f)));
        long fixedBefore = Time.FixedStepCount;
        // 20 frames are 2 s of real time, well past the 0.5 s real wait, while scaled time stays
        // at zero.
        _host.Step(20);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Assert.Equal(fixedBefore, Time.FixedStepCount);

        Time.TimeScale = 1;
        // Five frames would add up to just 0.5 s; the sixth gives room for rounding of the summed
        // floats.
        _host.Step(6);
        Assert.True(scaled.IsDone);

        static IEnumerator Wait(object wait)
        {
            yield return wait;
        }
    }

    [Fact]
    public void Fixed_step_and_end_of_frame_waits_resume_at_their_point_of_the_frame()
    {
        var probe = SceneObject.CreateInScene("P").AddComponent<Probe>();
        // Gets the probe's start-up behind it, so the journal below holds one ordinary frame.
        _host.Step();
        Probe.Journal.Clear();
        _runner.Run(Body());
        _host.Step();
        // 0.1 s frame = 5 physics steps; the routine resumes after the first of them, before the updates.
        int fixedResume = Probe.Journal.IndexOf("fixed-resumed");
        Assert.True(fixedResume > Probe.Journal.IndexOf("p:FixedUpdate"));
        Assert.True(fixedResume < Probe.Journal.IndexOf("p:Update"));
        // Being the very last entry shows that the end-of-frame wait resumes after the frame's
        // other journaled calls.
        Assert.Equal("end-resumed", Probe.Journal[^1]);
        Assert.True(Probe.Journal.IndexOf("p:LateUpdate") < Probe.Journal.IndexOf("end-resumed"));
        GC.KeepAlive(probe);

        static IEnumerator Body()
        {
            yield return WaitForFixedStep.Instance;
            Probe.Journal.Add("fixed-resumed");
            yield return WaitForEndOfFrame.Instance;
            Probe.Journal.Add("end-resumed");
        }
    }

    [Fact]
    public void A_routine_resumed_after_a_physics_step_sees_the_step_as_its_delta()
    {
        // A value no delta can have, so the test fails if the routine never resumes.
        float seen = -1;
        _runner.Run(Body());
        _host.Step();
        // The frame itself is 0.1 s, while the step is 0.02 s (five per frame), so the two deltas
        // cannot be confused.
        Assert.Equal(Time.FixedDeltaTime, seen);

        IEnumerator Body()
        {
            yield return WaitForFixedStep.Instance;
            seen = Time.DeltaTime;
        }
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_finishes()
    {
        var inner = _runner.Run(Inner());
        var outer = _runner.Run(Outer(inner));
        _host.Step(2);
        // Inner yields twice and ends on the second frame; outer must resume within that same
        // frame and not one later.
        Assert.Equal(["inner-start", "outer-waiting", "inner-done", "outer-resumed"], _log);
        Assert.True(outer.IsDone);

        IEnumerator Inner()
        {
            _log.Add("inner-start");
            yield return null;
            yield return null;
            _log.Add("inner-done");
        }

        IEnumerator Outer(Routine wait)
        {
            _log.Add("outer-waiting");
            yield return wait;
            _log.Add("outer-resumed");
        }
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_object()
    {
        var a = _runner.Run(Forever("a"));
        _runner.Run(Forever("b"));
        _host.Step();
        _runner.StopRoutine(a);
        // Removes the entries written so far by both routines, so the next frame shows who is
        // still running.
        _log.Clear();
        _host.Step();
        Assert.Equal(["b"], _log);

        // Switching the object off must end or halt "b" as well, without a call to StopRoutine.
        _runner.SceneObject.SetActive(false);
        _log.Clear();
        _host.Step(3);
        Assert.Empty(_log);

        _runner.SceneObject.SetActive(true);
        _runner.Run(Forever("c"));
        _runner.StopAllRoutines();
        // "c" logged once inside Run before it was stopped; that entry is not part of the check.
        _log.Clear();
        _host.Step(2);
        Assert.Empty(_log);

        IEnumerator Forever(string tag)
        {
            while (true)
            {
                _log.Add(tag);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        // The exception comes in the first step, inside Run, which must log it and return a
        // finished handle rather than throw.
        var r = _runner.Run(Failing());
        Assert.True(r.IsDone);
        Assert.True(_host.Log.Contains("routine failed"));
        _host.Step();

        static IEnumerator Failing()
        {
            throw new InvalidOperationException("bad");
#pragma warning disable CS0162
            // Never reached, but it makes Failing an iterator. Without a yield, the throw would
            // happen while the argument is evaluated, before Run is entered.
            yield break;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_stops_nothing_once_the_bookkeeping_is_reused()
    {
        var first = _runner.Run(Once("first"));
        _host.Step();
        Assert.True(first.IsDone);
        // A handle whose routine has ended no longer gives an owner.
        Assert.Null(first.Owner);

        var second = _runner.Run(Forever("second"));
        // The old handle is used once the second routine may have taken over the first one's
        // bookkeeping; stopping by it must leave that routine alone.
        _runner.StopRoutine(first);
        _log.Clear();
        _host.Step(2);
        Assert.Equal(["second", "second"], _log);
        Assert.False(second.IsDone);
        // Equality must tell the handles apart even if the same bookkeeping served both.
        Assert.NotEqual(first, second);
        Assert.Same(_runner, second.Owner);

        IEnumerator Once(string tag)
        {
            yield return null;
            _log.Add(tag);
        }

        IEnumerator Forever(string tag)
        {
            while (true)
            {
                yield return null;
                _log.Add(tag);
            }
        }
    }

    [Fact]
    public void A_stopped_waiter_does_not_wake_the_routine_that_reuses_its_bookkeeping()
    {
        var inner = _runner.Run(Frames("inner", 3));
        var outer = _runner.Run(Outer());
        // Outer is already waiting for inner here, so stopping it must also cancel the wake-up due
        // when inner ends.
        _runner.StopRoutine(outer);
        var later = _runner.Run(Frames("later", 5));
        _log.Clear();
        _host.Step(3);
        // inner ends on the third frame; "later" must still wait frame by frame, not be resumed by it.
        Assert.Equal(["inner", "later", "inner", "later", "inner", "later"], _log);
        Assert.True(inner.IsDone);
        // It has resumed three times out of five; a stray wake-up from inner would also have added
        // an extra "later" to the log.
        Assert.False(later.IsDone);

        IEnumerator Outer()
        {
            yield return inner;
            _log.Add("outer resumed");
        }

        IEnumerator Frames(string tag, int n)
        {
            for (int i = 0; i < n; i++)
            {
                yield return null;
                _log.Add(tag);
            }
        }
    }

    [Fact]
    public void Invoke_calls_once_after_its_delay_unless_stopped_or_its_object_is_switched_off()
    {
        int calls = 0;
        Action call = () => calls++;
        // Due after 0.25 s: two frames reach only 0.2 s, the third reaches 0.3 s and makes the
        // call.
        var handle = _runner.Invoke(call, 0.25f);
        Assert.False(handle.IsDone);
        _host.Step(2);
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        Assert.True(handle.IsDone);
        _host.Step(5);
        Assert.Equal(1, calls);

        _runner.StopRoutine(_runner.Invoke(call, 0.1f));
        // This call is left pending when the object is switched off, and switching the object on
        // again must not revive it.
        _runner.Invoke(call, 0.1f);
        _runner.SceneObject.SetActive(false);
        _host.Step(5);
        _runner.SceneObject.SetActive(true);
        _host.Step(5);
        Assert.Equal(1, calls);
        // Neither the stopped call nor the dropped one may stay behind in the scheduler.
        Assert.Equal(0, RoutineScheduler.RunningCount);
    }
}
