/*
 * Answers ray casts, circle casts and point tests against the physics world. Closest and All go
 * through Run, which checks the input, stores the query in static fields and calls Cast; Cast lets
 * the library propose fixtures to the callbacks, and these filter with Accept and record results
 * through AddHit. A zero radius uses the library's ray cast, a positive one a box query followed
 * by this class's own sweep arithmetic. OverlapPoint shares the mask and origin fields but keeps
 * its answer in its own field. Because all queries share this state, one must finish before the
 * next begins.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Ray and circle casts against the world. The library's callbacks and the hit buffer are kept in
/// statics, so a cast allocates nothing (only <see cref="Physics2D.RaycastAll"/> makes its result array).
/// </summary>
internal static class RayQuery
{
    // "Unlimited" casts stop here: far beyond any board, short enough for float precision.
    private const float InfiniteLength = 1e4f;

    // A ray that starts this close to a collider's surface and leaves it counts as starting in it.
    private const float StartInsideTolerance = 1e-3f;

    private static readonly RayCastReportFixtureDelegate RayCallback = OnRay;
    private static readonly QueryReportFixtureDelegate StartInsideCallback = OnStartInside;
    private static readonly QueryReportFixtureDelegate SweepCallback = OnSweepCandidate;
    private static readonly QueryReportFixtureDelegate PointCallback = OnPoint;

    /// <summary>
    /// Grows by doubling and is reused by the next cast; just the first _count entries belong to
    /// the current one.
    /// </summary>
    private static RaycastHit2D[] _hits = new RaycastHit2D[16];
    private static int _count;
    /// <summary>
    /// How many entries at the front of _hits came from the start-inside test; OnRay skips their
    /// colliders so that the distance-0 hit stands.
    /// </summary>
    private static int _startInsideCount;
    /// <summary>
    /// True collects one hit per collider, false keeps a single nearest hit in slot 0. It must be
    /// set before Run, since the callbacks and Cast read it.
    /// </summary>
    private static bool _all;
    private static int _mask;
    private static Vector2 _origin;
    private static Vector2 _direction;
    private static float _length;
    private static float _radius;
    private static AVector2 _aOrigin;
    /// <summary>
    /// The origin moved back along the ray by StartInsideTolerance. For a ray leaving a surface it
    /// starts on, this point lies just inside the collider.
    /// </summary>
    private static AVector2 _aBack;
    private static Collider2D? _pointHit;

    public static RaycastHit2D Closest(Vector2 origin, Vector2 direction, float distance, int mask, float radius)
    {
        _all = false;
        if (!Run(origin, direction, distance, mask, radius)) return default;
        return _count > 0 ? _hits[0] : default;
    }

    /// <summary>
    /// The buffer is the shared array, not a copy: read the first returned-count entries before
    /// another cast overwrites them.
    /// </summary>
    public static int All(Vector2 origin, Vector2 direction, float distance, int mask, float radius, out RaycastHit2D[] buffer)
    {
        _all = true;
        buffer = _hits;
        if (!Run(origin, direction, distance, mask, radius)) return 0;
        SortByDistance();
        // Taken again because AddHit may have replaced the array with a larger one during the
        // cast.
        buffer = _hits;
        return _count;
    }

    /// <summary>
    /// Returns the first accepted collider that contains the point, or null. Where several overlap,
    /// the order of the broad phase's query decides which.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int mask)
    {
        PhysicsWorld.SyncTransforms();
        _mask = mask;
        _aOrigin = point.ToAether();
        _pointHit = null;
        // A tiny box around the point finds the candidates; OnPoint then tests the exact point.
        var aabb = new AABB(new AVector2(point.X - 1e-4f, point.Y - 1e-4f), new AVector2(point.X + 1e-4f, point.Y + 1e-4f));
        var world = PhysicsWorld.World;
        OnlyTrees(world, mask);
        try
        {
            world.QueryAABB(PointCallback, ref aabb);
        }
        finally
        {
            // The broad phase outlives this query, so its filter is opened again even if a
            // callback throws.
            OnlyTrees(world, Physics2D.AllLayers);
        }
        var hit = _pointHit;
        // Cleared so that the static field does not keep the collider alive.
        _pointHit = null;
        return hit;
    }

    /// <summary>
    /// Returns false for input that cannot be cast, with _count already 0. The direction is
    /// normalised and does not scale the distance: direction (3, 4) with distance 10 becomes (0.6,
    /// 0.8) and a length of 10. A distance of zero is valid.
    /// </summary>
    private static bool Run(Vector2 origin, Vector2 direction, float distance, int mask, float radius)
    {
        _count = 0;
        _startInsideCount = 0;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused along with a near-zero
        // one.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        if (float.IsNaN(distance) || distance < 0) return false;
        PhysicsWorld.SyncTransforms();
        _origin = origin;
        _direction = direction / len;
        _length = float.IsPositiveInfinity(distance) || distance > InfiniteLength ? InfiniteLength : distance;
        _mask = mask;
        _radius = radius;
        _aOrigin = origin.ToAether();
        var world = PhysicsWorld.World;
        OnlyTrees(world, mask);
        try
        {
            Cast(world, origin, radius);
        }
        finally
        {
            OnlyTrees(world, Physics2D.AllLayers);
        }
        return true;
    }

    /// <summary>The trees of layers outside the mask hold nothing the cast accepts: they are not walked.</summary>
    private static void OnlyTrees(World world, int mask)
    {
        // The mask's bits serve directly as categories. With another kind of broad phase nothing
        // is narrowed here, and Accept still applies the mask.
        if (world.ContactManager.BroadPhase is LayeredBroadPhase broadPhase) broadPhase.QueryCategories = (Category)mask;
    }

    private static void Cast(World world, Vector2 origin, float radius)
    {
        if (radius > 0)
        {
            // The box encloses the whole sweep: from (0, 0) along (1, 0) for 10 with radius 0.5 it
            // spans (-0.5, -0.5) to (10.5, 0.5). It yields candidates in no order of distance.
            var end = origin + _direction * _length;
            var lower = Vector2.Min(origin, end) - new Vector2(radius);
            var upper = Vector2.Max(origin, end) + new Vector2(radius);
            var box = new AABB(lower.ToAether(), upper.ToAether());
            world.QueryAABB(SweepCallback, ref box);
            return;
        }

        if (Physics2D.QueriesStartInColliders)
        {
            var back = origin - _direction * StartInsideTolerance;
            _aBack = back.ToAether();
            var lower = Vector2.Min(origin, back) - new Vector2(1e-4f);
            var upper = Vector2.Max(origin, back) + new Vector2(1e-4f);
            var box = new AABB(lower.ToAether(), upper.ToAether());
            world.QueryAABB(StartInsideCallback, ref box);
            _startInsideCount = _count;
            // Nothing can be nearer than distance 0, so a closest-hit cast is finished here.
            if (!_all && _count > 0) return;
        }
        if (_length > 0)
            world.RayCast(RayCallback, _aOrigin, (origin + _direction * _length).ToAether());
    }

    /// <summary>
    /// The collider is null when this returns false. Fixtures without a Collider2D in their tag are
    /// refused, which covers the throw-away ones PoolsAhead makes.
    /// </summary>
    private static bool Accept(Fixture fixture, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c || !c.IsActiveAndEnabled) return false;
        if ((_mask & LayerCollisionMatrix.CategoryOf(c.SceneObject.Layer)) == 0) return false;
        if (c.IsTrigger && !Physics2D.QueriesHitTriggers) return false;
        collider = c;
        return true;
    }

    private static bool OnStartInside(Fixture fixture)
    {
        if (!Accept(fixture, out var c)) return true;
        if (fixture.TestPoint(ref _aOrigin) || fixture.TestPoint(ref _aBack))
        {
            AddHit(new RaycastHit2D
            {
                Point = _origin,
                Centroid = _origin,
                Normal = -_direction,
                Distance = 0,
                Fraction = 0,
                Collider = c,
            });
        }
        // True continues the query: a closest-hit cast stops at its first hit, a cast for all goes
        // on.
        return _all || _count == 0;
    }

    private static float OnRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // To the library, -1 means ignore this fixture and carry on with the ray unchanged.
        if (!Accept(fixture, out var c)) return -1;
        for (int i = 0; i < _startInsideCount; i++)
            if (_hits[i].Collider == c) return -1;
        float distance = fraction * _length;
        var p = point.ToNumerics();
        var n = normal.ToNumerics();
        Refine(fixture, ref distance, ref p, ref n);
        AddHit(new RaycastHit2D
        {
            Point = p,
            Centroid = p,
            Normal = n,
            Distance = distance,
            Fraction = _length > 0 ? distance / _length : 0,
            Collider = c,
        });
        // Returning the fraction cuts the ray at this hit, so farther fixtures drop out; 1 keeps
        // its full length.
        return _all ? 1 : fraction;
    }

    /// <summary>Recasts a short ray against the one fixture, so a long cast's hit is as precise as a short one's.</summary>
    private static void Refine(Fixture fixture, ref float distance, ref Vector2 point, ref Vector2 normal)
    {
        // The extra unit lets the short ray reach past the surface. With length 10000 and a hit
        // near 5 the recast is 6 long; with length 10 and a hit at 4.5 it would be 5.5, over half
        // the cast, and is skipped. If the recast misses, the first values stay.
        float shortLength = distance + 1f;
        if (shortLength >= _length * 0.5f) return;
        var input = new RayCastInput
        {
            Point1 = _aOrigin,
            Point2 = (_origin + _direction * shortLength).ToAether(),
            MaxFraction = 1f,
        };
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (!fixture.RayCast(out var output, ref input, child)) continue;
            distance = output.Fraction * shortLength;
            point = _origin + _direction * distance;
            normal = output.Normal.ToNumerics();
            return;
        }
    }

    private static bool OnPoint(Fixture fixture)
    {
        if (!Accept(fixture, out var c)) return true;
        if (!fixture.TestPoint(ref _aOrigin)) return true;
        _pointHit = c;
        return false;
    }

    private static bool OnSweepCandidate(Fixture fixture)
    {
        if (!Accept(fixture, out var c)) return true;
        if (!SweepCircle(fixture, out float t, out var point, out var normal)) return true;
        // A time of 0 means the circle already touched the shape at the start.
        if (t == 0 && !Physics2D.QueriesStartInColliders) return true;
        AddHit(new RaycastHit2D
        {
            Point = point,
            Centroid = _origin + _direction * t,
            Normal = normal,
            Distance = t,
            Fraction = _length > 0 ? t / _length : 0,
            Collider = c,
        });
        // Candidates come unsorted, so even a closest-hit cast has to see them all; AddHit keeps
        // the nearest.
        return true;
    }

    /// <summary>When a circle of <see cref="_radius"/> moving from the origin first touches the fixture's shape.</summary>
    private static bool SweepCircle(Fixture fixture, out float t, out Vector2 point, out Vector2 normal)
    {
        // These values are the answer for a circle that touches at the start; the sweeps overwrite
        // them for a later contact.
        t = 0;
        point = _origin;
        normal = -_direction;
        fixture.Body.GetTransform(out ATransform xf);
        float r = _radius;
        switch (fixture.Shape)
        {
            case CircleShape circle:
                {
                    var centre = ATransform.Multiply(circle.Position, ref xf).ToNumerics();
                    float R = circle.Radius;
                    // Sweeping a circle against a circle equals casting a ray against one whose
                    // radius is the sum of both.
                    if (!RayCircle(centre, R + r, out t)) return false;
                    if (t == 0) return true;
                    var c = _origin + _direction * t;
                    normal = SafeNormalize(c - centre, -_direction);
                    point = centre + normal * R;
                    return t <= _length;
                }
            case PolygonShape polygon:
                return SweepPolygon(polygon, ref xf, r, out t, out point, out normal);
            // Circle casts pass through shapes of other kinds.
            default:
                return false;
        }
    }

    /// <summary>
    /// Treats the polygon as grown by r: each face moved outward, each corner a circle of radius r.
    /// The earliest crossing of that outline by the origin's path is the contact. It relies on a
    /// convex polygon with outward normals.
    /// </summary>
    private static bool SweepPolygon(PolygonShape polygon, ref ATransform xf, float r, out float t, out Vector2 point, out Vector2 normal)
    {
        t = 0;
        point = _origin;
        normal = -_direction;
        var verts = polygon.Vertices;
        var norms = polygon.Normals;
        int n = verts.Count;
        Span<Vector2> v = stackalloc Vector2[n];
        Span<Vector2> nn = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            v[i] = ATransform.Multiply(verts[i], ref xf).ToNumerics();
            // Normals are rotated but not moved, as they are directions.
            var wn = nkast.Aether.Physics2D.Common.Complex.Multiply(norms[i], ref xf.q);
            nn[i] = wn.ToNumerics();
        }

        // Already touching at the start?
        bool inside = true;
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // The origin is inside when it lies in front of no face.
            if (Vector2.Dot(nn[i], _origin - v[i]) > 0) inside = false;
            nearest = MathF.Min(nearest, SegmentDistance(_origin, v[i], v[(i + 1) % n]));
        }
        if (inside || nearest < r) return true;

        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // The face pushed out by r.
            float denom = Vector2.Dot(nn[i], _direction);
            // The circle moves along this face or away from its front, so it cannot arrive there.
            if (denom >= 0) continue;
            var a = v[i] + nn[i] * r;
            var b = v[(i + 1) % n] + nn[i] * r;
            // For a face at x = 4 with normal (-1, 0), r = 0.5 and a cast from (0, 0) along (1,
            // 0), the pushed face is at 3.5 and ti is 3.5; the contact point moves back by r to x
            // = 4.
            float ti = Vector2.Dot(nn[i], a - _origin) / denom;
            if (ti < 0 || ti >= best) continue;
            var c = _origin + _direction * ti;
            var ab = b - a;
            float s = Vector2.Dot(c - a, ab) / ab.LengthSquared();
            // Beyond the ends of the pushed face the corner circles take over.
            if (s < 0 || s > 1) continue;
            best = ti;
            normal = nn[i];
            point = c - nn[i] * r;
        }
        for (int i = 0; i < n; i++)
        {
            // The rounded corners.
            if (!RayCircle(v[i], r, out float ti) || ti >= best) continue;
            best = ti;
            var c = _origin + _direction * ti;
            normal = SafeNormalize(c - v[i], -_direction);
            point = v[i];
        }
        // Also covers no contact at all, as best is then still float.MaxValue.
        if (best > _length) return false;
        t = best;
        return true;
    }

    /// <summary>First time the ray from the origin meets a circle; 0 if it starts inside.</summary>
    private static bool RayCircle(Vector2 centre, float radius, out float t)
    {
        t = 0;
        var m = _origin - centre;
        float c = Vector2.Dot(m, m) - radius * radius;
        if (c < 0) return true;
        float b = Vector2.Dot(m, _direction);
        // Outside and moving away.
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = Math.Max(0, -b - MathF.Sqrt(disc));
        return t <= _length;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a segment of zero length counts as the
        // point a.
        float s = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * s);
    }

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }

    private static void AddHit(in RaycastHit2D hit)
    {
        if (!_all)
        {
            // On equal distances the earlier hit stays.
            if (_count == 0 || hit.Distance < _hits[0].Distance) _hits[0] = hit;
            _count = 1;
            return;
        }
        // One hit per collider (a split polygon has several fixtures): keep its nearest.
        for (int i = 0; i < _count; i++)
        {
            if (_hits[i].Collider != hit.Collider) continue;
            if (hit.Distance < _hits[i].Distance) _hits[i] = hit;
            return;
        }
        if (_count == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_count++] = hit;
    }

    /// <summary>
    /// An insertion sort in place, which allocates nothing and keeps hits of equal distance in the
    /// order they were found: 5, 2, 2 becomes 2, 2, 5 with the two 2s unswapped.
    /// </summary>
    private static void SortByDistance()
    {
        for (int i = 1; i < _count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && _hits[j].Distance > h.Distance)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = h;
        }
        // Clear stale references past the end so colliders are not kept alive by the buffer.
        for (int i = _count; i < _hits.Length && _hits[i].Collider != null; i++) _hits[i] = default;
    }
}
