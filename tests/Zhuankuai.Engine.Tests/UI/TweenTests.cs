/*
 * Checks easing curves, single tweens and TweenAnimation sequences by stepping the fixture's host
 * by fixed frames of 1/60 s and reading the target's properties. Durations are picked so that the
 * frame counts fall clearly before or after an end. Tweens run from a shared list whose
 * RunningCount shows leftovers, and Time.TimeScale is shared as well.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.UI;

public sealed class TweenTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Only the two ends are checked, because a curve such as OutBack may leave the 0 to 1
        // range in between.
        Assert.Equal(0, Easing.Evaluate(ease, 0), 0.0001f);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 0.0001f);
    }

    [Fact]
    public void A_move_reaches_its_target_at_its_duration_and_then_calls_back_once()
    {
        var obj = UiFixture.Rect(_ui.Canvas, "coin", Vector2.Zero, new Vector2(10, 10));
        var rt = (RectTransform)obj.Transform;
        int done = 0;
        Tweens.AnchorMove(rt, new Vector2(300, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        _ui.Host.Step(15); // 0.25 s
        // The move covers 10 pixels per frame, so a tolerance of 3 also catches a tween that runs
        // one frame early or late.
        Assert.Equal(150, rt.AnchoredPosition.X, 3f);
        Assert.Equal(0, done);
        // 31 frames in total, one more than the 30 the duration needs. The target must then be hit
        // exactly, with no rounding left over.
        _ui.Host.Step(16);
        Assert.Equal(new Vector2(300, 0), rt.AnchoredPosition);
        // Further frames after the end would reveal a callback that fires again.
        _ui.Host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Game_time_tweens_stop_at_time_scale_0_and_real_time_ones_go_on()
    {
        var img = UiFixture.Panel(_ui.Canvas, "img", Vector2.Zero, new Vector2(10, 10));
        var t = UiFixture.Rect(_ui.Canvas, "t", Vector2.Zero, new Vector2(10, 10)).Transform;
        Time.TimeScale = 0;
        Tweens.Fade(img, 0, 0.3f).SetRealTime();
        Tweens.Scale(t, new Vector3(2, 2, 1), 0.3f);
        _ui.Host.StepSeconds(0.5f);
        Assert.Equal(0, img.color.A);
        Assert.Equal(Vector3.One, t.LocalScale);
        // At double speed 0.2 s of real time is 0.4 s of game time, enough for the 0.3 s tween
        // that has stood still until now.
        Time.TimeScale = 2;
        _ui.Host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_a_destroyed_target_ends_its_tweens_silently()
    {
        var img = UiFixture.Panel(_ui.Canvas, "img", Vector2.Zero, new Vector2(10, 10));
        int done = 0;
        Tweens.ColorTo(img, Color.Red, 5f).OnComplete(() => done++);
        // Returns how many tweens it ended. No frame runs before the checks, so the jump to the
        // final colour and the callback must happen inside the call.
        Assert.Equal(1, Tweens.KillAll(img, complete: true));
        Assert.Equal(Color.Red, img.color);
        Assert.Equal(1, done);

        var doomed = UiFixture.Rect(_ui.Canvas, "doomed", Vector2.Zero, new Vector2(10, 10));
        Tweens.LocalMove(doomed.Transform, new Vector3(5, 5, 0), 1f).OnComplete(() => done++);
        SceneObject.Destroy(doomed);
        // 1.5 s, longer than the tween would have lasted; the counter staying at 1 shows that its
        // callback was dropped along with the target.
        _ui.Host.Step(90);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_template_animation_plays_its_steps_in_order_and_loops()
    {
        var obj = UiFixture.Panel(_ui.Canvas, "clear", Vector2.Zero, new Vector2(10, 10)).SceneObject;
        var anim = obj.AddComponent<TweenAnimation>();
        anim.steps.Add(new TweenStep { kind = TweenKind.Scale, to = new Vector4(2, 2, 1, 0), duration = 0.2f, ease = Ease.Linear });
        anim.steps.Add(new TweenStep { kind = TweenKind.Fade, to = new Vector4(0, 0, 0, 0), duration = 0.2f, ease = Ease.Linear });
        int rounds = 0;
        anim.onFinished.AddListener(() => rounds++);
        anim.Play();
        // 0.02 s past the end of the first step: the scale is complete and the fade a tenth of the
        // way through.
        _ui.Host.StepSeconds(0.22f);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
        Assert.True(obj.GetComponent<Image>()!.color.A > 0.5f); // the fade has only begun
        _ui.Host.StepSeconds(0.25f);
        Assert.Equal(0, obj.GetComponent<Image>()!.color.A);
        Assert.Equal(1, rounds);
        Assert.False(anim.IsPlaying);

        anim.loop = true;
        // A step whose path finds no child must be logged and passed over, without stopping the
        // loop; the round count below shows that it goes on.
        anim.steps.Add(new TweenStep { kind = TweenKind.Move, path = "missing", duration = 0.1f });
        anim.Play();
        _ui.Host.StepSeconds(1.0f);
        Assert.True(rounds >= 2);
        Assert.True(_ui.Host.Log.Contains("no child \"missing\""));
    }
    [Fact]
    public void A_looping_animation_replays_each_round_from_its_start_and_allocates_nothing_once_warm()
    {
        var obj = UiFixture.Panel(_ui.Canvas, "pulse", Vector2.Zero, new Vector2(10, 10)).SceneObject;
        var anim = obj.AddComponent<TweenAnimation>();
        anim.loop = true;
        // Without its own start value this step would begin from wherever the round before left
        // the scale.
        anim.steps.Add(new TweenStep { kind = TweenKind.Scale, from = new Vector4(1, 1, 1, 0), useFrom = true, to = new Vector4(3, 3, 1, 0), duration = 0.2f, ease = Ease.Linear });
        anim.steps.Add(new TweenStep { kind = TweenKind.Fade, to = new Vector4(0.5f, 0, 0, 0), duration = 0.2f, ease = Ease.Linear, withPrevious = true });
        // The fade runs alongside the first step, so a round takes 0.2 s, then 0.1 s of delay and
        // 0.1 s of scaling: 0.4 s. The 8 s stepped below hold about 20 rounds, hence the limit of
        // 15.
        anim.steps.Add(new TweenStep { kind = TweenKind.Scale, to = new Vector4(1, 1, 1, 0), duration = 0.1f, delay = 0.1f, ease = Ease.Linear });
        int rounds = 0;
        anim.onFinished.AddListener(() => rounds++);
        anim.Play();
        _ui.Host.StepSeconds(2f); // warm up: several rounds
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Host.StepSeconds(6f);
        // Read before any assert, because building the message for the round count could allocate
        // and distort the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rounds > 15, $"only {rounds} rounds");

        // Wait for a round to begin, then check it started from the step's own start value again.
        int at = rounds;
        // Stops on the frame in which a round finishes, so the six steps that follow are counted
        // from the start of the next one.
        Assert.True(_ui.Host.StepUntil(() => rounds > at, 1f));
        _ui.Host.Step(6); // 0.1 s into the first step
        // Halfway from 1 to 3 is 2; the range leaves room for about three frames either way.
        Assert.InRange(obj.Transform.LocalScale.X, 1.5f, 2.5f);
        Assert.Equal(0, allocated);
    }
}
