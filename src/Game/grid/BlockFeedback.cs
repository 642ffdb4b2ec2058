using System.Numerics;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// Drives the short reactions of the blocks: the flash and squash of a hit and the beam of a blaster.
/// One list of the blocks that are reacting, ticked by the board each frame; a hit only stamps its block
/// and puts it on the list once, so nothing is allocated per hit.
/// </summary>
public sealed class BlockFeedback
{
    /// <summary>Seconds a hit block stays lit and squashed.</summary>
    public const float FlashSeconds = 0.14f;
    /// <summary>How far a hit lightens the block towards white; the dark number stays readable on it.</summary>
    public const float FlashStrength = 0.55f;
    /// <summary>Wider and flatter by this share at the moment of the hit.</summary>
    public const float Squash = 0.1f;
    /// <summary>Seconds a blaster's beam shows, fading out.</summary>
    public const float BeamSeconds = 0.3f;
    public const float BeamAlpha = 0.85f;

    private readonly List<ZhuankuaiBlock> reacting = new(128);

    public int Count => reacting.Count;

    internal void Add(ZhuankuaiBlock block)
    {
        if (block.feedbackListed) return;
        block.feedbackListed = true;
        reacting.Add(block);
    }

    public void Tick(float deltaTime)
    {
        for (int i = reacting.Count - 1; i >= 0; i--)
        {
            var block = reacting[i];
            if (block.IsDestroyed || !block.TickFeedback(deltaTime))
            {
                block.feedbackListed = false;
                int last = reacting.Count - 1;
                reacting[i] = reacting[last];
                reacting.RemoveAt(last);
            }
        }
    }

    /// <summary>The look of a hit <paramref name="t"/> of the way through (0 at the hit, 1 at rest).</summary>
    public static (Vector3 Scale, Color Colour) HitLook(float t, Color rest)
    {
        float k = 1f - t;
        k *= k;
        var scale = new Vector3(1f + Squash * k, 1f - Squash * k, 1f);
        return (scale, Color.Lerp(rest, Color.White with { A = rest.A }, FlashStrength * k));
    }
}
