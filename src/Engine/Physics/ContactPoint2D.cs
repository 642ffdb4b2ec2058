using System.Numerics;

namespace Zhuankuai.Engine.Physics;

/// <summary>One point of a contact, seen from the object that receives the notification.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World position of the contact point.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal of the contact, pointing from the other collider towards the receiver's.</summary>
    public Vector2 Normal { get; }
}
