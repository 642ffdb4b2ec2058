using nkast.Aether.Physics2D.Collision.Shapes;
using Zhuankuai.Engine.Scene;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private const float MinimumRadius = 1e-4f;

    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        float r = _radius * frame.RadiusScale;
        if (!(r >= MinimumRadius)) return; // a collapsed circle collides with nothing
        var circle = new CircleShape(r, 1f) { Position = ToAether(frame.Map(Offset)) };
        shapes.Add(circle);
    }
}
