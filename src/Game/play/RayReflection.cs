using System.Numerics;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Play;

/// <summary>
/// The aim line: a dotted segment from the launch point to the first obstacle, a ghost ball where the first
/// ball would touch it, and a second dotted segment along the bounce. Lives on the aim arrow, so it only
/// works while the arrow is shown.
/// </summary>
public sealed class RayReflection : Component
{
    private const float CastLength = 20f;

    // Hits of the all-hits cast, reused frame after frame.
    private readonly RaycastHit2D[] hits = new RaycastHit2D[16];

    [NonSerializedState] public Transform? goTransform;
    [NonSerializedState] public Vector2 rayOrigin;
    [NonSerializedState] public Vector2 rayDirection;
    [NonSerializedState] public RaycastHit2D hit;
    [NonSerializedState] public Vector3 inDirection;
    public int nReflections = 2;
    public SceneObject? ArrowTex1;
    public SceneObject? ArrowTex2;
    public SceneObject? SPoint;
    public SceneObject? SPoint2;
    public float currentballSize = 0.125f;
    public SceneObject? ballpoint;
    [NonSerializedState] public SpriteRenderer? rend2;
    [NonSerializedState] public SpriteRenderer? rend1;
    public int mask = 1536;

    protected override void Awake()
    {
        goTransform = Transform;
        rend1 = ArrowTex1?.GetComponent<SpriteRenderer>();
        rend2 = ArrowTex2?.GetComponent<SpriteRenderer>();
    }

    public void ZhuanKuaiSetBallSize(float size)
    {
        currentballSize = size;
        if (ballpoint != null) ballpoint.Transform.LocalScale = new Vector3(size, size, size);
    }

    protected override void Update() => ZhuanKuaiRayLine();

    public void ZhuanKuaiRayLine()
    {
        if (goTransform == null || ArrowTex1 == null || ArrowTex2 == null || SPoint == null || SPoint2 == null) return;
        var position = goTransform.Position;
        var up = goTransform.Up;
        rayOrigin = new Vector2(position.X, position.Y);
        rayDirection = Vector2.Normalize(new Vector2(up.X, up.Y));
        if (nReflections < 0) return;
        float r = currentballSize;
        float length = ZhuanKuaiData.Instance?.currentLength ?? 2.5f;
        var tex1 = ArrowTex1.Transform;
        var tex2 = ArrowTex2.Transform;
        var s3 = SPoint.Transform.Position;
        var s = new Vector2(s3.X, s3.Y);
        for (int i = 0; i <= nReflections; i++)
        {
            if (i == 0)
            {
                var first = Physics2D.Raycast(rayOrigin, rayDirection, CastLength, mask);
                if (!first) continue;
                hit = first;
                var reflected = Physics2D.Reflect(rayDirection, hit.Normal);
                inDirection = new Vector3(reflected, 0);
                rayOrigin = hit.Point;
                rayDirection = Vector2.Normalize(reflected);

                var b = GhostBall(hit.Point, hit.Normal, hit.Point - s, r);
                ballpoint?.Transform.Position = new Vector3(b, 0);
                float toGhost = Vector2.Distance(b, s);
                float len = toGhost < length ? toGhost : length;

                float w1 = tex1.LocalScale.X;
                float seg1 = w1 + (len - 0.2f - len % w1) - r;
                tex1.LocalPosition = new Vector3(0, seg1 * 0.5f + 0.2f, 0);
                tex1.LocalScale = new Vector3(w1, seg1, 1);
                Tile(rend1, tex1);

                SPoint2.Transform.Position = new Vector3(b, 0);
                SPoint2.Transform.SetUp(reflected);

                float rest = length - seg1;
                float w2 = tex2.LocalScale.X;
                if (rest > 0)
                {
                    float seg2 = rest - rest % w2;
                    tex2.LocalPosition = new Vector3(0, seg2 * 0.5f + w2, 0);
                    tex2.LocalScale = new Vector3(w2, seg2 + w2, 1);
                    Tile(rend2, tex2);
                }
                else
                {
                    tex2.LocalScale = new Vector3(w2, 0, 1);
                }
            }
            else
            {
                int count = Physics2D.RaycastNonAlloc(rayOrigin, rayDirection, hits, CastLength, mask);
                if (count < 2) continue;
                float w2 = tex2.LocalScale.X;
                float rest = length - tex1.LocalScale.Y;
                if (rest < 0)
                {
                    tex2.LocalScale = new Vector3(w2, 0, 1);
                    return;
                }
                var p2 = SPoint2.Transform.Position;
                float d = Vector2.Distance(hits[1].Point, new Vector2(p2.X, p2.Y));
                if (d < rest)
                {
                    float seg = d - d % w2;
                    tex2.LocalPosition = new Vector3(0, seg * 0.5f + w2, 0);
                    tex2.LocalScale = new Vector3(w2, seg + w2, 1);
                    Tile(rend2, tex2);
                    ArrowTex2.SetActive(true);
                }
            }
        }
    }

    /// <summary>
    /// Centre of the first ball where it touches the obstacle: r off a side face (and lower by the slope of the
    /// aim), or r below a face above. A slanted face hit straight from below has no slope to follow, so it is
    /// treated like a face above instead of dividing by zero.
    /// </summary>
    public static Vector2 GhostBall(Vector2 point, Vector2 normal, Vector2 d, float r)
    {
        if (normal.X != 0 && MathF.Abs(d.X) > 1e-6f)
        {
            float bx = normal.X > 0 ? point.X + r : point.X - r;
            return new Vector2(bx, point.Y - MathF.Abs(d.Y) * r / MathF.Abs(d.X));
        }
        float dy = MathF.Abs(d.Y);
        return new Vector2(dy > 1e-6f ? point.X - d.X * r / dy : point.X, point.Y - r);
    }

    private static void Tile(SpriteRenderer? renderer, Transform o)
    {
        if (renderer == null) return;
        var scale = o.LocalScale;
        renderer.TextureTiling = new Vector2(1, scale.X != 0 ? scale.Y / scale.X : 0);
    }
}
