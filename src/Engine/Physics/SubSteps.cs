using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Continuous collision of our own: a physics step is cut into as many equal sub-steps as it takes for no
/// moving body to travel further than its own sweep radius (the radius of its thinnest shape) in one of
/// them, so a fast body can neither pass through anything nor sink past its middle before the solver sees
/// the contact. (Half a radius keeps single-ball paths on the library's for about twice as many bounces,
/// but costs half as much again per volley frame; the benchmark's trace and volley runs show both.) The library's own time-of-impact pass is switched off on every body: it builds new
/// vertex arrays for each query, which would allocate on every step of a volley.
/// Forces and gravity act over the whole step: they are turned into velocity before the first sub-step,
/// which in free flight gives exactly the positions of one undivided step.
/// </summary>
internal static class SubSteps
{
    /// <summary>
    /// A step is never cut into more pieces than this, however fast something moves (a body at over sixty
    /// times its own radius per step is far beyond anything a game throws; it may then pass thin things).
    /// </summary>
    public const int MaxPerStep = 64;

    /// <summary>Largest travel in one sub-step, as a share of the body's sweep radius.</summary>
    public const float TravelShare = 1f;

    /// <summary>Sub-steps needed for this step: the largest travel of a moving body over its sweep radius.</summary>
    public static int Count(List<Rigidbody2D> bodies, float dt)
    {
        float worst = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic) continue;
            float radius = SweepRadiusOf(rb);
            if (!(radius > 0)) continue;
            var v = body.LinearVelocity;
            float travel = MathF.Sqrt(v.X * v.X + v.Y * v.Y) * dt;
            float ratio = travel / (radius * TravelShare);
            if (ratio > worst) worst = ratio;
        }
        if (!(worst > 1)) return 1;
        return worst >= MaxPerStep ? MaxPerStep : (int)MathF.Ceiling(worst);
    }

    /// <summary>
    /// Adds the velocity that this step's forces (from game code) and gravity give over the whole step,
    /// and clears the forces, so the library's sub-steps only carry the bodies.
    /// </summary>
    public static void ApplyForces(List<Rigidbody2D> bodies, System.Numerics.Vector2 gravity, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var force = rb.PendingForce;
            rb.PendingForce = default;
            var body = rb.Body;
            // A force wakes its body, and putting a body to sleep drops its force (as the library does).
            if (body == null || !body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic) continue;
            float mass = body.Mass;
            float inverseMass = mass > 0 ? 1f / mass : 0f;
            float scale = rb.GravityScale;
            var dv = (force * inverseMass + gravity * scale) * dt;
            if (dv.X == 0 && dv.Y == 0) continue;
            var v = body.LinearVelocity;
            body.LinearVelocity = new AVector2(v.X + dv.X, v.Y + dv.Y);
        }
    }

    private static float SweepRadiusOf(Rigidbody2D rb)
    {
        float radius = float.PositiveInfinity;
        var colliders = rb.AttachedColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.FixturesAttached || c.IsTrigger) continue;
            if (c.SweepRadius > 0 && c.SweepRadius < radius) radius = c.SweepRadius;
        }
        return radius;
    }

    /// <summary>Radius of the thinnest of the shapes: a circle's radius, a polygon's distance from its centre to its nearest side.</summary>
    public static float SweepRadiusOf(List<Fixture> fixtures)
    {
        float radius = 0;
        for (int i = 0; i < fixtures.Count; i++)
        {
            float r = fixtures[i].Shape switch
            {
                CircleShape circle => circle.Radius,
                PolygonShape polygon => InnerRadius(polygon),
                _ => 0,
            };
            if (r > 0 && (radius == 0 || r < radius)) radius = r;
        }
        return radius;
    }

    private static float InnerRadius(PolygonShape polygon)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        if (vertices.Count < 3 || normals.Count != vertices.Count) return 0;
        var centre = polygon.MassData.Centroid;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < vertices.Count; i++)
        {
            var d = vertices[i] - centre;
            float distance = d.X * normals[i].X + d.Y * normals[i].Y;
            if (distance < nearest) nearest = distance;
        }
        return nearest > 0 ? nearest + polygon.Radius : 0;
    }
}
