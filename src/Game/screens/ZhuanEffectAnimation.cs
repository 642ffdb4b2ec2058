/*
 * Plays a one-shot scale, spin and fade on a UI object, then switches the object off. Play turns
 * the object on, records its graphics and their alphas, and starts Run, which moves one frame per
 * yield. SetAlpha multiplies the recorded alphas instead of the current ones, so repeated fading
 * does not compound. Run puts alpha and scale back before it hides the object.
 */
using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// A one-shot pop animation for a UI effect (the board-cleared burst): it grows in with a slight
/// overshoot, spins its "rays" child, holds, fades out and hides its object.
/// </summary>
public sealed class ZhuanEffectAnimation : Component
{
    public float popTime = 0.3f;
    public float holdTime = 0.9f;
    public float fadeTime = 0.5f;
    public float startScale = 0.4f;
    public float raySpeed = 90f;
    public Transform? rays;

    private Routine? _running;
    private Graphic[] _graphics = [];
    private float[] _alphas = [];

    public void Play()
    {
        SceneObject.SetActive(true);
        // The alphas are read once, at full strength. Reading them again on a replay during the
        // fade would take half-faded values as the new maximum.
        if (_graphics.Length == 0)
        {
            _graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);
            _alphas = new float[_graphics.Length];
            for (int i = 0; i < _graphics.Length; i++) _alphas[i] = _graphics[i].color.A;
        }
        StopRoutine(_running);
        _running = StartRoutine(Run());
    }

    /// <summary>Whether the animation is still running.</summary>
    public bool Playing => _running is { IsDone: false };

    private IEnumerator Run()
    {
        SetAlpha(1f);
        float t = 0f;
        while (t < popTime + holdTime + fadeTime)
        {
            t += Time.DeltaTime;
            // With the defaults, t = 0.15 gives Overshoot(0.5), about 1.088, so k is about 1.05,
            // already past full size.
            float scale = t < popTime ? Overshoot(t / popTime) : 1f;
            float k = startScale + (1f - startScale) * scale;
            Transform.LocalScale = new Vector3(k, k, 1f);
            if (rays != null) rays.LocalEulerAngles = new Vector3(0, 0, rays.LocalEulerAngles.Z + raySpeed * Time.DeltaTime);
            // The last frame can carry t beyond the total time, so the clamp keeps alpha from
            // going negative.
            if (t > popTime + holdTime) SetAlpha(1f - Math.Clamp((t - popTime - holdTime) / fadeTime, 0f, 1f));
            yield return null;
        }
        SetAlpha(1f);
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
    }

    private static float Overshoot(float x)
    {
        // Back-out easing: passes 1 a little and settles.
        const float c = 1.70158f;
        x -= 1f;
        return 1f + (c + 1f) * x * x * x + c * x * x;
    }

    private void SetAlpha(float factor)
    {
        for (int i = 0; i < _graphics.Length; i++)
        {
            var c = _graphics[i].color;
            _graphics[i].color = new Engine.Rendering.Color(c.R, c.G, c.B, _alphas[i] * factor);
        }
    }
}
