using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Bounces for contacts that close slowly. The solver library only applies bounciness when a contact
/// closes faster than a built-in 1 unit per second and otherwise stops the normal motion, so an elastic
/// ball glancing off a block corner would lose speed. For approaches between
/// <see cref="Physics2D.VelocityThreshold"/> and that limit the bounce impulse is applied here, just
/// before the solver runs; the solver then sees a separating contact and leaves it alone.
/// </summary>
internal static class SlowBounce
{
    private const float LibraryThreshold = 1f;

    public static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (!contact.Enabled || !contact.IsTouching) return;
        float e = contact.Restitution;
        if (e <= 0) return;
        int count = contact.Manifold.PointCount;
        if (count == 0) return;
        var a = contact.FixtureA.Body;
        var b = contact.FixtureB.Body;

        contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
        var p = count == 1 ? points[0] : (points[0] + points[1]) * 0.5f;
        var ra = p - a.WorldCenter;
        var rb = p - b.WorldCenter;
        var va = a.LinearVelocity + Cross(a.AngularVelocity, ra);
        var vb = b.LinearVelocity + Cross(b.AngularVelocity, rb);
        var rel = vb - va;
        float vn = rel.X * normal.X + rel.Y * normal.Y;
        if (vn >= -Physics2D.VelocityThreshold || vn < -LibraryThreshold) return;

        InverseMass(a, out float ima, out float iia);
        InverseMass(b, out float imb, out float iib);
        float rna = Cross(ra, normal);
        float rnb = Cross(rb, normal);
        float k = ima + imb + iia * rna * rna + iib * rnb * rnb;
        if (!(k > 0)) return;
        float j = -(1 + e) * vn / k;
        var impulse = normal * j;
        if (ima > 0 || iia > 0)
        {
            a.LinearVelocity -= impulse * ima;
            a.AngularVelocity -= iia * Cross(ra, impulse);
        }
        if (imb > 0 || iib > 0)
        {
            b.LinearVelocity += impulse * imb;
            b.AngularVelocity += iib * Cross(rb, impulse);
        }
    }

    private static void InverseMass(Body body, out float inverseMass, out float inverseInertia)
    {
        inverseMass = 0;
        inverseInertia = 0;
        if (body.BodyType != BodyType.Dynamic) return;
        float m = body.Mass;
        if (m > 0) inverseMass = 1f / m;
        if (body.FixedRotation) return;
        var c = body.LocalCenter;
        float centralInertia = body.Inertia - m * (c.X * c.X + c.Y * c.Y);
        if (centralInertia > 0) inverseInertia = 1f / centralInertia;
    }

    private static AVector2 Cross(float w, AVector2 r) => new(-w * r.Y, w * r.X);

    private static float Cross(AVector2 a, AVector2 b) => a.X * b.Y - a.Y * b.X;
}
