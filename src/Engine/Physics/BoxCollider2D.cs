/*
 * Builds a box from its size and the inherited offset as four corners, which PolygonBuilder turns
 * into physics shapes.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using Zhuankuai.Engine.Scene;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>An axis-aligned box in the object's own coordinates; it turns and scales with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // An equal size stops here, sparing a registered collider the rebind in ShapeChanged.
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        // Half extents: size (2, 1) at offset (0.5, 0) spans (-0.5, -0.5) to (1.5, 0.5).
        var h = _size * 0.5f;
        var c = Offset;
        Span<Vector2> corners =
        [
            new(c.X - h.X, c.Y - h.Y),
            new(c.X + h.X, c.Y - h.Y),
            new(c.X + h.X, c.Y + h.Y),
            new(c.X - h.X, c.Y + h.Y),
        ];
        // Corners are still in object coordinates; the frame goes along because the list takes
        // body coordinates.
        PolygonBuilder.AddConvex(corners, frame, shapes);
    }
}
