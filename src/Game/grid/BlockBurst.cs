using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// The destruction effect: its child sprites fly out from the centre, shrink and fade, each time the
/// pooled effect is shown. It stays shown (and draws nothing) until the pool hides it.
/// </summary>
public sealed class BlockBurst : Component
{
    public float duration = 0.45f;
    public float distance = 0.8f;
    public float startScale = 0.16f;

    private SpriteRenderer[] parts = [];
    private Vector3[] directions = [];
    private Color[] colours = [];
    private float elapsed;

    protected override void Awake()
    {
        parts = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        directions = new Vector3[parts.Length];
        colours = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Spread the pieces evenly round the circle, each a little off its neighbours' distance.
            float angle = MathF.Tau * i / Math.Max(1, parts.Length) + 0.4f;
            float reach = i % 2 == 0 ? 1f : 0.7f;
            directions[i] = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
            colours[i] = parts[i].Color;
        }
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.DeltaTime;
        Apply(MathF.Min(1f, elapsed / duration));
    }

    private void Apply(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        for (int i = 0; i < parts.Length; i++)
        {
            var tr = parts[i].Transform;
            tr.LocalPosition = directions[i] * (distance * ease);
            float size = startScale * (1f - 0.7f * t);
            tr.LocalScale = new Vector3(size, size, 1);
            parts[i].Color = colours[i] with { A = colours[i].A * (1f - t) };
        }
    }
}
