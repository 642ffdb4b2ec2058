using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>One step of a <see cref="TweenAnimation"/>: a value of the object (or of a child at <see cref="path"/>) moving to a target.</summary>
public sealed class TweenStep
{
    public TweenKind kind = TweenKind.Scale;

    /// <summary>Child path from the animated object; empty for the object itself.</summary>
    public string path = string.Empty;

    public Vector4 to;
    public Vector4 from;

    /// <summary>Start from <see cref="from"/> instead of the current value.</summary>
    public bool useFrom;

    public float duration = 0.3f;
    public float delay;
    public Ease ease = Ease.OutQuad;

    /// <summary>Runs together with the previous step instead of after it.</summary>
    public bool withPrevious;
}

/// <summary>
/// An effect animation set up in a template: its steps play in order (or together, by
/// <see cref="TweenStep.withPrevious"/>) when <see cref="Play"/> is called, or whenever the object is
/// shown with <see cref="playOnEnable"/>. <see cref="loop"/> plays it again from the start when it ends.
/// </summary>
public sealed class TweenAnimation : Component
{
    public List<TweenStep> steps = new();
    public bool playOnEnable;
    public bool loop;
    public bool realTime = true;

    /// <summary>Raised when a play reaches its end (each round of a loop).</summary>
    public UiEvent onFinished = new();

    private readonly List<Tween> _running = new();

    // The tween each step ran last time, reused when the step plays again.
    private Tween?[] _stepTweens = [];
    private Action? _stepDone;
    private int _next;
    private int _pending;
    private bool _playing;
    private bool _startedThisRound;

    public bool IsPlaying => _playing;

    protected internal override void OnCloned(Component original) => PrepareTweens();

    protected internal override void Awake() => PrepareTweens();

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    /// <summary>
    /// Makes the tween of every step ahead, when a copy is placed or wakes: an effect first shown during
    /// play (the board-clear banner) then allocates nothing when it plays.
    /// </summary>
    private void PrepareTweens()
    {
        if (_stepTweens.Length >= steps.Count) return;
        int had = _stepTweens.Length;
        Array.Resize(ref _stepTweens, steps.Count);
        for (int i = had; i < steps.Count; i++) _stepTweens[i] = new Tween(SceneObject, steps[i].kind, default, 0);
        _running.EnsureCapacity(steps.Count);
        _stepDone ??= OnStepDone;
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays from the first step, stopping a play that is running.</summary>
    public void Play()
    {
        Stop();
        if (steps.Count == 0) return;
        _playing = true;
        _next = 0;
        _startedThisRound = false;
        StartGroup();
    }

    public void Stop()
    {
        _playing = false;
        for (int i = 0; i < _running.Count; i++) _running[i].Kill();
        _running.Clear();
        _pending = 0;
    }

    private void StartGroup()
    {
        _running.Clear();
        _pending = 0;
        _stepDone ??= OnStepDone;
        if (_stepTweens.Length < steps.Count) Array.Resize(ref _stepTweens, steps.Count);
        do
        {
            int index = _next++;
            var step = steps[index];
            var target = Resolve(step);
            if (target == null) continue;
            var tween = Start(_stepTweens[index], step, target);
            if (tween == null) continue;
            _stepTweens[index] = tween;
            tween.SetEase(step.ease).SetDelay(step.delay).SetRealTime(realTime).OnComplete(_stepDone);
            if (step.useFrom) tween.SetFrom(step.from);
            _running.Add(tween);
            _pending++;
            _startedThisRound = true;
        }
        while (_next < steps.Count && steps[_next].withPrevious);
        if (_pending == 0) OnGroupDone();
    }

    private object? Resolve(TweenStep step)
    {
        var obj = string.IsNullOrEmpty(step.path) ? SceneObject : SceneObject.Find(step.path);
        if (obj == null)
        {
            Platform.Log.Warning($"Animation on \"{Name}\": no child \"{step.path}\"");
            return null;
        }
        return step.kind is TweenKind.Fade or TweenKind.Color ? obj.GetComponent<Graphic>() : obj.Transform;
    }

    private static Tween? Start(Tween? spare, TweenStep step, object target) => step.kind switch
    {
        TweenKind.Move or TweenKind.LocalMove or TweenKind.Scale when target is Transform =>
            Tweens.Start(spare, target, step.kind, new Vector4(step.to.X, step.to.Y, step.to.Z, 0), step.duration),
        TweenKind.AnchorMove when target is RectTransform =>
            Tweens.Start(spare, target, step.kind, new Vector4(step.to.X, step.to.Y, 0, 0), step.duration),
        TweenKind.Fade when target is Graphic => Tweens.Start(spare, target, step.kind, new Vector4(step.to.X, 0, 0, 0), step.duration),
        TweenKind.Color when target is Graphic => Tweens.Start(spare, target, step.kind, step.to, step.duration),
        _ => null,
    };

    private void OnStepDone()
    {
        if (!_playing) return;
        if (--_pending > 0) return;
        OnGroupDone();
    }

    private void OnGroupDone()
    {
        if (_next < steps.Count)
        {
            StartGroup();
            return;
        }
        onFinished.Invoke();
        // A round that started nothing (every target missing) would loop on the spot.
        if (loop && _playing && IsActiveAndEnabled && _startedThisRound)
        {
            _next = 0;
            _startedThisRound = false;
            StartGroup();
        }
        else
        {
            _playing = false;
            _running.Clear();
        }
    }
}
