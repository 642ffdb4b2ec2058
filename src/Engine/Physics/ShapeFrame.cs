using System.Numerics;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Maps a collider's own coordinates to its body's: scale by the object's lossy scale, then turn and
/// shift by where the collider's object sits relative to the body (nothing for a collider on the body's object).
/// </summary>
internal readonly struct ShapeFrame
{
    private const float Tolerance = 1e-5f;

    public ShapeFrame(Vector2 scale, float angle, Vector2 translation)
    {
        Scale = scale;
        Angle = angle;
        Cos = MathF.Cos(angle);
        Sin = MathF.Sin(angle);
        Translation = translation;
    }

    public Vector2 Scale { get; }

    public float Angle { get; }

    public float Cos { get; }

    public float Sin { get; }

    public Vector2 Translation { get; }

    /// <summary>Circles grow with the larger of the two scale components.</summary>
    public float RadiusScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public Vector2 Map(Vector2 local)
    {
        var s = local * Scale;
        return new Vector2(Cos * s.X - Sin * s.Y + Translation.X, Sin * s.X + Cos * s.Y + Translation.Y);
    }

    /// <summary>The very same frame, to the bit: shapes built ahead are used only then, so they are the shapes the body would have got.</summary>
    public bool Exactly(in ShapeFrame other) =>
        Scale == other.Scale && Angle == other.Angle && Translation == other.Translation;

    public bool SameAs(in ShapeFrame other) =>
        MathF.Abs(Scale.X - other.Scale.X) <= Tolerance && MathF.Abs(Scale.Y - other.Scale.Y) <= Tolerance
        && MathF.Abs(Cos - other.Cos) <= Tolerance && MathF.Abs(Sin - other.Sin) <= Tolerance
        && Vector2.DistanceSquared(Translation, other.Translation) <= Tolerance * Tolerance;
}
