using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// The pooled burst of a breaking block (and the smaller pop of a pick-up): its child sprites fly out from
/// the centre in the given colour, tumble, fall a little, shrink and fade. It stays shown (and draws
/// nothing) until the pool hides it. Nothing is allocated when it plays.
/// </summary>
public sealed class BlockBurst : Component
{
    public float duration = 0.5f;
    public float distance = 0.9f;
    public float startScale = 1.1f;
    /// <summary>World units the pieces drop over the burst, so they read as falling debris.</summary>
    public float fall = 0.5f;

    private SpriteRenderer[] parts = [];
    private Vector3[] directions = [];
    private float[] sizes = [];
    private float[] spins = [];
    private float elapsed;
    private float playDuration;
    private float playDistance;
    private float playScale;
    private float playFall;
    private Color colour = Color.White;

    protected override void Awake()
    {
        parts = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        directions = new Vector3[parts.Length];
        sizes = new float[parts.Length];
        spins = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Spread the pieces round the circle, each a little off its neighbours' reach, size and spin.
            float angle = MathF.Tau * i / Math.Max(1, parts.Length) + 0.4f + (i % 3) * 0.17f;
            float reach = i % 2 == 0 ? 1f : 0.65f;
            directions[i] = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
            sizes[i] = i % 3 == 0 ? 1.25f : i % 3 == 1 ? 0.9f : 0.7f;
            spins[i] = (i % 2 == 0 ? 1f : -1f) * (4f + i % 4);
        }
        playDuration = duration;
        playDistance = distance;
        playScale = startScale;
        playFall = fall;
    }

    /// <summary>Plays the burst of a breaking block in its colour.</summary>
    public void Play(Color tint) => Play(tint, duration, distance, startScale, fall);

    /// <summary>Plays a burst of a given size and length (a pick-up's pop is smaller and shorter).</summary>
    public void Play(Color tint, float seconds, float reach, float scale, float drop)
    {
        colour = tint with { A = 1f };
        playDuration = seconds > 0 ? seconds : duration;
        playDistance = reach;
        playScale = scale;
        playFall = drop;
        elapsed = 0;
        Apply(0);
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (elapsed >= playDuration) return;
        elapsed += Time.DeltaTime;
        Apply(MathF.Min(1f, elapsed / playDuration));
    }

    private void Apply(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        // Full colour for the first half, then a fade, so the break reads before it clears.
        float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        for (int i = 0; i < parts.Length; i++)
        {
            var tr = parts[i].Transform;
            var p = directions[i] * (playDistance * ease);
            tr.LocalPosition = new Vector3(p.X, p.Y - playFall * t * t, 0);
            float size = playScale * sizes[i] * (1f - 0.6f * t);
            tr.LocalScale = new Vector3(size, size, 1);
            tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spins[i] * t);
            parts[i].Color = colour with { A = alpha };
        }
    }
}
