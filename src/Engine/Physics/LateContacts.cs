using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Puts back the time a sub-step loses when a moving body's contact with a still or kinematic body begins
/// deep inside it. The library only sees contacts at the sub-step's start, so a body moving up to its
/// radius per sub-step first touches up to that far in, and bounces from there: every bounce happens
/// inside the surface, paths between surfaces get shorter, and a body hits more often per second than
/// with the library's time-of-impact pass. For such a body the sub-step is replayed in closed form: back
/// along its old velocity to where it first touched, then forward along the velocity the solver gave it
/// for the time it has really had since. Bodies touching each other are left to the solver.
/// </summary>
internal static class LateContacts
{
    private struct Late
    {
        public Body Body;
        public Body Other; // the still body of the deepest late contact
        public AVector2 Start;
        public AVector2 Velocity;
        public float Overdue; // seconds since the body first touched, at the sub-step's start
    }

    private static readonly List<Late> Pending = new(64);
    private static readonly Dictionary<Body, int> PendingIndex = new(64); // a crowded sub-step notes many bodies

    /// <summary>Room for so many bodies touching late in one sub-step, made while nothing moves.</summary>
    public static void EnsureCapacity(int bodies)
    {
        Pending.EnsureCapacity(bodies);
        PendingIndex.EnsureCapacity(bodies);
    }

    /// <summary>Called as a contact begins, before the solver runs: notes how long ago the body touched.</summary>
    public static void Begin(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (PhysicsWorld.IsTrigger(fa) || PhysicsWorld.IsTrigger(fb)) return;
        var a = fa.Body;
        var b = fb.Body;
        bool aMoves = a.BodyType == BodyType.Dynamic;
        bool bMoves = b.BodyType == BodyType.Dynamic;
        if (aMoves == bMoves) return;
        var mover = aMoves ? a : b;

        ref var manifold = ref contact.Manifold;
        if (manifold.PointCount == 0) return;
        Separation(ref manifold, fa, fb, out var normal, out float separation); // normal from A to B
        float depth = -separation - nkast.Aether.Physics2D.Settings.LinearSlop;
        if (!(depth > 0)) return;
        // Speed at which the mover closes on the other body along the normal.
        var rel = b.LinearVelocity - a.LinearVelocity;
        float closing = -(rel.X * normal.X + rel.Y * normal.Y);
        if (!(closing > 0)) return;
        float overdue = depth / closing;

        if (PendingIndex.TryGetValue(mover, out int at))
        {
            if (overdue > Pending[at].Overdue)
            {
                var l = Pending[at];
                l.Overdue = overdue;
                l.Other = aMoves ? b : a;
                Pending[at] = l;
            }
            return;
        }
        PendingIndex.Add(mover, Pending.Count);
        Pending.Add(new Late { Body = mover, Other = aMoves ? b : a, Start = mover.Position, Velocity = mover.LinearVelocity, Overdue = overdue });
    }

    /// <summary>After a sub-step of <paramref name="dt"/> seconds: replays it for the bodies that touched late.</summary>
    public static void Replay(float dt)
    {
        for (int i = 0; i < Pending.Count; i++)
        {
            var l = Pending[i];
            var body = l.Body;
            if (body.World == null || !body.Enabled || TouchesMoreThanOne(body)) continue;
            // A contact can only have been missed for the sub-step before; deeper ones came in some other way.
            float overdue = MathF.Min(l.Overdue, dt);
            var v = body.LinearVelocity;
            var touched = l.Start - l.Velocity * overdue;
            float forward = overdue + dt;
            var position = touched + v * forward;
            if (WouldOverlapAnother(body, l.Other, position))
            {
                // Bounced twice in a narrow wedge: go forward only as far as the other surface, whose own
                // contact then begins at its face in the next sub-step.
                if (WouldOverlapAnother(body, l.Other, touched)) continue;
                float clear = 0;
                for (int k = 0; k < 12; k++)
                {
                    float mid = (clear + forward) * 0.5f;
                    if (WouldOverlapAnother(body, l.Other, touched + v * mid)) forward = mid;
                    else clear = mid;
                }
                position = touched + v * clear;
            }
            // The next sub-step finds any pair the short move brings in, as it does after free flight.
            body.SetTransformIgnoreContacts(ref position, body.Rotation);
        }
        Clear();
    }

    public static void Clear()
    {
        Pending.Clear();
        PendingIndex.Clear();
    }

    /// <summary>
    /// A body pressed between two surfaces (a seam, a corner) is left where the solver put it: moving it
    /// back along one contact's path would push it into the other.
    /// </summary>
    private static bool TouchesMoreThanOne(Body body)
    {
        int touching = 0;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled || PhysicsWorld.IsTriggerContact(c)) continue;
            if (++touching > 1) return true;
        }
        return false;
    }

    /// <summary>
    /// True when the body at <paramref name="position"/> would overlap a still body other than the one it
    /// bounced off. In a narrow wedge a body bounces twice in one sub-step, and the time put back after the
    /// second bounce would carry it into the first surface, past its face, which the replay's move does not
    /// see. Only circles are checked exactly; any other shape near another still body counts as overlapping.
    /// </summary>
    private static bool WouldOverlapAnother(Body body, Body bouncedOff, AVector2 position)
    {
        var shift = position - body.Position;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var other = edge.Other;
            var c = edge.Contact;
            if (other == bouncedOff || other.BodyType == BodyType.Dynamic || !c.Enabled || PhysicsWorld.IsTriggerContact(c)) continue;
            var mine = c.FixtureA.Body == body ? c.FixtureA : c.FixtureB;
            var theirs = ReferenceEquals(mine, c.FixtureA) ? c.FixtureB : c.FixtureA;
            if (mine.Shape is not CircleShape circle) return true;
            var centre = body.GetWorldPoint(circle.Position) + shift;
            float reach = circle.Radius + theirs.Shape.Radius - nkast.Aether.Physics2D.Settings.LinearSlop;
            switch (theirs.Shape)
            {
                case CircleShape round:
                    if ((centre - other.GetWorldPoint(round.Position)).LengthSquared() < reach * reach) return true;
                    break;
                case PolygonShape polygon:
                    // Over a convex polygon the largest face distance never exceeds the true distance, so
                    // this errs only towards a shorter move.
                    var local = other.GetLocalPoint(ref centre);
                    float separation = float.NegativeInfinity;
                    for (int i = 0; i < polygon.Vertices.Count; i++)
                    {
                        var n = polygon.Normals[i];
                        var d = local - polygon.Vertices[i];
                        separation = MathF.Max(separation, n.X * d.X + n.Y * d.Y);
                    }
                    if (separation < reach) return true;
                    break;
                default:
                    return true;
            }
        }
        return false;
    }

    /// <summary>The manifold's deepest separation and its normal (from A to B), as the library's solver measures them.</summary>
    private static void Separation(ref Manifold m, Fixture fa, Fixture fb, out AVector2 normal, out float separation)
    {
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        float radii = fa.Shape.Radius + fb.Shape.Radius;
        separation = float.PositiveInfinity;
        switch (m.Type)
        {
            case ManifoldType.Circles:
            {
                var pa = bodyA.GetWorldPoint(m.LocalPoint);
                var pb = bodyB.GetWorldPoint(m.Points[0].LocalPoint);
                var d = pb - pa;
                float length = d.Length();
                normal = length > 1e-6f ? d / length : new AVector2(1, 0);
                separation = length - radii;
                break;
            }
            case ManifoldType.FaceA:
            {
                normal = bodyA.GetWorldVector(m.LocalNormal);
                var plane = bodyA.GetWorldPoint(m.LocalPoint);
                for (int i = 0; i < m.PointCount; i++)
                {
                    var clip = bodyB.GetWorldPoint(m.Points[i].LocalPoint) - plane;
                    separation = MathF.Min(separation, clip.X * normal.X + clip.Y * normal.Y - radii);
                }
                break;
            }
            default:
            {
                var faceNormal = bodyB.GetWorldVector(m.LocalNormal);
                var plane = bodyB.GetWorldPoint(m.LocalPoint);
                for (int i = 0; i < m.PointCount; i++)
                {
                    var clip = bodyA.GetWorldPoint(m.Points[i].LocalPoint) - plane;
                    separation = MathF.Min(separation, clip.X * faceNormal.X + clip.Y * faceNormal.Y - radii);
                }
                normal = -faceNormal;
                break;
            }
        }
    }
}
