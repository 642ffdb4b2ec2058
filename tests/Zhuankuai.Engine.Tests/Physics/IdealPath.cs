using System.Numerics;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>
/// The path of an ideal elastic, frictionless ball among still convex shapes, worked out in closed form: its
/// centre travels in straight lines and reflects off each shape grown by the ball's radius (faces moved out,
/// corners rounded). The world's contacts begin a skin away from a polygon's face, so the ball turns at
/// its radius plus that skin. A touch that is a near thing (a graze of a corner, a face met at its very
/// end, two shapes met at once) is marked doubtful: there, how often the ball touches depends on the last
/// hundredth of a unit and no count can be expected.
/// </summary>
internal sealed class IdealPath
{
    /// <summary>How near a graze, a face's end or a second shape must come to make a touch doubtful.</summary>
    public const float Margin = 0.02f;

    /// <summary>
    /// How far from a polygon's face the ball's surface is when it turns: the world's contacts begin at the
    /// shape's skin and are put back to the library's slop inside it, so bounces happen between the two.
    /// </summary>
    public static float Skin => nkast.Aether.Physics2D.Settings.PolygonRadius - nkast.Aether.Physics2D.Settings.LinearSlop / 2;

    public readonly record struct Touch(int Body, float At, Vector2 Centre, Vector2 Normal, bool Corner);

    private readonly IReadOnlyList<Vector2[]> _bodies;
    private readonly float _reach;

    public IdealPath(IReadOnlyList<Vector2[]> bodies, float radius)
    {
        _bodies = bodies;
        _reach = radius + Skin;
    }

    /// <summary>The touches along the first <paramref name="length"/> units of the path; doubtful if any is a near thing.</summary>
    public List<Touch> Trace(Vector2 start, Vector2 direction, float length, out bool doubtful)
    {
        var touches = new List<Touch>();
        doubtful = false;
        var p = start;
        var d = Vector2.Normalize(direction);
        float travelled = 0;
        for (int bounce = 0; bounce < 64; bounce++)
        {
            var (hit, second) = FirstTwo(p, d);
            if (hit.Distance < float.PositiveInfinity && second - hit.Distance < Margin) doubtful = true;
            doubtful |= hit.Doubtful || NearMiss(p, d, hit.Distance);
            if (!(hit.Distance < float.PositiveInfinity) || travelled + hit.Distance > length) break;
            if (touches.Count > 0 && hit.Distance < Margin) doubtful = true; // rattling in a pocket narrower than the margin
            travelled += hit.Distance;
            p += d * hit.Distance;
            touches.Add(new Touch(hit.Body, travelled, p, hit.Normal, hit.Corner));
            d = Vector2.Normalize(d - 2 * Vector2.Dot(d, hit.Normal) * hit.Normal);
        }
        return touches;
    }

    /// <summary>Where the centre is after <paramref name="length"/> units of the traced path.</summary>
    public static Vector2 PositionAt(Vector2 start, Vector2 direction, List<Touch> touches, float length)
    {
        var p = start;
        var d = Vector2.Normalize(direction);
        float at = 0;
        foreach (var t in touches)
        {
            if (t.At > length) break;
            p = t.Centre;
            at = t.At;
            d = Vector2.Normalize(d - 2 * Vector2.Dot(d, t.Normal) * t.Normal);
        }
        return p + d * (length - at);
    }

    /// <summary>Direction of the path after its touches.</summary>
    public static Vector2 DirectionAfter(Vector2 direction, List<Touch> touches)
    {
        var d = Vector2.Normalize(direction);
        foreach (var t in touches) d = Vector2.Normalize(d - 2 * Vector2.Dot(d, t.Normal) * t.Normal);
        return d;
    }

    /// <summary>Distance from a point to the nearest body's outline (negative inside).</summary>
    public float Clearance(Vector2 p)
    {
        float best = float.PositiveInfinity;
        foreach (var body in _bodies) best = MathF.Min(best, Distance(body, p));
        return best;
    }

    /// <summary>Distance from a point to one body's outline (negative inside).</summary>
    public static float Distance(Vector2[] outline, Vector2 p)
    {
        float outside = float.NegativeInfinity, nearest = float.PositiveInfinity;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            outside = MathF.Max(outside, Vector2.Dot(p - a, n));
            float s = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + e * s));
        }
        return outside > 0 ? nearest : outside;
    }

    private readonly record struct Hit(int Body, float Distance, Vector2 Normal, bool Corner, bool Doubtful);

    private (Hit First, float Second) FirstTwo(Vector2 p, Vector2 d)
    {
        var first = new Hit(-1, float.PositiveInfinity, default, false, false);
        float second = float.PositiveInfinity;
        for (int k = 0; k < _bodies.Count; k++)
        {
            var hit = FirstOn(k, p, d);
            if (hit.Distance < first.Distance)
            {
                second = first.Distance;
                first = hit;
            }
            else if (hit.Distance < second) second = hit.Distance;
        }
        return (first, second);
    }

    private Hit FirstOn(int k, Vector2 p, Vector2 d)
    {
        const float Ahead = 1e-4f;
        var outline = _bodies[k];
        var best = new Hit(k, float.PositiveInfinity, default, false, false);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var e = b - a;
            float edge = e.Length();
            var u = e / edge;
            var n = new Vector2(u.Y, -u.X); // outward for a counter-clockwise outline
            float closing = Vector2.Dot(d, n);
            if (closing < 0)
            {
                float t = Vector2.Dot(a + n * _reach - p, n) / closing;
                float s = Vector2.Dot(p + d * t - a, u);
                if (t > Ahead && s >= 0 && s <= edge && t < best.Distance)
                    best = new Hit(k, t, n, false, s < Margin || s > edge - Margin || closing > -0.05f);
            }
            // The rounded corner at a.
            var m = p - a;
            float along = Vector2.Dot(m, d);
            float miss = (m - d * along).Length(); // how far the line passes from the corner
            if (along < 0 && miss < _reach)
            {
                float t = -along - MathF.Sqrt(_reach * _reach - miss * miss);
                if (t > Ahead && t < best.Distance)
                    best = new Hit(k, t, Vector2.Normalize(p + d * t - a), true, _reach - miss < Margin);
            }
        }
        return best;
    }

    /// <summary>A corner passed at just over the ball's reach before the next touch: it may or may not be touched.</summary>
    private bool NearMiss(Vector2 p, Vector2 d, float until)
    {
        foreach (var outline in _bodies)
            foreach (var a in outline)
            {
                var m = a - p;
                float along = Vector2.Dot(m, d);
                if (along < 0 || along > until + _reach) continue;
                float miss = (m - d * along).Length();
                if (miss >= _reach && miss < _reach + Margin) return true;
            }
        return false;
    }

    public static Vector2[] Box(Vector2 centre, Vector2 size)
    {
        var h = size / 2;
        return [centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y)];
    }

    public static Vector2[] CounterClockwise(Vector2[] points)
    {
        float area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area >= 0 ? points : points.Reverse().ToArray();
    }
}
