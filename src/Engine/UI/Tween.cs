using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.UI;

public enum TweenKind
{
    /// <summary>World position.</summary>
    Move,
    LocalMove,

    /// <summary>Anchored position of a rectangle.</summary>
    AnchorMove,
    Scale,

    /// <summary>Alpha of a graphic's colour.</summary>
    Fade,
    Color,
}

/// <summary>
/// One running interpolation of a transform or graphic value. Made by <see cref="Tweens"/>; settings
/// chain (<c>Tweens.Fade(img, 0, 0.3f).SetEase(Ease.OutQuad).OnComplete(Hide)</c>). The start value is
/// taken when the tween begins (after its delay). A tween whose target is destroyed stops silently.
/// </summary>
public sealed class Tween
{
    internal Tween(object target, TweenKind kind, Vector4 to, float duration)
    {
        Target = target;
        Kind = kind;
        To = to;
        Duration = duration;
    }

    public object Target { get; private set; }

    public TweenKind Kind { get; private set; }

    internal Vector4 From;
    internal Vector4 To;
    internal bool HasFrom;
    internal bool Started;
    internal float Elapsed;

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs in real time (on while the game is paused) rather than game time.</summary>
    public bool RealTime { get; private set; }

    /// <summary>Extra runs after the first; -1 repeats for ever.</summary>
    public int Loops { get; private set; }

    public bool PingPong { get; private set; }

    public bool IsPlaying { get; internal set; }

    internal Action? Completed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    public Tween SetLoops(int loops, bool pingPong = false)
    {
        Loops = loops;
        PingPong = pingPong;
        return this;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tween SetFrom(Vector4 from)
    {
        From = from;
        HasFrom = true;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false) => Tweens.Kill(this, complete);

    /// <summary>Makes a finished tween new again for another run (an animation replaying its steps).</summary>
    internal void Reset(object target, TweenKind kind, Vector4 to, float duration)
    {
        Target = target;
        Kind = kind;
        To = to;
        Duration = duration;
        From = default;
        HasFrom = false;
        Started = false;
        Elapsed = 0;
        Delay = 0;
        Ease = Ease.OutQuad;
        RealTime = false;
        Loops = 0;
        PingPong = false;
        Completed = null;
    }

    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.Owner == null || t.Owner.IsDestroyed,
        _ => false,
    };

    internal Vector4 Read() => TweenValues.Read(Target, Kind);

    internal void Apply(float progress)
    {
        var v = Vector4.Lerp(From, To, Easing.Evaluate(Ease, progress));
        TweenValues.Write(Target, Kind, v);
    }
}

/// <summary>Reads and writes the value a tween kind animates.</summary>
internal static class TweenValues
{
    public static Vector4 Read(object target, TweenKind kind)
    {
        switch (kind)
        {
            case TweenKind.Move when target is Transform t: return new Vector4(t.Position, 0);
            case TweenKind.LocalMove when target is Transform t: return new Vector4(t.LocalPosition, 0);
            case TweenKind.AnchorMove when target is RectTransform r: return new Vector4(r.AnchoredPosition, 0, 0);
            case TweenKind.Scale when target is Transform t: return new Vector4(t.LocalScale, 0);
            case TweenKind.Fade when target is Graphic g: return new Vector4(g.color.A, 0, 0, 0);
            case TweenKind.Color when target is Graphic g: return new Vector4(g.color.R, g.color.G, g.color.B, g.color.A);
            default: return Vector4.Zero;
        }
    }

    public static void Write(object target, TweenKind kind, Vector4 v)
    {
        switch (kind)
        {
            case TweenKind.Move when target is Transform t: t.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove when target is Transform t: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorMove when target is RectTransform r: r.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Scale when target is Transform t: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Fade when target is Graphic g: g.color = g.color with { A = v.X }; break;
            case TweenKind.Color when target is Graphic g: g.color = new Color(v.X, v.Y, v.Z, v.W); break;
        }
    }
}

/// <summary>
/// The tween player: starts tweens and advances every running one once per frame, after the late
/// updates and before drawing, in game or real time. Advancing allocates nothing.
/// </summary>
public static class Tweens
{
    // Room for the tweens of many effects at once: the list keeps its size across runs, so it grows only
    // past the most tweens ever played together.
    private static readonly List<Tween> Running = new(64);

    public static int RunningCount => Running.Count;

    public static Tween Move(Transform target, Vector3 to, float duration) => Start(target, TweenKind.Move, new Vector4(to, 0), duration);

    public static Tween LocalMove(Transform target, Vector3 to, float duration) => Start(target, TweenKind.LocalMove, new Vector4(to, 0), duration);

    public static Tween AnchorMove(RectTransform target, Vector2 to, float duration) => Start(target, TweenKind.AnchorMove, new Vector4(to, 0, 0), duration);

    public static Tween Scale(Transform target, Vector3 to, float duration) => Start(target, TweenKind.Scale, new Vector4(to, 0), duration);

    public static Tween Fade(Graphic target, float alpha, float duration) => Start(target, TweenKind.Fade, new Vector4(alpha, 0, 0, 0), duration);

    public static Tween ColorTo(Graphic target, Color to, float duration) => Start(target, TweenKind.Color, new Vector4(to.R, to.G, to.B, to.A), duration);

    private static Tween Start(object target, TweenKind kind, Vector4 to, float duration) =>
        Start(null, target, kind, to, duration);

    /// <summary>
    /// Starts a tween, reusing <paramref name="spare"/> when it is given and no longer playing. Only for
    /// an owner that keeps its tweens to itself (a looping animation would otherwise make new ones every round).
    /// </summary>
    internal static Tween Start(Tween? spare, object target, TweenKind kind, Vector4 to, float duration)
    {
        duration = MathF.Max(0, duration);
        Tween t;
        if (spare is { IsPlaying: false })
        {
            t = spare;
            t.Reset(target, kind, to, duration);
        }
        else
        {
            t = new Tween(target, kind, to, duration);
        }
        t.IsPlaying = true;
        Running.Add(t);
        return t;
    }

    /// <summary>Stops every tween of a target (a transform, graphic or rectangle); returns how many.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        int n = 0;
        for (int i = Running.Count - 1; i >= 0; i--)
        {
            if (i >= Running.Count || !ReferenceEquals(Running[i].Target, target)) continue;
            Kill(Running[i], complete);
            n++;
        }
        return n;
    }

    internal static void Kill(Tween t, bool complete)
    {
        if (!t.IsPlaying) return;
        t.IsPlaying = false;
        RemoveRunning(t);
        if (!complete || t.TargetGone) return;
        if (!t.Started) Begin(t);
        t.Apply(t.PingPong && t.Loops > 0 && t.Loops % 2 == 1 ? 0f : 1f);
        Complete(t);
    }

    // By reference: List.Remove's first use in a run makes the type's comparer, and a tween is often first
    // stopped in the middle of play.
    private static void RemoveRunning(Tween t)
    {
        for (int i = 0; i < Running.Count; i++)
        {
            if (!ReferenceEquals(Running[i], t)) continue;
            Running.RemoveAt(i);
            return;
        }
    }

    private static void Begin(Tween t)
    {
        t.Started = true;
        if (!t.HasFrom) t.From = t.Read();
    }

    private static void Complete(Tween t)
    {
        try { t.Completed?.Invoke(); }
        catch (Exception e) { Log.Error($"Tween completion failed: {e}"); }
    }

    internal static void Tick()
    {
        // Index loop over a list that completions may extend; finished tweens are removed in place.
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.TargetGone)
            {
                t.IsPlaying = false;
                Running.RemoveAt(i--);
                continue;
            }
            t.Elapsed += t.RealTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
            float active = t.Elapsed - t.Delay;
            if (active < 0) continue;
            if (!t.Started) Begin(t);
            if (t.Duration <= 0)
            {
                t.Apply(1f);
                Finish(t, ref i);
                continue;
            }
            float progress = active / t.Duration;
            if (progress < 1f)
            {
                t.Apply(progress);
                continue;
            }
            if (t.Loops != 0)
            {
                if (t.Loops > 0) t.SetLoops(t.Loops - 1, t.PingPong);
                t.Elapsed = t.Delay + (active - t.Duration);
                if (t.PingPong) (t.From, t.To) = (t.To, t.From);
                t.Apply(MathF.Min(1f, (t.Elapsed - t.Delay) / t.Duration));
                continue;
            }
            t.Apply(1f);
            Finish(t, ref i);
        }
    }

    private static void Finish(Tween t, ref int i)
    {
        t.IsPlaying = false;
        Running.RemoveAt(i--);
        Complete(t);
    }

    internal static void ResetAll() => Running.Clear();
}
