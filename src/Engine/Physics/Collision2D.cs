using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// A solid contact as one of its two objects sees it. The engine reuses one instance for every
/// notification, so it is only valid during the callback that receives it; copy what you need.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _one = new ContactPoint2D[1];
    private readonly ContactPoint2D[] _two = new ContactPoint2D[2];

    internal Collision2D()
    {
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus the receiver's, when the contact began.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Contact points (none for an exit).</summary>
    public ContactPoint2D[] Contacts { get; private set; } = [];

    public int ContactCount { get; private set; }

    public ContactPoint2D GetContact(int index) => Contacts[index];

    internal void Set(Collider2D other, Collider2D own, Vector2 relativeVelocity, int points, Vector2 p0, Vector2 p1, Vector2 normal)
    {
        Collider = other;
        OtherCollider = own;
        RelativeVelocity = relativeVelocity;
        ContactCount = points;
        if (points <= 0)
        {
            Contacts = [];
            return;
        }
        var arr = points == 1 ? _one : _two;
        arr[0] = new ContactPoint2D(p0, normal);
        if (points > 1) arr[1] = new ContactPoint2D(p1, normal);
        Contacts = arr;
    }
}
