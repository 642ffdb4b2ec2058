/*
 * Checks rays, circle casts, point overlaps and direction reflection against geometry worked out
 * by hand. Tests place shapes on chosen layers, query through Physics2D with a layer mask, and
 * compare point, normal, distance, order or collider with the expected values. None of them runs a
 * physics step, so they also rely on new or changed colliders being visible to queries at once.
 * Masks are bit sets: a layer's bit is 1 shifted left by its number.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The bit for layer 9; combined with Walls by | where a query should see both layers.
    /// </summary>
    private const int Blocks = 1 << 9;
    private const int Walls = 1 << 10;

    /// <summary>
    /// The box covers 4 to 6 on both axes. In the last row the ray from (3, 1) along (1, 2) climbs
    /// 3 units to y = 4 while moving 1.5 sideways, which gives (4.5, 4).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> BoxFaces => new()
    {
        // origin x, y, direction x, y, expected point x, y, normal x  (box 2 x 2 at (5, 5))
        { 0, 5, 1, 0, 4, 5, -1 },
        { 10, 5.5f, -1, 0, 6, 5.5f, 1 },
        { 5, 0, 0, 1, 5, 4, 0 },
        { 0, 0, 1, 1, 4, 4, 0 }, // straight at the corner: the first face reached is either one
        { 3, 1, 1, 2, 4.5f, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxFaces))]
    public void A_ray_returns_the_point_normal_distance_and_fraction_geometry_gives(float ox, float oy, float dx, float dy, float px, float py, float nx)
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector2(5, 5), new Vector2(2, 2), layer: 9);
        var origin = new Vector2(ox, oy);
        var dir = new Vector2(dx, dy);

        // The direction is passed as it stands, so rows such as (1, 2) also check that its length
        // does not affect the distance.
        var hit = Physics2D.Raycast(origin, dir, 20, Blocks);

        Assert.True(hit);
        Assert.Same(box.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Equal(px, hit.Point.X, 4);
        Assert.Equal(py, hit.Point.Y, 4);
        // A ray has no radius, so the centre at impact and the touched point are the same; in a
        // circle cast they differ.
        Assert.Equal(hit.Point, hit.Centroid);
        float distance = Vector2.Distance(origin, new Vector2(px, py));
        Assert.Equal(distance, hit.Distance, 4);
        // Fraction is the distance divided by the cast's maximum of 20, so a hit at distance 4
        // gives 0.2.
        Assert.Equal(distance / 20, hit.Fraction, 5);
        Assert.Equal(1f, hit.Normal.Length(), 4);
        Assert.True(Vector2.Dot(hit.Normal, dir) < 0);
        // At the corner (4, 4) either face may be reported, so the row with nx 0 is excused there;
        // its normal is still checked above for length and direction.
        if (nx != 0 || !(px == 4 && py == 4)) Assert.Equal(nx, hit.Normal.X, 4);
    }

    [Fact]
    public void Rays_hit_circles_turned_boxes_and_polygons_where_their_surfaces_are()
    {
        using var s = new PhysicsScene();
        var circle = SceneObject.CreateInScene("circle");
        circle.Layer = 9;
        circle.Transform.Position = new Vector3(0, 10, 0);
        circle.AddComponent<CircleCollider2D>().Radius = 2;
        var hit = Physics2D.Raycast(new Vector2(1, 0), Vector2.UnitY, 20, Blocks);
        // One unit beside the centre, a circle of radius 2 is met √(4 - 1) = √3 below it. The
        // normal runs from the centre to that point: (1, -√3) / 2.
        Assert.Equal(10 - MathF.Sqrt(3), hit.Point.Y, 1e-4);
        Assert.Equal(0.5f, hit.Normal.X, 4);
        Assert.Equal(-MathF.Sqrt(3) / 2, hit.Normal.Y, 4);

        // A box turned 45 degrees shows a corner; a ray beside it meets a slanted face.
        s.Box(new Vector2(10, 0), new Vector2(2, 2), rotationDegrees: 45, layer: 10);
        hit = Physics2D.Raycast(new Vector2(0, 0.5f), Vector2.UnitX, 20, Walls);
        // The turned box has its left corner √2 from the centre, at y = 0. Its faces slope at 45
        // degrees, so 0.5 higher the surface lies 0.5 further right.
        Assert.Equal(10 - MathF.Sqrt(2) + 0.5f, hit.Point.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 4);

        // A concave outline (a U open at the top): a ray down the notch meets its floor, not the arms' span.
        var u = SceneObject.CreateInScene("u");
        u.Layer = 11;
        u.Transform.Position = new Vector3(20, 0, 0);
        u.AddComponent<PolygonCollider2D>().Points =
            [new(-3, 0), new(3, 0), new(3, 4), new(1, 4), new(1, 1), new(-1, 1), new(-1, 4), new(-3, 4)];
        // In the outline's own coordinates this ray falls at x = 0, between the arms, where the
        // notch's floor is at 1. The next one falls at x = 2 and meets the top of an arm at 4.
        hit = Physics2D.Raycast(new Vector2(20, 10), -Vector2.UnitY, 20, 1 << 11);
        Assert.Equal(1f, hit.Point.Y, 4);
        hit = Physics2D.Raycast(new Vector2(22, 10), -Vector2.UnitY, 20, 1 << 11);
        Assert.Equal(4f, hit.Point.Y, 4);
        // The ray runs through the base from side to side at height 0.5; however the concave
        // outline is divided up internally, the collider must appear once.
        Assert.Single(Physics2D.RaycastAll(new Vector2(16, 0.5f), Vector2.UnitX, 20, 1 << 11)); // one hit per collider
    }

    [Fact]
    public void Outlines_with_many_corners_or_crossing_edges_still_collide()
    {
        using var s = new PhysicsScene();
        // A twelve-sided "circle" of radius 2: more corners than one solver polygon takes.
        var round = SceneObject.CreateInScene("round");
        var points = new Vector2[12];
        for (int i = 0; i < 12; i++) points[i] = new Vector2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6)) * 2;
        round.AddComponent<PolygonCollider2D>().Points = points;
        // Corners lie at 0 and 180 degrees, so horizontal rays through the centre meet them
        // exactly 2 away.
        Assert.Equal(-2f, Physics2D.Raycast(new Vector2(-10, 0), Vector2.UnitX, 20).Point.X, 4);
        Assert.Equal(2f, Physics2D.Raycast(new Vector2(10, 0), -Vector2.UnitX, 20).Point.X, 4);
        // Between the corners at 60 and 90 degrees the face runs from (1, √3) to (0, 2).
        Assert.Equal(2f - (2f - MathF.Sqrt(3)) * 0.5f, Physics2D.Raycast(new Vector2(0.5f, 10), -Vector2.UnitY, 20).Point.Y, 4);

        // A bow tie crosses itself: it is logged and its hull stands in for it.
        var bow = SceneObject.CreateInScene("bow");
        bow.Transform.Position = new Vector3(10, 10, 0);
        bow.AddComponent<PolygonCollider2D>().Points = [new(-1, -1), new(1, 1), new(1, -1), new(-1, 1)];
        Assert.True(s.Host.Log.Contains("crosses itself"));
        // The hull is the square from 9 to 11, with its top at 11. The crossed outline itself
        // meets x = 10 only in its crossing point at y = 10, so 11 shows the hull is used.
        Assert.Equal(11f, Physics2D.Raycast(new Vector2(10, 20), -Vector2.UnitY, 20).Point.Y, 4);
    }

    /// <summary>
    /// Four thin boxes stand in a row on layers 2, 0, 9 and 10 at x = 1, 2, 4 and 6, so the
    /// collider returned shows which layers the query skipped.
    /// </summary>
    [Fact]
    public void The_layer_mask_decides_what_a_ray_sees()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(2, 0), new Vector2(0.2f, 2), layer: 0, name: "near");
        var block = s.Box(new Vector2(4, 0), new Vector2(0.2f, 2), layer: 9, name: "block");
        var wall = s.Box(new Vector2(6, 0), new Vector2(0.2f, 2), layer: 10, name: "wall");
        var ignored = s.Box(new Vector2(1, 0), new Vector2(0.2f, 2), layer: 2, name: "ignored");

        Assert.Same(block.GetComponent<Collider2D>(), Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, Blocks | Walls).Collider);
        Assert.Same(wall.GetComponent<Collider2D>(), Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, Walls).Collider);
        Assert.Equal("near", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider!.Name); // layer 2 is left out by default
        Assert.Same(ignored.GetComponent<Collider2D>(), Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, Physics2D.AllLayers).Collider);
        // Nothing is on layer 12 yet; the last check repeats this cast after the block has been
        // moved to that layer.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, 1 << 12));
        // The block's near face is at 3.9, beyond the 3.5 allowed.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 3.5f, Blocks)); // out of reach

        // Changing an object's layer is seen at once.
        block.Layer = 12;
        Assert.Same(block.GetComponent<Collider2D>(), Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, 1 << 12).Collider);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_ray_leaving_a_surface_reports_that_surface_first()
    {
        using var s = new PhysicsScene();
        // Created out of order on purpose.
        s.Box(new Vector2(9, 0), new Vector2(0.5f, 4), layer: 10, name: "c");
        s.Box(new Vector2(3, 0), new Vector2(0.5f, 4), layer: 9, name: "a");
        s.Box(new Vector2(6, 0), new Vector2(0.5f, 4), layer: 9, name: "b");
        s.Box(new Vector2(4.5f, 0), new Vector2(0.5f, 4), layer: 0, name: "other layer");

        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, Blocks | Walls);
        // The box at 4.5 stands between the first two but is on layer 0, so the mask leaves it
        // out.
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.Collider!.Name));
        Assert.Equal([2.75f, 5.75f, 8.75f], hits.Select(h => MathF.Round(h.Distance, 4)));

        // The aim line casts again from the point it hit, in the reflected direction: the face it starts
        // on comes first, at distance 0, then the next obstacle.
        var first = Physics2D.Raycast(new Vector2(0, -1), Vector2.Normalize(new Vector2(1, 0.3f)), 20, Blocks | Walls);
        // The face hit has normal (-1, 0), so the reflected ray heads back to the left, away from
        // the remaining boxes.
        var reflected = Physics2D.Reflect(Vector2.Normalize(new Vector2(1, 0.3f)), first.Normal);
        var fromSurface = Physics2D.RaycastAll(first.Point, reflected, 20, Blocks | Walls);
        Assert.True(fromSurface.Length >= 1);
        Assert.Equal("a", fromSurface[0].Collider!.Name);
        // Compared exactly: the starting surface must report a distance of 0, not a tiny positive
        // or negative number.
        Assert.Equal(0f, fromSurface[0].Distance);

        // Cast to the left from between the last two boxes, nearest first must mean nearest to the
        // origin, so the order of names turns round.
        var back = Physics2D.RaycastAll(new Vector2(7, 0), -Vector2.UnitX, 20, Blocks);
        Assert.Equal(["b", "a"], back.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit2D[1];
        // Two boxes lie on this path but the buffer holds one, so the result is capped at 1 and
        // the nearest hit is the one kept.
        Assert.Equal(1, Physics2D.RaycastNonAlloc(new Vector2(7, 0), -Vector2.UnitX, buffer, 20, Blocks));
        Assert.Equal("b", buffer[0].Collider!.Name);
    }

    [Fact]
    public void Triggers_are_seen_unless_queries_leave_them_out()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(2, 0), new Vector2(0.2f, 2), trigger: true, name: "zone");
        s.Box(new Vector2(4, 0), new Vector2(0.2f, 2), name: "wall");
        Assert.Equal("zone", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider!.Name);
        // A static setting, so it applies to every later query in the test, point overlaps
        // included.
        Physics2D.QueriesHitTriggers = false;
        Assert.Equal("wall", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider!.Name);
        Assert.Equal("wall", Physics2D.OverlapPoint(new Vector2(4, 0.5f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 0.5f)));
    }

    [Fact]
    public void A_circle_cast_stops_where_the_circle_first_touches()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(5, 5), new Vector2(2, 2), layer: 9, name: "block");
        var circle = SceneObject.CreateInScene("ball");
        circle.Layer = 9;
        circle.Transform.Position = new Vector3(-5, 0, 0);
        circle.AddComponent<CircleCollider2D>().Radius = 1;

        // Face: the centre stops r short of it.
        var hit = Physics2D.CircleCast(new Vector2(0, 5.5f), 0.25f, Vector2.UnitX, 20, Blocks);
        // The centre stops one radius before the face at x = 4: 4 - 0.25 = 3.75. Point is on the
        // face itself.
        Assert.Equal(3.75f, hit.Centroid.X, 4);
        Assert.Equal(5.5f, hit.Centroid.Y, 4);
        Assert.Equal(new Vector2(4, 5.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 4);
        Assert.Equal(3.75f, hit.Distance, 4);

        // Corner: the circle just grazes it.
        hit = Physics2D.CircleCast(new Vector2(0, 3.9f), 0.25f, Vector2.UnitX, 20, Blocks);
        // The circle's path is 0.1 below the box's lower face, less than its radius of 0.25, so
        // the corner is touched first. The distance from centre to corner must then equal the
        // radius.
        Assert.Equal(new Vector2(4, 4), hit.Point);
        Assert.Equal(0.25f, Vector2.Distance(hit.Centroid, hit.Point), 4);

        // Circle against circle.
        hit = Physics2D.CircleCast(new Vector2(-5, 10), 0.5f, -Vector2.UnitY, 20, Blocks);
        // The centres stop the sum of the radii apart, 0.5 + 1 = 1.5, while the touched point is
        // on the standing circle at y = 1.
        Assert.Equal(1.5f, hit.Centroid.Y, 4);
        Assert.Equal(1f, hit.Point.Y, 4);

        // Missing by more than the radius.
        Assert.False(Physics2D.CircleCast(new Vector2(0, 3.7f), 0.25f, Vector2.UnitX, 20, Blocks));
        // At height 0.9 the cast meets the circle at the origin's height, since 0.9 is less than 1
        // + 0.2, and passes far below the block.
        var all = Physics2D.CircleCastAll(new Vector2(-10, 0.9f), 0.2f, Vector2.UnitX, 30, Blocks);
        Assert.Equal(["ball"], all.Select(h => h.Collider!.Name));
    }

    /// <summary>
    /// The part of the direction along the normal is reversed and the rest kept. For (0.6, 0.8) and
    /// normal (-1, 0) the dot product is -0.6, and taking away twice that part gives (-0.6, 0.8).
    /// No scene is needed, as this is plain arithmetic.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1, 0, -1, 0)]
    [InlineData(1, -1, 0, 1, 1, 1)]
    [InlineData(0.6f, 0.8f, -1, 0, -0.6f, 0.8f)]
    public void Reflect_mirrors_a_direction_about_a_normal(float dx, float dy, float nx, float ny, float rx, float ry)
    {
        var r = Physics2D.Reflect(new Vector2(dx, dy), new Vector2(nx, ny));
        Assert.Equal(rx, r.X, 5);
        Assert.Equal(ry, r.Y, 5);
    }

    /// <summary>
    /// A box stands right in the path along x, so a cast that quietly replaced a bad direction or
    /// distance with a usable one could hit it. A zero direction, a NaN component and a negative
    /// distance must each give no hit.
    /// </summary>
    [Fact]
    public void Degenerate_casts_hit_nothing()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(2, 0), new Vector2(1, 1));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero, 10));
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(float.NaN, 1), 10));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, -1));
        // The variant returning several hits answers with an empty array, so callers can loop over
        // it without a null check.
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.Zero, 10));
    }
}
