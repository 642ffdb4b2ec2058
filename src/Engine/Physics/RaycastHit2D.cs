using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Physics;

/// <summary>The result of a ray or circle cast; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    /// <summary>World point where the cast touched the collider's surface.</summary>
    public Vector2 Point;

    /// <summary>Surface normal at the point (for a cast starting inside a collider, the reverse of the direction).</summary>
    public Vector2 Normal;

    /// <summary>Distance from the origin to the hit along the direction.</summary>
    public float Distance;

    /// <summary>Distance as a share of the cast's length.</summary>
    public float Fraction;

    /// <summary>Centre of the cast shape when it touched: the point itself for a ray, the circle's centre for a circle cast.</summary>
    public Vector2 Centroid;

    public Collider2D? Collider;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    public override readonly string ToString() => Collider == null ? "no hit" : $"{Collider} at {Point} normal {Normal} distance {Distance}";
}
