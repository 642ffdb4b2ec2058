using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;
using Zhuankuai.Engine.Platform;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>Turns outlines in collider coordinates into convex polygon shapes in body coordinates.</summary>
internal static class PolygonBuilder
{
    // Below this area (world units squared) a piece is a sliver the solver cannot use.
    private const float MinimumArea = 1e-7f;

    public static void AddConvex(ReadOnlySpan<Vector2> points, in ShapeFrame frame, List<Shape> shapes)
    {
        var vertices = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) vertices.Add(frame.Map(points[i]).ToAether());
        AddPiece(vertices, shapes);
    }

    public static void AddOutline(ReadOnlySpan<Vector2> points, in ShapeFrame frame, List<Shape> shapes, Collider2D owner)
    {
        var vertices = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) vertices.Add(frame.Map(points[i]).ToAether());
        if (!vertices.IsSimple())
        {
            Log.Warning($"{owner}: polygon outline crosses itself; using its convex hull");
            var hull = GiftWrap.GetConvexHull(vertices);
            if (hull.GetArea() >= MinimumArea) AddPieces(hull, shapes);
            return;
        }
        if (vertices.GetArea() < MinimumArea) return;
        vertices.ForceCounterClockWise();
        if (vertices.Count <= Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            AddPiece(vertices, shapes);
            return;
        }
        List<Vertices> pieces;
        try
        {
            pieces = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Log.Warning($"{owner}: polygon outline could not be split ({e.Message}); using ear clipping");
            pieces = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Earclip, true, 0.001f, true);
        }
        foreach (var piece in pieces) AddPieces(piece, shapes);
    }

    /// <summary>Adds a convex piece, fanning it into smaller ones when it has more corners than the solver takes.</summary>
    private static void AddPieces(Vertices convex, List<Shape> shapes)
    {
        int max = Settings.MaxPolygonVertices;
        if (convex.Count <= max)
        {
            AddPiece(convex, shapes);
            return;
        }
        // Fan from the first corner: each piece is corner 0 plus a run of consecutive corners.
        int first = 1;
        while (first < convex.Count - 1)
        {
            int last = Math.Min(first + max - 2, convex.Count - 1);
            var piece = new Vertices(max) { convex[0] };
            for (int i = first; i <= last; i++) piece.Add(convex[i]);
            AddPiece(piece, shapes);
            first = last;
        }
    }

    private static void AddPiece(Vertices vertices, List<Shape> shapes)
    {
        if (vertices.Count < 3 || vertices.GetArea() < MinimumArea) return;
        vertices.ForceCounterClockWise();
        shapes.Add(new PolygonShape(vertices, 1f));
    }
}
