using nkast.Aether.Physics2D.Collision.Shapes;
using Zhuankuai.Engine.Scene;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// A simple polygon (convex or not, either winding) in the object's own coordinates; concave outlines
/// and outlines with more corners than the solver takes are split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    /// <summary>The outline. Assign a new array to change it (edits inside the array are not seen).</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        if (_points.Length < 3) return;
        Span<Vector2> outline = _points.Length <= 64 ? stackalloc Vector2[_points.Length] : new Vector2[_points.Length];
        for (int i = 0; i < _points.Length; i++) outline[i] = _points[i] + Offset;
        PolygonBuilder.AddOutline(outline, frame, shapes, this);
    }
}
