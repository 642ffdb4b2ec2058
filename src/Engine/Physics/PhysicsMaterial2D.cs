namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Surface properties of colliders. Two touching surfaces use the geometric mean of their frictions
/// and the larger of their bouncinesses. Shared between objects like any asset; edits take effect
/// from the next physics step on, for contacts that start after it.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public string Name = string.Empty;

    public float Friction = 0.4f;

    /// <summary>0 absorbs the normal speed of a hit, 1 returns all of it.</summary>
    public float Bounciness;

    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(float friction, float bounciness)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>Used where neither the collider nor its body names a material.</summary>
    internal static readonly PhysicsMaterial2D Default = new();
}
