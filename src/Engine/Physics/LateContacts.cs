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
/// A round body meeting a still one without friction also gets its bounce from the place it first touched:
/// found that late, a corner is seen from inside the block, and the solver turns the body by a normal of
/// that moment (a corner clipped by less than a sub-step's travel even reads as the top face met
/// sideways, and the body slides over the block without bouncing). Its velocity is reflected off the
/// normal at the first touch instead, as the solver reflects off a face, and the contact's news says so.
/// Found late, such a body may also overlap a neighbour it never reaches (the next block of a row, beyond
/// the seam): it bounces from its first touch, and a contact the replayed path does not come near is taken
/// back, its news with it, so one bounce is never counted on two blocks.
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
        public bool Reflect; // the velocity is reflected off Normal rather than taken from the solver
        public AVector2 Normal; // at the first touch, from the other body towards the mover
        public float Restitution;
    }

    private static readonly List<Late> Pending = new(64);
    private static readonly Dictionary<Body, int> PendingIndex = new(64); // a crowded sub-step notes many bodies
    private static float _previousSubStep;
    // Every contact of a mover with a still body begun in this sub-step, each linked to the one begun before it
    // by the same mover, whose latest is in BegunLast: a crowded sub-step looks up each mover's own.
    private static readonly List<(Contact Contact, int Before)> Begun = new(64);
    private static readonly Dictionary<Body, int> BegunLast = new(64);

    /// <summary>Room for so many bodies touching late in one sub-step, made while nothing moves.</summary>
    public static void EnsureCapacity(int bodies)
    {
        Pending.EnsureCapacity(bodies);
        PendingIndex.EnsureCapacity(bodies);
        Begun.EnsureCapacity(2 * bodies);
        BegunLast.EnsureCapacity(bodies);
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
        Begun.Add((contact, BegunLast.TryGetValue(mover, out int before) ? before : -1));
        BegunLast[mover] = Begun.Count - 1;

        ref var manifold = ref contact.Manifold;
        if (manifold.PointCount == 0) return;
        var other = aMoves ? b : a;
        var rel = mover.LinearVelocity - other.LinearVelocity;
        float overdue;
        var late = new Late { Body = mover, Other = other, Start = mover.Position, Velocity = mover.LinearVelocity };
        if (other.BodyType == BodyType.Static && contact.Friction == 0 && FirstTouch(aMoves ? fa : fb, aMoves ? fb : fa, rel, out overdue, out var touchNormal, out var touchPoint))
        {
            if (!(overdue > 0)) return;
            late.Reflect = true;
            late.Normal = touchNormal;
            late.Restitution = contact.Restitution;
            // The contact's news tells of the touch, its normal from A towards B.
            PhysicsWorld.Events.CorrectBegin(contact, aMoves ? -touchNormal : touchNormal, touchPoint);
        }
        else
        {
            Separation(ref manifold, fa, fb, out var normal, out float separation); // normal from A to B
            float depth = -separation - nkast.Aether.Physics2D.Settings.LinearSlop;
            if (!(depth > 0)) return;
            // Speed at which the mover closes on the other body along the normal.
            var relBA = b.LinearVelocity - a.LinearVelocity;
            float closing = -(relBA.X * normal.X + relBA.Y * normal.Y);
            if (!(closing > 0)) return;
            overdue = depth / closing;
        }
        late.Overdue = overdue;

        if (PendingIndex.TryGetValue(mover, out int at))
        {
            if (overdue > Pending[at].Overdue) Pending[at] = late with { Start = Pending[at].Start, Velocity = Pending[at].Velocity };
            return;
        }
        PendingIndex.Add(mover, Pending.Count);
        Pending.Add(late);
    }

    /// <summary>
    /// For a round mover inside a still shape by more than the library's slop: how long ago it first
    /// touched (going back along its velocity to where it was the slop deep) and the normal there, from the
    /// shape towards the mover. False for shapes this does not cover. Along a line the distance to a convex
    /// shape has one minimum, so the way back out is found by halving.
    /// </summary>
    private static bool FirstTouch(Fixture mine, Fixture theirs, AVector2 velocity, out float overdue, out AVector2 normal, out AVector2 point)
    {
        overdue = 0;
        normal = default;
        point = default;
        if (mine.Shape is not CircleShape circle || theirs.Shape is not (PolygonShape or CircleShape)) return false;
        float speed = velocity.Length();
        if (!(speed > 0)) return false;
        var centre = mine.Body.GetWorldPoint(circle.Position);
        float reach = circle.Radius + theirs.Shape.Radius - nkast.Aether.Physics2D.Settings.LinearSlop;
        var core = new CoreDistance(theirs);
        if (!(core.Distance(centre) < reach)) return true; // not deep: no replay
        // No sub-step carries a body further than its radius, so the first touch lies within two radii back.
        float inside = 0, outside = 2 * (circle.Radius + theirs.Shape.Radius) / speed;
        if (core.Distance(centre - velocity * outside) < reach) return false; // came in some other way
        for (int k = 0; k < 24; k++)
        {
            float mid = (inside + outside) * 0.5f;
            // Once the ends are neighbouring numbers, halving gives one of them again, whose side is known.
            if (mid == outside || (mid == inside && inside > 0)) break;
            if (core.Distance(centre - velocity * mid) < reach) inside = mid;
            else outside = mid;
        }
        overdue = outside;
        var touching = centre - velocity * outside;
        core.Distance(touching, out normal);
        point = touching - normal * circle.Radius;
        return true;
    }

    /// <summary>After a sub-step of <paramref name="dt"/> seconds: replays it for the bodies that touched late.</summary>
    public static void Replay(float dt)
    {
        for (int i = 0; i < Pending.Count; i++)
        {
            var l = Pending[i];
            var body = l.Body;
            // A contact can only have been missed for the sub-step before (which is longer than this one when
            // the step was cut into fewer pieces); deeper ones came in some other way.
            float missed = MathF.Max(dt, _previousSubStep);
            bool reflect = l.Reflect && l.Overdue <= missed;
            if (body.World == null || !body.Enabled || (reflect ? TouchesOneFromBefore(body) : TouchesMoreThanOne(body))) continue;
            float overdue = MathF.Min(l.Overdue, missed);
            var v = body.LinearVelocity;
            if (reflect)
            {
                // As the solver bounces off a face: the normal part turned back and scaled by the
                // restitution, the rest kept. Slow touches bounce too, as they do in the solver: stopped at
                // the library's 1 unit per second, a steep ball grazing a wall would fly on along it.
                float closing = -(l.Velocity.X * l.Normal.X + l.Velocity.Y * l.Normal.Y);
                if (closing > 0)
                {
                    float e = closing > Physics2D.VelocityThreshold ? l.Restitution : 0f;
                    v = l.Velocity + l.Normal * ((1 + e) * closing);
                    body.LinearVelocity = v;
                }
            }
            var touched = l.Start - l.Velocity * overdue;
            float forward = overdue + dt;
            var position = touched + v * forward;
            bool stopped = WouldOverlapAnother(body, l.Other, position);
            if (stopped)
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
            var from = body.Position;
            body.SetTransformIgnoreContacts(ref position, body.Rotation);
            if (reflect && !stopped) TakeBackUnreached(body, l.Other, touched - from, position - from);
        }
        Clear();
        _previousSubStep = dt;
    }

    /// <summary>
    /// A contact begun in this sub-step with another still body that the replayed path, from the first touch
    /// to where the body is now, never comes within touching distance of: it only came from being found
    /// late. It ends in the next sub-step; its news is taken back, its end's too.
    /// </summary>
    private static void TakeBackUnreached(Body body, Body bouncedOff, AVector2 touchedShift, AVector2 endShift)
    {
        for (int i = BegunLast.TryGetValue(body, out int last) ? last : -1; i >= 0; i = Begun[i].Before)
        {
            var contact = Begun[i].Contact;
            var mine = contact.FixtureA.Body == body ? contact.FixtureA : contact.FixtureB;
            var theirs = ReferenceEquals(mine, contact.FixtureA) ? contact.FixtureB : contact.FixtureA;
            if (theirs.Body == bouncedOff || mine.Shape is not CircleShape circle || theirs.Shape is not (PolygonShape or CircleShape)) continue;
            // The centre as it was at the sub-step's start moved by the shifts: the body is already at the end.
            var end = body.GetWorldPoint(circle.Position);
            var start = end - endShift + touchedShift;
            float touching = circle.Radius + theirs.Shape.Radius;
            if (NearestAlong(theirs, start, end) >= touching) PhysicsWorld.Events.TakeBack(contact);
        }
    }

    /// <summary>The least distance from a shape's core to a point moving from one place to another (convex along the way).</summary>
    private static float NearestAlong(Fixture fixture, AVector2 from, AVector2 to)
    {
        var core = new CoreDistance(fixture);
        float lo = 0, hi = 1;
        for (int k = 0; k < 30; k++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (core.Distance(from + (to - from) * m1) < core.Distance(from + (to - from) * m2)) hi = m2;
            else lo = m1;
        }
        float at = (lo + hi) * 0.5f;
        return MathF.Min(core.Distance(from + (to - from) * at), MathF.Min(core.Distance(from), core.Distance(to)));
    }

    public static void Clear()
    {
        Pending.Clear();
        PendingIndex.Clear();
        Begun.Clear();
        BegunLast.Clear();
    }

    /// <summary>True when the body touches something with a contact that did not begin in this sub-step: it is pressed against it.</summary>
    private static bool TouchesOneFromBefore(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled || PhysicsWorld.IsTriggerContact(c)) continue;
            bool now = false;
            for (int i = BegunLast.TryGetValue(body, out int last) ? last : -1; i >= 0 && !now; i = Begun[i].Before) now = Begun[i].Contact == c;
            if (!now) return true;
        }
        return false;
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
    /// see. Round bodies are checked exactly against polygons and circles; any other pair near another still
    /// body counts as overlapping.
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
            if (theirs.Shape is not (PolygonShape or CircleShape) || new CoreDistance(theirs).Distance(centre) < reach) return true;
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
