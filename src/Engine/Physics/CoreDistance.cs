using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Distance from points to one shape's core (its outline without the skin), for a search that asks at many
/// points in a row: a polygon's corners, sides and side lengths are read once instead of at every point.
/// The sums are the ones <see cref="Distance(AVector2)"/> has always made, in the same order, so every
/// answer is the same to the bit whichever way it is asked.
/// </summary>
internal struct CoreDistance
{
    private const int Held = 8; // the library's own bound on a polygon's corners; a larger one is read from its lists

    [InlineArray(Held)]
    private struct Points
    {
        private AVector2 _first;
    }

    [InlineArray(Held)]
    private struct Numbers
    {
        private float _first;
    }

    private readonly Body _body;
    private readonly CircleShape? _round; // null for a polygon
    private readonly PolygonShape? _wide; // a polygon with more corners than are held here
    private readonly int _count;
    private Points _corners;
    private Points _normals;
    private Points _sides; // from each corner to the next
    private Numbers _sideSquares;

    /// <summary>For a fixture whose shape is a circle or a polygon.</summary>
    public CoreDistance(Fixture fixture)
    {
        _body = fixture.Body;
        if (fixture.Shape is CircleShape round)
        {
            _round = round;
            return;
        }
        var polygon = (PolygonShape)fixture.Shape;
        var vertices = polygon.Vertices;
        _count = vertices.Count;
        if (_count > Held)
        {
            _wide = polygon;
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            var v0 = vertices[i];
            var e = vertices[i + 1 < _count ? i + 1 : 0] - v0;
            _corners[i] = v0;
            _normals[i] = polygon.Normals[i];
            _sides[i] = e;
            _sideSquares[i] = e.X * e.X + e.Y * e.Y;
        }
    }

    /// <summary>Distance from the point to the core, negative inside a polygon.</summary>
    public readonly float Distance(AVector2 point) => Measure(point, false, out _);

    /// <summary>Distance from the point to the core, and the direction from the nearest point of it.</summary>
    public readonly float Distance(AVector2 point, out AVector2 normal) => Measure(point, true, out normal);

    // Inlined into each caller, so a search that only compares distances skips the direction's sums.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly float Measure(AVector2 point, bool withNormal, out AVector2 normal)
    {
        normal = default;
        var body = _body;
        if (_round != null)
        {
            var d = point - body.GetWorldPoint(_round.Position);
            float length = d.Length();
            if (withNormal) normal = length > 1e-9f ? d / length : new AVector2(0, 1);
            return length;
        }
        ReadOnlySpan<AVector2> corners = _wide != null ? CollectionsMarshal.AsSpan(_wide.Vertices) : _corners[.._count];
        ReadOnlySpan<AVector2> normals = _wide != null ? CollectionsMarshal.AsSpan(_wide.Normals) : _normals[.._count];
        var local = body.GetLocalPoint(ref point);
        float outside = float.NegativeInfinity;
        int face = 0;
        for (int i = 0; i < _count; i++)
        {
            var n = normals[i];
            var v = corners[i];
            float s = n.X * (local.X - v.X) + n.Y * (local.Y - v.Y);
            if (s > outside)
            {
                outside = s;
                face = i;
            }
        }
        if (outside <= 0)
        {
            if (withNormal) normal = body.GetWorldVector(normals[face]);
            return outside;
        }
        float best = float.PositiveInfinity;
        var nearest = default(AVector2);
        for (int i = 0; i < _count; i++)
        {
            var v0 = corners[i];
            AVector2 e;
            float square;
            if (_wide != null)
            {
                e = corners[i + 1 < _count ? i + 1 : 0] - v0;
                square = e.X * e.X + e.Y * e.Y;
            }
            else
            {
                e = _sides[i];
                square = _sideSquares[i];
            }
            float t = Math.Clamp(((local.X - v0.X) * e.X + (local.Y - v0.Y) * e.Y) / square, 0f, 1f);
            var q = v0 + e * t;
            float dist = (local - q).LengthSquared();
            if (dist < best)
            {
                best = dist;
                nearest = q;
            }
        }
        float distance = MathF.Sqrt(best);
        if (withNormal) normal = body.GetWorldVector(distance > 1e-9f ? (local - nearest) / distance : normals[face]);
        return distance;
    }
}
