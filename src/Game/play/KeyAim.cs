using System.Numerics;
using Zhuankuai.Engine.Input;
using EngineInput = Zhuankuai.Engine.Input.Input;

namespace Zhuankuai.Game.Play;

/// <summary>
/// Aiming without a pointer: the left and right arrows (or the gamepad's stick and pad) turn the aim about
/// the vertical, Shift (or a shoulder button) turns it in fine steps, Space or Enter (the pad's A) fires.
/// A tap turns by one step; a held key keeps turning after a short delay. The first key shows the aim
/// without firing, so a shot is never fired blind; firing puts the aim away (it keeps its angle, so the
/// next key shows it where it was), and so does the pointer.
/// </summary>
public sealed class KeyAim
{
    /// <summary>Widest lean from the vertical, in degrees; a drag may lean at most atan(14), about 85.9.</summary>
    public const float MaxAngle = 85f;
    public const float StepDegrees = 1f;
    public const float FineStepDegrees = 0.1f;
    /// <summary>Degrees per second while an arrow is held (or the stick is pushed all the way).</summary>
    public const float TurnRate = 60f;
    public const float FineTurnRate = 6f;
    /// <summary>Seconds an arrow is held before it starts turning on its own.</summary>
    public const float RepeatDelay = 0.3f;

    private float _heldFor;

    /// <summary>Lean of the aim from the vertical in degrees, positive to the right.</summary>
    public float Angle { get; private set; }

    /// <summary>The keys are aiming: the aim is shown while a turn may be aimed.</summary>
    public bool Active { get; private set; }

    /// <summary>Unit aim direction, y up.</summary>
    public Vector2 Direction
    {
        get
        {
            float radians = Angle * MathF.PI / 180f;
            return new Vector2(MathF.Sin(radians), MathF.Cos(radians));
        }
    }

    /// <summary>The pointer took over: the keys stop aiming until they are used again.</summary>
    public void Release()
    {
        Active = false;
        _heldFor = 0;
    }

    /// <summary>Reads this frame's keys; returns true when the aim should be fired now.</summary>
    public bool Update(float deltaTime)
    {
        bool fine = EngineInput.GetKey(Key.Shift);
        int turn = 0;
        if (EngineInput.GetKeyDown(Key.Left)) turn -= 1;
        if (EngineInput.GetKeyDown(Key.Right)) turn += 1;
        float angle = Angle + turn * (fine ? FineStepDegrees : StepDegrees);

        int held = (EngineInput.GetKey(Key.Right) ? 1 : 0) - (EngineInput.GetKey(Key.Left) ? 1 : 0);
        if (held != 0 && turn == 0)
        {
            _heldFor += deltaTime;
            if (_heldFor > RepeatDelay) angle += held * (fine ? FineTurnRate : TurnRate) * deltaTime;
        }
        else if (held == 0)
        {
            _heldFor = 0;
        }

        float stick = EngineInput.Stick.X;
        if (stick != 0) angle += stick * MathF.Abs(stick) * (fine ? FineTurnRate : TurnRate) * deltaTime;

        bool used = turn != 0 || held != 0 || stick != 0;
        Angle = Math.Clamp(angle, -MaxAngle, MaxAngle);
        bool firePressed = EngineInput.GetKeyDown(Key.Space) || EngineInput.GetKeyDown(Key.Enter);
        if (!Active)
        {
            // The first press only shows the aim.
            if (used || firePressed) Active = true;
            return false;
        }
        if (!firePressed) return false;
        // The shot goes; its preview with it. The next turn's aim shows at the next key.
        Release();
        return true;
    }
}
